using KorvetGM;

namespace CpiTemplate;

/// <summary>Holds one hint view per tutorial type and plays at most one at a time.</summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    private TutorialBase? _activeTutorial;
    private Action? _onActiveComplete;

    /// <summary>The hint views by type (scene data).</summary>
    public SerializableDictionary<TutorialType, TutorialBase> TutorialDictionary { get; } = new();

    public TutorialBase? ActiveTutorial => _activeTutorial;

    /// <summary>Plays a hint; <paramref name="onComplete"/> runs once the player did what it shows.</summary>
    public void Play(TutorialType type, Action? onComplete, string text, float speedMultiplier)
    {
        if (_activeTutorial != null)
        {
            EngineLog.Error("There is a tutorial which is currently running!");
            return;
        }

        if (!TutorialDictionary.TryGetValue(type, out var view) || view == null)
        {
            EngineLog.Error("There is not a tutorial with type: type");
            return;
        }

        _activeTutorial = view;
        _onActiveComplete = onComplete;
        view.Animate(OnActiveDone, text, speedMultiplier);
    }

    /// <summary>Finishes the running hint as if its input had arrived (it completes on the next frame).</summary>
    public void StopActiveTutorial()
    {
        if (_activeTutorial != null)
        {
            _activeTutorial.OnFinish();
        }
        else
        {
            EngineLog.Warning("There is not an active tutorial!");
        }
    }

    private void OnActiveDone()
    {
        _activeTutorial = null;
        var done = _onActiveComplete;
        _onActiveComplete = null;
        done?.Invoke();
    }
}
