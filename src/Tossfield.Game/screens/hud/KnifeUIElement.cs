using Game.Scripts;

namespace CpiTemplate;

/// <summary>
/// The knife badge: the loaded knife's icon and power. A rise in power after the level's first knife
/// makes the badge punch; the first knife and drops do not.
/// </summary>
public sealed partial class KnifeUIElement : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const float PunchAmount = 0.25f;
    public const float PunchDuration = 0.5f;
    public const int PunchVibrations = 1;
    public const float PunchElasticity = 0.2f;

    private int _lastPower;
    private Action<Sprite, int>? _onNewKnifeLoaded;

    /// <summary>Raised when the badge is shown; the shooter answers by announcing its current knife.</summary>
    public static partial event Action? KnifeUIInit;

    public Image? KnifeIcon { get; internal set; }

    public Text? PowerText { get; internal set; }

    /// <summary>The power shown last; 0 until the first knife after the badge was enabled has been shown.</summary>
    public int LastPower => _lastPower;

    public void OnNewKnifeLoaded(Sprite icon, int power)
    {
        if (KnifeIcon != null && icon != null)
        {
            KnifeIcon.Sprite = icon;
        }

        if (PowerText != null)
        {
            PowerText.Value = NumberLabels.Decimal(power);
        }

        if (_lastPower != 0 && _lastPower < power)
        {
            Transform.KillTweens();
            Transform.LocalScale = Vector3.One;
            Transform.PunchScale(new Vector3(PunchAmount), PunchDuration, PunchVibrations, PunchElasticity);
        }

        _lastPower = power;
    }

    protected override void OnEnabled()
    {
        _onNewKnifeLoaded ??= OnNewKnifeLoaded;
        ProjectileBehaviour.NewKnifeLoaded += _onNewKnifeLoaded;
        Statics.KnifeUIInit?.Invoke();
        _lastPower = 0;
    }

    protected override void OnDisabled() => ProjectileBehaviour.NewKnifeLoaded -= _onNewKnifeLoaded;

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? KnifeUIInit;
    }
}
