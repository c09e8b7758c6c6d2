namespace Game.Scripts;

/// <summary>
/// One look of the knife: its visual (a child of the knife), the power it serves up to, the tint of its
/// trail and trail particles, and its icon for the knife display.
/// </summary>
public struct ProjectileModel(SceneObject visual, int maxPower, Gradient colorGradient, bool particleEnabled, Sprite? icon, TextLabel3D? powerText = null)
{
    public SceneObject? ProjectileVisual = visual;

    /// <summary>The model serves powers below this value.</summary>
    public int MaxPower = maxPower;

    public Gradient? ColorGradient = colorGradient;

    public bool ParticleEnabled = particleEnabled;

    /// <summary>A power label on the model; kept hidden.</summary>
    public TextLabel3D? PowerText = powerText;

    public Sprite? ProjectileIcon = icon;

    /// <summary>The visual's rest rotation; the identity means not recorded yet.</summary>
    private Quaternion _startLocalRotation = Quaternion.Identity;

    public readonly Quaternion StartLocalRotation => _startLocalRotation;

    /// <summary>Records the visual's current local rotation as its rest rotation, unless one is recorded.</summary>
    public void SetLocalRotation()
    {
        if (IsUnrecorded(_startLocalRotation) && ProjectileVisual)
        {
            _startLocalRotation = ProjectileVisual!.Transform.LocalRotation;
        }
    }

    /// <summary>Puts the visual back at its rest rotation, when one is recorded.</summary>
    public readonly void ResetLocalRotation()
    {
        if (!IsUnrecorded(_startLocalRotation) && ProjectileVisual)
        {
            ProjectileVisual!.Transform.LocalRotation = _startLocalRotation;
        }
    }

    // A default-initialised quaternion (all zero) counts as the identity too: nothing was recorded.
    private static bool IsUnrecorded(Quaternion q) => q == default || Rotations.Approximately(q, Quaternion.Identity);
}
