using System.Numerics;
using Tossfield.Engine;

namespace Game.Scripts;

/// <summary>
/// Squash and stretch of the character's drawn body: it stretches along its up axis while it flies up or drops
/// fast, and squashes flat for a moment when it lands, springing back to its own shape. It sits on the body's
/// visual child and only ever scales that child; the character's own transform, which the jumps tween and kill,
/// is read, never written. Volume is kept (the sides narrow as the body stretches). Allocates nothing.
/// </summary>
public sealed class JumpSquash : Behaviour
{
    /// <summary>Vertical speed (units per second) above which the body counts as flying.</summary>
    public const float FlyingSpeed = 2.5f;

    /// <summary>Largest stretch in flight, as a fraction of the body's height.</summary>
    public const float MaxStretch = 0.12f;

    /// <summary>Stretch per unit of vertical speed in flight.</summary>
    private const float StretchPerSpeed = 0.025f;

    /// <summary>How flat a landing leaves the body, as a fraction of its height, before it springs back.</summary>
    public const float LandingSquash = 0.14f;

    /// <summary>Spring and damping of the return to shape: about a fifth of a second, with one small overshoot.</summary>
    private const float Stiffness = 420f;

    private const float Damping = 22f;

    /// <summary>The most the body is ever stretched or squashed, as a fraction of its height.</summary>
    public const float Limit = 0.25f;

    private const float LongestStep = 1f / 30f;

    private PlayerMovementController? _body;
    private float _lastY;
    private bool _hasLast;
    private bool _inJump;
    private float _stretch;
    private float _stretchRate;

    /// <summary>The character whose jumps are shown.</summary>
    public PlayerMovementController? Body
    {
        get => _body;
        set
        {
            _body = value;
            _hasLast = false;
        }
    }

    /// <summary>Now: above 0 stretched (taller and narrower), below 0 squashed.</summary>
    public float Stretch => _stretch;

    /// <summary>Squashes the body as a landing would (a test or a level piece can call it).</summary>
    public void Land()
    {
        _stretch = -LandingSquash;
        _stretchRate = 0f;
    }

    protected override void OnEnabled()
    {
        _hasLast = false;
        _inJump = false;
        _stretch = 0f;
        _stretchRate = 0f;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnLateUpdate()
    {
        var body = _body;
        var dt = Time.DeltaTime;
        if (body == null || body.IsDestroyed || dt <= 0f)
        {
            return;
        }

        var y = body.Transform.Position.Y;
        if (!_hasLast)
        {
            _lastY = y;
            _hasLast = true;
            return;
        }

        var speedY = (y - _lastY) / dt;
        _lastY = y;

        // A jump is under way while the run is held and the body moves up or down; it lands when the run
        // takes over again (a jump's arc slows to a stop at its end, so the speed alone does not tell).
        if (!body.MoveEnabled && !body.IsDead && MathF.Abs(speedY) > FlyingSpeed * 0.4f)
        {
            _inJump = true;
        }
        else if (body.MoveEnabled && _inJump)
        {
            _inJump = false;
            Land();
        }

        var target = MathF.Abs(speedY) > FlyingSpeed ? MathF.Min(MaxStretch, MathF.Abs(speedY) * StretchPerSpeed) : 0f;

        // Small steps keep the spring steady on a long frame.
        while (dt > 0f)
        {
            var step = MathF.Min(dt, LongestStep);
            _stretchRate += ((Stiffness * (target - _stretch)) - (Damping * _stretchRate)) * step;
            _stretch = Math.Clamp(_stretch + (_stretchRate * step), -Limit, Limit);
            dt -= step;
        }

        if (target == 0f && MathF.Abs(_stretch) < 1e-4f && MathF.Abs(_stretchRate) < 1e-3f)
        {
            _stretch = 0f;
            _stretchRate = 0f;
        }

        var side = 1f / MathF.Sqrt(1f + _stretch);
        Transform.LocalScale = new Vector3(side, 1f + _stretch, side);
    }
}
