namespace KorvetGM;

/// <summary>
/// Base of scene components of which one instance is expected. <see cref="Instance"/> is found lazily among
/// the loaded scenes; start-up work goes into <see cref="OnAwake"/>, which runs once for the instance that
/// wins, at the earlier of its creation and the first read of <see cref="Instance"/>. A second component
/// of the same type switches off and destroys its own scene object when it is created.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour
    where T : SingletonBehaviour<T>
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private bool _awoken;

    /// <summary>The one instance of <typeparamref name="T"/>; null (with an error line) when the loaded scenes hold none.</summary>
    public static T? Instance
    {
        get
        {
            var statics = Statics;
            var instance = statics.Instance;
            if (instance is not null && !instance.IsDestroyed)
            {
                return instance;
            }

            instance = statics.Instance = World.Current.FindFirst<T>();
            if (instance is null)
            {
                LogMissing();
                return null;
            }

            instance.RunAwakeOnce();
            return instance;
        }

        set => Statics.Instance = value;
    }

    /// <summary>Start-up hook of the derived type.</summary>
    protected virtual void OnAwake()
    {
    }

    /// <summary>
    /// Picks the surviving instance. A derived type that overrides this without calling it skips the
    /// duplicate check; its <see cref="OnAwake"/> then runs at the first read of <see cref="Instance"/>.
    /// </summary>
    protected override void OnCreated()
    {
        var instance = Instance;
        if (instance is not null)
        {
            if (!ReferenceEquals(instance, this))
            {
                // Switched off first so none of the duplicate's components run before the destruction lands.
                SceneObject.SetActive(false);
                SceneObject.Destroy(SceneObject);
            }

            return;
        }

        var found = Statics.Instance = SceneObject.World.FindFirst<T>();
        if (found is null)
        {
            LogMissing();
            return;
        }

        found.RunAwakeOnce();
    }

    private void RunAwakeOnce()
    {
        if (_awoken)
        {
            return;
        }

        _awoken = true;
        OnAwake();
    }

    private static void LogMissing() =>
        EngineLog.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public T? Instance;
    }
}
