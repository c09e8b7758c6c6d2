namespace Tossfield.Game.Content.Screens;

/// <summary>Turns its object at a steady speed on real time while it is shown.</summary>
public sealed class LoadingSpinner : Behaviour
{
    private float _angle;

    /// <summary>Degrees per second; positive turns clockwise on screen.</summary>
    public float Speed { get; set; } = 300f;

    protected override void OnUpdate()
    {
        _angle = (_angle - Speed * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Rotations.Euler(0f, 0f, _angle);
    }
}
