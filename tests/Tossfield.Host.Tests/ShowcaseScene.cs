/*
 * Fills a world with a fixed scene that shows sky, fog, shadow, particles, a trail and a 3D label
 * together, then steps it so that the moving parts are already under way when Build returns.
 * Render settings and objects are set up without being handed the world, which is used only for
 * the steps at the end.
 */
using System.Numerics;
using Tossfield.Engine;
using Color = Tossfield.Engine.Color;

namespace Tossfield.Host.Tests;

/// <summary>A lit sphere on a floor with a particle fountain, confetti, an orbiting trail and a 3D label.</summary>
public static class ShowcaseScene
{
    /// <summary>
    /// The default of 0.6 seconds runs about 36 steps of a sixtieth of a second; zero or less runs
    /// none and leaves the scene at its start.
    /// </summary>
    public static void Build(World world, float warmSeconds = 0.6f)
    {
        RenderSettings.Skybox = Material.CreateSky(Color.FromHex("#5AA9FF"), Color.FromHex("#E3F1FF"));
        RenderSettings.Fog = true;
        // The same colour as the second sky colour, so the far floor fades into it.
        RenderSettings.FogColor = Color.FromHex("#E3F1FF");
        RenderSettings.FogStartDistance = 15f;
        RenderSettings.FogEndDistance = 60f;

        var camera = Camera.CreateMain();
        camera.Transform.Position = new Vector3(0f, 2.2f, -7f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 0f));

        MeshRenderer.Create("Floor", Meshes.Plane, new Material("Floor", Color.FromHex("#8BD36B")), null, Vector3.Zero)
            .Transform.LocalScale = new Vector3(40f, 1f, 40f);
        var sphere = MeshRenderer.Create("Sphere", Meshes.Sphere, new Material("Sphere", Color.FromHex("#FF6B6B")), null, new Vector3(0f, 1.2f, 0f));
        sphere.Transform.LocalScale = new Vector3(2f);
        sphere.CastShadow = true;

        var fountain = new SceneObject("Fountain").AddComponent<ParticleEffect>();
        fountain.Transform.Position = new Vector3(-1.4f, 0.2f, 1.5f);
        // Pitched by -90 degrees so that the cone opens upward; gravity then slows the stream.
        fountain.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        fountain.Shape = ParticleShape.Cone;
        fountain.ShapeAngle = 18f;
        fountain.EmissionRate = 60f;
        fountain.MaxParticles = 120;
        fountain.StartSpeedMin = 3f;
        fountain.StartSpeedMax = 4.5f;
        fountain.StartLifetimeMin = 0.8f;
        fountain.StartLifetimeMax = 1.2f;
        fountain.StartSizeMin = 0.18f;
        fountain.StartSizeMax = 0.3f;
        fountain.GravityModifier = 0.6f;
        fountain.StartColor = Color.FromHex("#7FD8FF");
        fountain.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
        fountain.SizeOverLifetimeEnd = 0.4f;

        var confetti = new SceneObject("Confetti").AddComponent<ParticleEffect>();
        confetti.Transform.Position = new Vector3(1.3f, 2.6f, 1f);
        confetti.RenderMode = ParticleRenderMode.Square;
        // With no steady emission, the particles come only from the burst of 40 at time 0, which
        // fits under the limit of 80. They live at least 1.5 seconds, so they outlast the default
        // warm-up.
        confetti.EmissionRate = 0f;
        confetti.Duration = 0.8f;
        confetti.AddBurst(0f, 40);
        confetti.MaxParticles = 80;
        confetti.StartSpeedMin = 1.5f;
        confetti.StartSpeedMax = 3f;
        confetti.StartLifetimeMin = 1.5f;
        confetti.StartLifetimeMax = 2f;
        confetti.StartSizeMin = 0.12f;
        confetti.StartSizeMax = 0.2f;
        confetti.StartSpinMax = 360f;
        confetti.GravityModifier = 0.25f;
        confetti.Drag = 0.8f;
        confetti.StartColor = Color.FromHex("#FFD23F");
        confetti.StartColorAlt = Color.FromHex("#FF4FA3");
        confetti.Play();

        // Orbiter moves this object, the trail follows it, and the blade is its child and so moves
        // along.
        var knife = new SceneObject("Knife");
        var orbit = knife.AddComponent<Orbiter>();
        orbit.Center = new Vector3(0f, 1.4f, -0.2f);
        orbit.Radius = 1.9f;
        var trail = knife.AddComponent<Trail>();
        // At the orbiter's default 240 degrees a second, 0.45 seconds of trail spans 108 degrees.
        // The default warm-up turns it by about 144, enough for a trail of full length.
        trail.Time = 0.45f;
        trail.StartWidth = 0.25f;
        trail.ColorGradient = new Gradient(Color.FromHex("#FFF3B0"), Color.FromHex("#FF7A00").WithAlpha(0f));
        MeshRenderer.Create("Blade", Meshes.LowPolySphere, new Material("Blade", Color.FromHex("#FFF3B0")), knife.Transform)
            .Transform.LocalScale = new Vector3(0.2f);

        var label = new SceneObject("Label").AddComponent<TextLabel3D>();
        label.Transform.Position = new Vector3(0f, 2.9f, 0f);
        label.Text = "X12";
        label.Size = 0.7f;
        label.Color = Color.FromHex("#FFFFFF");

        for (var t = 0f; t < warmSeconds; t += 1f / 60f)
        {
            world.Step(1f / 60f);
        }
    }
}
