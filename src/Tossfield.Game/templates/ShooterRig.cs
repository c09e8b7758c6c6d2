using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>
/// The character's throwing arms: two arm roots at the shoulders, each with an animated swing carrying the
/// arm, and the shooter with its knife spot in the right hand. The clips: a running swing, the right hand's
/// throw (wind up over the shoulder, release at 35 % with "OnThrow", "OnThrowEnd" just before the end) and
/// the left hand's sideways slap ("OnSlap" at its middle).
/// </summary>
public static class ShooterRig
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>Seconds of the throw clip at speed 1.</summary>
    public const float ThrowClipLength = 1.5f;

    /// <summary>
    /// The character's scan interval: short, so an enemy that comes into the corridor is seen at once. The
    /// throw plays at 0.5 ÷ interval (5) times its clip speed, so a throw takes 0.3 s: a little over three
    /// throws a second at full engagement.
    /// </summary>
    public const float ShootInterval = 0.1f;

    /// <summary>
    /// Half-width of the target corridor: wider than the track's lanes, so an enemy the character steers
    /// towards is aimed at before it is met.
    /// </summary>
    public const float ShootingRangeX = 1.5f;

    /// <summary>The release frame of the throw, as a fraction of the clip.</summary>
    public const float ReleaseAt = 0.35f;

    public const float SlapClipLength = 0.4f;

    private const string Idle = "Idle";
    private const string Run = "Run";
    private const string Throw = "Throw";
    private const string Slap = "Slap";

    private static readonly Vector3 RestPose = new(55f, 0f, 0f);

    private static readonly Color Shirt = new(0.18f, 0.5f, 0.95f);
    private static readonly Color Skin = new(1f, 0.78f, 0.62f);

    /// <summary>The right hand's state machine: idle, running, throwing (speed from "ThrowSpeed").</summary>
    public static AnimatorController RightController => Statics.Right ??= BuildController(HandSide.Right);

    /// <summary>The left hand's state machine: idle, running, slapping.</summary>
    public static AnimatorController LeftController => Statics.Left ??= BuildController(HandSide.Left);

    /// <summary>
    /// Adds the arms and the shooter to a character root that already carries its <see cref="HandAnimChanger"/>.
    /// </summary>
    public static PlayerShooterController Attach(SceneObject characterRoot, Transform armParent)
    {
        var hands = characterRoot.GetComponent<HandAnimChanger>() ?? characterRoot.AddComponent<HandAnimChanger>();
        var shooter = characterRoot.AddComponent<PlayerShooterController>();
        shooter.ShootInterval = ShootInterval;
        shooter.ShootingRangeX = ShootingRangeX;

        var right = Arm(armParent, "RightArm", 1f, HandSide.Right, RightController, out var rightAnimator, out var rightHand);
        var left = Arm(armParent, "LeftArm", -1f, HandSide.Left, LeftController, out var leftAnimator, out _);
        hands.RightAnimator = rightAnimator;
        hands.LeftAnimator = leftAnimator;
        shooter.RightArmRoot = right;
        shooter.LeftArmRoot = left;

        var spawn = new SceneObject("KnifeSpot", rightHand);
        spawn.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.08f);
        shooter.ProjectileSpawnPos = spawn.Transform;

        // Both arms hang down along the body when the character is hit.
        var reload = new SceneObject("ReloadPose", characterRoot.Transform);
        reload.Transform.LocalRotation = Rotations.Euler(80f, 0f, 0f);
        shooter.ReloadRot = reload.Transform;

        shooter.ProjectileLevelUpParticle = LevelUpBurst(spawn.Transform);
        return shooter;
    }

    private static Transform Arm(Transform parent, string name, float side, HandSide handSide, AnimatorController controller, out Animator animator, out Transform hand)
    {
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = new Vector3(side * 0.42f, 1.55f, 0.05f);

        var swing = new SceneObject("Swing", root.Transform);
        swing.Transform.LocalRotation = Rotations.Euler(RestPose);
        var shirt = CombatLook.Lit(Shirt);
        var skin = CombatLook.Lit(Skin);
        CombatLook.Shape(swing.Transform, "Upper", Meshes.Capsule, new Vector3(0f, 0f, 0.3f), new Vector3(0.2f, 0.2f, 0.2f), shirt, new Vector3(90f, 0f, 0f));
        CombatLook.Shape(swing.Transform, "Fore", Meshes.Capsule, new Vector3(0f, 0f, 0.7f), new Vector3(0.17f, 0.17f, 0.17f), skin, new Vector3(90f, 0f, 0f));
        var handRenderer = CombatLook.Shape(swing.Transform, "Hand", Meshes.LowPolySphere, new Vector3(0f, 0f, 0.98f), new Vector3(0.24f, 0.2f, 0.26f), skin);
        hand = handRenderer.Transform;

        animator = swing.AddComponent<Animator>();
        animator.Controller = controller;
        var events = swing.AddComponent<HandAnimEventHolder>();
        events.HandSide = handSide;
        return root.Transform;
    }

    private static AnimatorController BuildController(HandSide side)
    {
        var controller = new AnimatorController(side == HandSide.Right ? "RightHand" : "LeftHand")
            .AddBool("Running")
            .AddTrigger("Slap")
            .AddTrigger("Throw")
            .AddFloat("ThrowSpeed", 1f);

        var idle = controller.AddState(Idle, Hold());
        var run = controller.AddState(Run, RunSwing(side));
        controller.AddTransition(idle, run).When("Running");
        controller.AddTransition(run, idle).WhenNot("Running");

        var action = side == HandSide.Right
            ? controller.AddState(Throw, ThrowClip()).WithSpeedParameter("ThrowSpeed")
            : controller.AddState(Slap, SlapClip());
        controller.AddAnyStateTransition(action).When(side == HandSide.Right ? "Throw" : "Slap");
        controller.AddTransition(action, run).AfterExitTime().When("Running");
        controller.AddTransition(action, idle).AfterExitTime().WhenNot("Running");
        return controller;
    }

    private static AnimationClip Hold()
    {
        var clip = new AnimationClip(Idle, 1f, loop: true);
        clip.Track().Rotation(0f, RestPose).Rotation(1f, RestPose);
        return clip;
    }

    private static AnimationClip RunSwing(HandSide side)
    {
        var clip = new AnimationClip(Run, 0.5f, loop: true);
        var forward = side == HandSide.Right ? 35f : 72f;
        var back = side == HandSide.Right ? 72f : 35f;
        clip.Track()
            .Rotation(0f, new Vector3(forward, 0f, 0f))
            .Rotation(0.25f, new Vector3(back, 0f, 0f))
            .Rotation(0.5f, new Vector3(forward, 0f, 0f));
        return clip;
    }

    private static AnimationClip ThrowClip()
    {
        var length = ThrowClipLength;
        var clip = new AnimationClip(Throw, length);
        clip.Track()
            .Rotation(0f, RestPose)
            .Rotation(length * 0.2f, new Vector3(-110f, -15f, 0f))
            .Rotation(length * ReleaseAt, new Vector3(10f, 5f, 0f), KeyInterpolation.Linear)
            .Rotation(length, RestPose);
        clip.AddEvent(length * ReleaseAt, HandAnimEventHolder.ThrowEventName);
        clip.AddEvent(length * 0.97f, HandAnimEventHolder.ThrowEndEventName);
        return clip;
    }

    private static AnimationClip SlapClip()
    {
        var length = SlapClipLength;
        var clip = new AnimationClip(Slap, length);
        clip.Track()
            .Rotation(0f, RestPose)
            .Rotation(length * 0.3f, new Vector3(30f, 70f, 0f))
            .Rotation(length * 0.55f, new Vector3(35f, -45f, 0f), KeyInterpolation.Linear)
            .Rotation(length, RestPose);
        clip.AddEvent(length * 0.5f, HandAnimEventHolder.SlapEventName);
        return clip;
    }

    private static ParticleEffect LevelUpBurst(Transform parent)
    {
        var burst = ParticleSetup.Burst(parent, "LevelUp", duration: 0.5f, count: 28);
        burst.Shape = ParticleShape.SphereVolume;
        burst.ShapeRadius = 0.15f;
        burst.Starting(lifetime: (0.35f, 0.6f), speed: (1.5f, 3f), size: (0.08f, 0.16f));
        burst.StartColor = new Color(1f, 0.95f, 0.5f);
        burst.StartColorAlt = new Color(0.5f, 0.9f, 1f);
        burst.SizeOverLifetimeEnd = 0f;
        burst.Additive = true;
        burst.UseUnscaledTime = true;
        burst.MaxParticles = 32;
        return burst;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public AnimatorController? Right;
        public AnimatorController? Left;
    }
}
