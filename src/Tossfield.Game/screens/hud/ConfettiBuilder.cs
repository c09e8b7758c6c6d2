/*
 * Hangs nine particle emitters under one camera-parented root and hands them to a
 * ConfettiBehaviour as three batches. Build makes the emitters through Cannon and Shower; both
 * start from Emitter, which sets the shared look, and then overwrite what differs. The root stays
 * inactive until Configure has received the batches, and only then is it switched on.
 */
using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// The success confetti, hung in front of the camera so it always fills the view: two cannons at the
/// bottom corners fire up and inwards, a second volley follows, then a shower falls from the top.
/// </summary>
public static class ConfettiBuilder
{
    /// <summary>How far in front of the camera the confetti flies.</summary>
    public const float Distance = 7f;

    public const float DelayAfterSequence = 1.5f;

    /// <summary>
    /// Build picks pairs by fixed index from 0 to 4, so removing an entry makes it throw;
    /// reordering only recolours the emitters.
    /// </summary>
    private static readonly (Color From, Color To)[] Colours =
    {
        (new Color(1f, 0.28f, 0.36f), new Color(1f, 0.5f, 0.72f)),
        (new Color(1f, 0.84f, 0.18f), new Color(1f, 0.58f, 0.1f)),
        (new Color(0.22f, 0.58f, 1f), new Color(0.3f, 0.9f, 1f)),
        (new Color(0.32f, 0.9f, 0.4f), new Color(0.65f, 1f, 0.4f)),
        (new Color(0.6f, 0.38f, 1f), new Color(0.82f, 0.5f, 1f)),
    };

    public static ConfettiBehaviour Build(Transform camera)
    {
        var root = new SceneObject("Confetti", camera);
        root.SetActive(false);
        // With the root on the camera's origin, the emitters' local positions are offsets from the
        // camera itself.
        root.Transform.LocalPosition = Vector3.Zero;
        var confetti = root.AddComponent<ConfettiBehaviour>();

        var first = new[]
        {
            Cannon(root.Transform, "LeftCannonA", -1.7f, Colours[0]),
            Cannon(root.Transform, "LeftCannonB", -1.7f, Colours[1]),
            Cannon(root.Transform, "RightCannonA", 1.7f, Colours[2]),
            Cannon(root.Transform, "RightCannonB", 1.7f, Colours[3]),
        };
        var second = new[]
        {
            Cannon(root.Transform, "LeftVolley", -1.7f, Colours[4]),
            Cannon(root.Transform, "RightVolley", 1.7f, Colours[1]),
        };
        var shower = new[]
        {
            Shower(root.Transform, "ShowerA", Colours[0]),
            Shower(root.Transform, "ShowerB", Colours[2]),
            Shower(root.Transform, "ShowerC", Colours[3]),
        };

        confetti.Configure(
            new[]
            {
                new ConfettiBatch(first, 0f),
                new ConfettiBatch(second, 0.3f),
                new ConfettiBatch(shower, 0.35f),
            },
            DelayAfterSequence);
        root.SetActive(true);
        return confetti;
    }

    private static ParticleEffect Cannon(Transform parent, string name, float x, (Color From, Color To) colours)
    {
        // The x and y offsets suit a depth of 7; in a perspective view a larger Distance would
        // pull the cannons in from the corners unless these grow with it.
        var effect = Emitter(parent, name, new Vector3(x, -3.9f, Distance), colours, 36);
        // The sign of x picks the lean: x = -1.7 gives 0.3, tilting the shot right by about 17
        // degrees from vertical, and x = 1.7 mirrors it.
        var inward = x < 0f ? 0.3f : -0.3f;
        // The direction has no z part, so the -Z up vector is perpendicular to it and the rotation
        // is well defined; world up would be nearly parallel to the shot.
        effect.Transform.LocalRotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(inward, 1f, 0f)), -Vector3.UnitZ);
        effect.Shape = ParticleShape.Cone;
        effect.ShapeAngle = 18f;
        effect.StartSpeedMin = 8f;
        effect.StartSpeedMax = 11.5f;
        return effect;
    }

    private static ParticleEffect Shower(Transform parent, string name, (Color From, Color To) colours)
    {
        var effect = Emitter(parent, name, new Vector3(0f, 4.3f, Distance), colours, 30);
        effect.Shape = ParticleShape.Box;
        effect.ShapeBoxSize = new Vector3(4f, 0.2f, 0.5f);
        effect.StartSpeedMin = 0.2f;
        effect.StartSpeedMax = 1.2f;
        // This and the lifetimes replace values Emitter has already set (0.45 gravity, 2.4 to 3.2
        // lifetime), so they must come after that call; lighter gravity and longer life make the
        // shower drift.
        effect.GravityModifier = 0.12f;
        effect.StartLifetimeMin = 3f;
        effect.StartLifetimeMax = 4f;
        return effect;
    }

    private static ParticleEffect Emitter(Transform parent, string name, Vector3 localPosition, (Color From, Color To) colours, int count)
    {
        var effect = ParticleSetup.Burst(parent, name, duration: 0.1f, count: count, localPosition: localPosition);
        // The cap equals the burst size, so one whole burst fits; raising one without the other
        // would clip it or leave unused room.
        effect.MaxParticles = count;
        effect.RenderMode = ParticleRenderMode.Square;
        effect.StartColor = colours.From;
        effect.StartColorAlt = colours.To;
        // Speed is left null here because Cannon and Shower each set their own range afterwards.
        effect.Starting(lifetime: (2.4f, 3.2f), speed: null, size: (0.07f, 0.13f));
        effect.StartSpinMax = 540f;
        effect.GravityModifier = 0.45f;
        effect.Drag = 1.1f;
        // Pieces stay opaque for the first 80% of their life and then fade: one living 3 seconds
        // starts to fade at 2.4.
        effect.ColorOverLifetime = new Gradient(new GradientKey(0f, Color.White), new GradientKey(0.8f, Color.White), new GradientKey(1f, Color.White.WithAlpha(0f)));
        return effect;
    }
}
