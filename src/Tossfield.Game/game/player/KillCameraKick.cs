namespace Game.Scripts;

/// <summary>
/// Kicks the character's follow camera when an enemy dies, and keeps the camera's shake and kicks in step
/// with the player's screen-shake setting.
/// </summary>
public sealed class KillCameraKick : Behaviour
{
    private Action? _onEnemyDown;
    private Action<bool>? _onSettingChanged;

    /// <summary>The camera kicked; its kick stage is added when it has none.</summary>
    public VirtualCamera? Camera { get; set; }

    /// <summary>Strength of the kick one death gives (1 is the kick stage's own).</summary>
    public float KillStrength { get; set; } = 1f;

    protected override void OnEnabled()
    {
        _onEnemyDown ??= OnEnemyDown;
        _onSettingChanged ??= ApplySetting;
        Camera?.AddKick();
        ApplySetting(ScreenShakeSetting.Enabled);
        EnemyBehaviour.EnemyDown += _onEnemyDown;
        ScreenShakeSetting.Changed += _onSettingChanged;
    }

    protected override void OnDisabled()
    {
        EnemyBehaviour.EnemyDown -= _onEnemyDown;
        ScreenShakeSetting.Changed -= _onSettingChanged;
    }

    private void OnEnemyDown()
    {
        if (Camera != null && Camera.ShakeEnabled)
        {
            Camera.Kick?.Push(KillStrength);
        }
    }

    private void ApplySetting(bool enabled)
    {
        if (Camera != null)
        {
            Camera.ShakeEnabled = enabled;
        }
    }
}
