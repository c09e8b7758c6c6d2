using Tossfield.Engine;

namespace Game.Scripts;

/// <summary>
/// The hands' animation switch. Stand-in until the combat pieces arrive: while running, the two arm roots
/// swing a little so the character looks alive.
/// </summary>
public sealed class HandAnimChanger : Behaviour
{
    private float _phase;

    public Transform? RightArm { get; set; }

    public Transform? LeftArm { get; set; }

    public bool IsRunning { get; private set; }

    public void SetRunning(bool running) => IsRunning = running;

    protected override void OnUpdate()
    {
        if (!IsRunning)
        {
            return;
        }

        _phase += Time.DeltaTime * 9f;
        var swing = MathF.Sin(_phase) * 12f;
        if (RightArm != null)
        {
            RightArm.LocalRotation = Rotations.Euler(swing, 0f, 0f);
        }

        if (LeftArm != null)
        {
            LeftArm.LocalRotation = Rotations.Euler(-swing, 0f, 0f);
        }
    }
}
