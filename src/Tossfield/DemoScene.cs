/*
 * Builds a lit demo scene in code and keeps it moving. Build sets the static RenderSettings, lays
 * out ground, track, scenery, coins and a numbered row, then adds a cube, a figure and the camera.
 * The cube has to exist before the camera, which takes its transform as the target. After that the
 * motion comes from two nested behaviours: Spinner turns the coins, and Runner moves both the cube
 * and the figure. Track top and scenery share the height y = 0, so most vertical offsets are
 * measured from there.
 */
using System.Numerics;
using Tossfield.Engine;
using Color = Tossfield.Engine.Color;

namespace Tossfield;

/// <summary>
/// A small lit scene for the window while the game's own levels are not in it: a long track with
/// low-poly trees, rocks and crates beside it, a bobbing cube and a little runner figure moving along it,
/// a follow camera behind and above, sky and fog.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Length along z. The track is centred at z = 200, so it runs from -10 to 410.
    /// </summary>
    private const float TrackLength = 420f;
    /// <summary>
    /// The z beyond which a Runner jumps back to 2; it must stay below the track's end at 410.
    /// </summary>
    private const float LoopAt = 320f;

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        RenderSettings.Skybox = Material.CreateSky(Color.FromHex("#3E8EF7"), Color.FromHex("#CDE8FF"));
        RenderSettings.Fog = true;
        // Matches the second sky colour, so that distant objects fade into the sky instead of
        // standing out against it.
        RenderSettings.FogColor = Color.FromHex("#CDE8FF");
        RenderSettings.FogStartDistance = 40f;
        RenderSettings.FogEndDistance = 150f;
        RenderSettings.AmbientLight = new Color(0.54f, 0.55f, 0.64f);
        RenderSettings.SunDirection = new Vector3(-0.45f, -1f, 0.6f);
        RenderSettings.SunColor = new Color(1f, 0.95f, 0.86f);
        RenderSettings.SunIntensity = 0.56f;

        var ground = new Material("Grass", Color.FromHex("#7BCB5B"));
        var track = new Material("Track", Color.FromHex("#F2B872"));
        var stripe = new Material("Stripe", Color.FromHex("#FFFFFF"));
        var curb = new Material("Curb", Color.FromHex("#FF6F61"));

        // Sits 0.01 below the track's top face at y = 0, so the two surfaces do not flicker
        // through each other.
        MeshRenderer.Create("Ground", Meshes.Plane, ground, null, new Vector3(0f, -0.01f, TrackLength * 0.5f - 20f))
            .Transform.LocalScale = new Vector3(160f, 1f, TrackLength + 80f);
        MeshRenderer.Create("Track", Meshes.Cube, track, null, new Vector3(0f, -0.1f, TrackLength * 0.5f - 10f))
            .Transform.LocalScale = new Vector3(5f, 0.2f, TrackLength);
        // The track is 5 wide, so its edge is at 2.5. A curb centred at 2.65 and 0.3 wide covers
        // 2.5 to 2.8 and touches that edge without overlapping it.
        for (var side = -1; side <= 1; side += 2)
        {
            MeshRenderer.Create("Curb", Meshes.Cube, curb, null, new Vector3(side * 2.65f, -0.05f, TrackLength * 0.5f - 10f))
                .Transform.LocalScale = new Vector3(0.3f, 0.3f, TrackLength);
        }

        // A 2.5 long stripe every 6 units leaves gaps of 3.5. The small lift keeps the stripes
        // visible on top of the track.
        for (var z = 0f; z < TrackLength - 20f; z += 6f)
        {
            MeshRenderer.Create("Stripe", Meshes.Plane, stripe, null, new Vector3(0f, 0.005f, z))
                .Transform.LocalScale = new Vector3(0.18f, 1f, 2.5f);
        }

        Scenery(world);
        Coins();
        // Starts past the last coin, which lies at z = 129.
        MultiplierRow(140f);
        var cube = RunnerCube();
        Figure(new Vector3(-1.2f, 0f, 2f));
        FollowCamera(cube.Transform);
    }

    private static void Scenery(World world)
    {
        var trunk = new Material("Trunk", Color.FromHex("#9C6B43"));
        Material[] leaves =
        {
            new("Leaves", Color.FromHex("#3FAE5A")),
            new("Leaves Light", Color.FromHex("#6BCB4E")),
            new("Leaves Autumn", Color.FromHex("#F2A93B")),
        };
        var rock = new Material("Rock", Color.FromHex("#A7B3C2"));
        Material[] crates =
        {
            new("Crate Purple", Color.FromHex("#8E6CFF")),
            new("Crate Pink", Color.FromHex("#FF7EB6")),
            new("Crate Teal", Color.FromHex("#2EC4B6")),
            new("Crate Yellow", Color.FromHex("#FFD23F")),
        };
        var rampColor = new Material("Ramp", Color.FromHex("#4D9DE0"));

        // The fixed seed gives the same scenery each time. Adding, removing or reordering a random
        // call shifts the draws after it and so changes the layout from there on.
        var random = new Random(7);
        for (var z = -10f; z < TrackLength; z += 7f)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                // Places the object 5 to 14 units from the centre line, outside the curbs that end
                // at 2.8.
                var x = side * (5f + (float)random.NextDouble() * 9f);
                var at = new Vector3(x, 0f, z + (float)random.NextDouble() * 5f);
                // Of five equally likely draws, two give a tree, one a rock and two a crate.
                switch (random.Next(5))
                {
                    case 0:
                    case 1:
                        Tree(at, trunk, leaves[random.Next(leaves.Length)], 0.8f + (float)random.NextDouble() * 0.7f, random.Next(2) == 0);
                        break;
                    case 2:
                        var r = MeshRenderer.Create("Rock", Meshes.LowPolySphere, rock, null, at + new Vector3(0f, 0.25f, 0f));
                        r.Transform.LocalScale = new Vector3(1.2f, 0.7f, 1f) * (0.8f + (float)random.NextDouble());
                        r.Transform.LocalEulerAngles = new Vector3(0f, random.Next(360), 0f);
                        break;
                    default:
                        // The size is drawn first because the crate is raised by half of it to
                        // rest on the ground: a crate of size 1 is centred at y = 0.5.
                        var size = 0.8f + (float)random.NextDouble() * 0.6f;
                        var c = MeshRenderer.Create("Crate", Meshes.Cube, crates[random.Next(crates.Length)], null, at + new Vector3(0f, size * 0.5f, 0f));
                        c.Transform.LocalScale = new Vector3(size);
                        c.Transform.LocalEulerAngles = new Vector3(0f, random.Next(90), 0f);
                        c.CastShadow = true;
                        break;
                }
            }
        }

        // Eight ramps, from z = 30 to z = 345. Each is raised by half its height of 0.8 so that it
        // stands on the track.
        for (var z = 30f; z < TrackLength - 40f; z += 45f)
        {
            var ramp = MeshRenderer.Create("Ramp", Meshes.Wedge, rampColor, null, new Vector3(0f, 0.4f, z));
            ramp.Transform.LocalScale = new Vector3(2.2f, 0.8f, 2.4f);
        }

        _ = world;
    }

    private static void Coins()
    {
        var gold = new Material("Coin", Color.FromHex("#FFC83D")) { EmissionColor = new Color(0.25f, 0.17f, 0f) };
        // One mesh is built and shared by all the coins. The 90 degree turn stands the disc on its
        // edge, so that spinning about the vertical axis shows.
        var coin = new MeshBuilder().AddCylinder(Vector3.Zero, 0.35f, 0.08f, Rotations.Euler(90f, 0f, 0f), 14).Build("Coin");
        for (var z = 12f; z < 130f; z += 3f)
        {
            // The sine winds the line of coins between x = -1.6 and 1.6, inside the track's half
            // width of 2.5. At z = 12 it gives sin(0.96) * 1.6, about 1.31.
            var lane = MathF.Sin(z * 0.08f) * 1.6f;
            var c = MeshRenderer.Create("Coin", coin, gold, null, new Vector3(lane, 0.6f, z));
            c.CastShadow = true;
            c.ShadowRadius = 0.25f;
            c.SceneObject.AddComponent<Spinner>();
        }
    }

    private static void MultiplierRow(float startZ)
    {
        var colors = new Gradient(new GradientKey(0f, Color.FromHex("#4CC9F0")), new GradientKey(0.5f, Color.FromHex("#B5179E")), new GradientKey(1f, Color.FromHex("#F72585")));
        const int count = 10;
        // Counts from 1 so that the labels read X1 to X10. Segments lie at startZ + 2 to startZ +
        // 20, each 1.9 long to leave a gap of 0.1. The cast to float matters: integer division
        // would give 0 for the first nine colours.
        for (var i = 1; i <= count; i++)
        {
            var z = startZ + i * 2f;
            var segment = MeshRenderer.Create("Segment", Meshes.Cube, new Material("Segment", colors.Evaluate((float)i / count)), null, new Vector3(0f, 0.02f, z));
            segment.Transform.LocalScale = new Vector3(5f, 0.1f, 1.9f);
            for (var side = -1; side <= 1; side += 2)
            {
                var label = new SceneObject("Label").AddComponent<TextLabel3D>();
                label.Transform.Position = new Vector3(side * 1.5f, 0.45f, z);
                label.Text = "X" + i;
                label.Size = 0.7f;
                label.Billboard = false;
            }
        }
    }

    /// <summary>
    /// Builds the parts under one root, so position and scale are set once and the offsets below
    /// are in the tree's own unscaled units. The trunk is 1.2 high and centred at 0.6, which puts
    /// its foot at the root.
    /// </summary>
    private static void Tree(Vector3 at, Material trunk, Material leaves, float scale, bool round)
    {
        var root = new SceneObject("Tree");
        root.Transform.LocalPosition = at;
        root.Transform.LocalScale = new Vector3(scale);
        MeshRenderer.Create("Trunk", Meshes.Cylinder, trunk, root.Transform, new Vector3(0f, 0.6f, 0f))
            .Transform.LocalScale = new Vector3(0.35f, 1.2f, 0.35f);
        if (round)
        {
            MeshRenderer.Create("Crown", Meshes.LowPolySphere, leaves, root.Transform, new Vector3(0f, 1.9f, 0f))
                .Transform.LocalScale = new Vector3(1.9f);
        }
        else
        {
            MeshRenderer.Create("Crown", Meshes.Cone, leaves, root.Transform, new Vector3(0f, 2.0f, 0f))
                .Transform.LocalScale = new Vector3(1.8f, 2.2f, 1.8f);
            MeshRenderer.Create("Crown Top", Meshes.Cone, leaves, root.Transform, new Vector3(0f, 3.0f, 0f))
                .Transform.LocalScale = new Vector3(1.3f, 1.6f, 1.3f);
        }

        // The root has no visible mesh of its own, so a hidden plane on it carries the shadow for
        // the whole tree. Figure does the same.
        var shadow = root.AddComponent<MeshRenderer>();
        shadow.Mesh = Meshes.Plane;
        shadow.Visible = false;
        shadow.CastShadow = true;
        shadow.ShadowRadius = 1.2f;
    }

    /// <summary>
    /// Starts at z = 2 with speed 5, the same as the figure, so the two stay side by side, 2.4
    /// apart in x.
    /// </summary>
    private static SceneObject RunnerCube()
    {
        var cube = MeshRenderer.Create("Runner", Meshes.Cube, new Material("Runner", Color.FromHex("#FF4D6D")), null, new Vector3(1.2f, 0.5f, 2f));
        cube.CastShadow = true;
        cube.Transform.LocalScale = new Vector3(0.9f);
        var runner = cube.SceneObject.AddComponent<Runner>();
        runner.Speed = 5f;
        runner.Bob = 0.35f;
        return cube.SceneObject;
    }

    private static void Figure(Vector3 at)
    {
        var skin = new Material("Skin", Color.FromHex("#FFC9A3"));
        var shirt = new Material("Shirt", Color.FromHex("#3A86FF"));
        var pants = new Material("Pants", Color.FromHex("#30343F"));
        var root = new SceneObject("Figure");
        root.Transform.LocalPosition = at;
        var t = root.Transform;
        MeshRenderer.Create("Body", Meshes.Capsule, shirt, t, new Vector3(0f, 1.05f, 0f)).Transform.LocalScale = new Vector3(0.55f, 0.42f, 0.4f);
        MeshRenderer.Create("Head", Meshes.Sphere, skin, t, new Vector3(0f, 1.72f, 0f)).Transform.LocalScale = new Vector3(0.42f);
        // Filled as left arm, right arm, left leg, right leg. Runner relies on this order when it
        // swings them.
        var limbs = new Transform[4];
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            // An empty object marks the joint and the meshes hang below it, so turning it swings
            // the limb from the shoulder instead of about its middle. The hip works the same way.
            var shoulder = new SceneObject(i == 0 ? "Left Arm" : "Right Arm", t);
            shoulder.Transform.LocalPosition = new Vector3(side * 0.36f, 1.35f, 0f);
            MeshRenderer.Create("Arm", Meshes.Capsule, shirt, shoulder.Transform, new Vector3(0f, -0.25f, 0f)).Transform.LocalScale = new Vector3(0.16f, 0.27f, 0.16f);
            MeshRenderer.Create("Hand", Meshes.Sphere, skin, shoulder.Transform, new Vector3(0f, -0.55f, 0f)).Transform.LocalScale = new Vector3(0.17f);
            limbs[i] = shoulder.Transform;

            var hip = new SceneObject(i == 0 ? "Left Leg" : "Right Leg", t);
            hip.Transform.LocalPosition = new Vector3(side * 0.14f, 0.72f, 0f);
            MeshRenderer.Create("Leg", Meshes.Capsule, pants, hip.Transform, new Vector3(0f, -0.33f, 0f)).Transform.LocalScale = new Vector3(0.2f, 0.36f, 0.2f);
            limbs[2 + i] = hip.Transform;
        }

        var shadow = root.AddComponent<MeshRenderer>();
        shadow.Mesh = Meshes.Plane;
        shadow.Visible = false;
        shadow.CastShadow = true;
        shadow.ShadowRadius = 0.6f;
        var runner = root.AddComponent<Runner>();
        runner.Speed = 5f;
        runner.Bob = 0.08f;
        runner.Limbs = limbs;
    }

    /// <summary>
    /// The target runs at x = 1.2, and the x offset of -1.2 in both position and aim cancels that,
    /// keeping the view on the track's centre line. The camera sits 5.5 above and 7.5 behind the
    /// target and aims 6 ahead of it.
    /// </summary>
    private static void FollowCamera(Transform target)
    {
        var camera = Camera.CreateMain();
        camera.FieldOfView = 58f;
        camera.FarClipPlane = 300f;
        camera.SceneObject.AddComponent<CameraBrain>();
        var rig = new SceneObject("Follow Camera");
        var follow = rig.AddComponent<VirtualCamera>();
        follow.Follow = target;
        follow.FollowOffset = new Vector3(-1.2f, 5.5f, -7.5f);
        follow.LookAt = target;
        follow.LookAtOffset = new Vector3(-1.2f, 0f, 6f);
        follow.FieldOfView = 58f;
        follow.AddNoise().AmplitudeGain = 2f;
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Half a turn per second whatever the frame rate, since the angle is scaled by the frame's
        /// duration.
        /// </summary>
        protected override void OnUpdate() => Transform.Rotate(new Vector3(0f, 180f * Time.DeltaTime, 0f));
    }

    /// <summary>Moves its object forward along z, bobbing, and swings its limbs; loops back near the end of the track.</summary>
    private sealed class Runner : Behaviour
    {
        private float _phase;
        private float _baseY;

        public float Speed { get; set; } = 5f;

        public float Bob { get; set; } = 0.3f;

        /// <summary>
        /// Null selects the tilting motion of a body without limbs. Otherwise four transforms are
        /// needed, in the order arms then legs, left before right.
        /// </summary>
        public Transform[]? Limbs { get; set; }

        /// <summary>
        /// Keeps the resting height before the first bob changes it: 0.5 for the cube and 0 for the
        /// figure.
        /// </summary>
        protected override void OnStarted() => _baseY = Transform.Position.Y;

        protected override void OnUpdate()
        {
            var dt = Time.DeltaTime;
            // The phase grows with speed, so faster runners step faster: speed 5 gives 8 radians
            // per second. It is not reset when the position loops, so the limbs do not jump there.
            _phase += dt * Speed * 1.6f;
            var p = Transform.Position;
            p.Z += Speed * dt;
            // Going from 2 to 320 at speed 5 takes about 64 seconds.
            if (p.Z > LoopAt)
            {
                p.Z = 2f;
            }

            // The absolute value gives two hops per sine cycle and keeps the object from sinking
            // below its resting height. Adding to the stored height, not the current one, stops
            // the bob from piling up over the frames.
            p.Y = _baseY + MathF.Abs(MathF.Sin(_phase)) * Bob;
            Transform.Position = p;
            if (Limbs == null)
            {
                Transform.LocalEulerAngles = new Vector3(MathF.Sin(_phase) * 6f, 0f, 0f);
                return;
            }

            // Swings up to 40 degrees either way. Each arm moves with the opposite leg, indices 0
            // and 3 against 1 and 2, as in a natural stride.
            var swing = MathF.Sin(_phase) * 40f;
            Limbs[0].LocalEulerAngles = new Vector3(swing, 0f, 0f);
            Limbs[1].LocalEulerAngles = new Vector3(-swing, 0f, 0f);
            Limbs[2].LocalEulerAngles = new Vector3(-swing, 0f, 0f);
            Limbs[3].LocalEulerAngles = new Vector3(swing, 0f, 0f);
        }
    }
}
