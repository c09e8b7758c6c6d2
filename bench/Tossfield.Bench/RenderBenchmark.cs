using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Tossfield.Engine;
using Tossfield.Game.Autoplay;
using Tossfield.Game.Bootstrap;
using Tossfield.Game.Content;
using Tossfield.Host;
using Tossfield.Host.Ui;
using Camera = Tossfield.Engine.Camera;
using Material = Tossfield.Engine.Material;
using Mesh = Tossfield.Engine.Mesh;

namespace Tossfield.Bench;

/// <summary>
/// Frames per second in the window (needs a display; under Xvfb: xvfb-run -a -s "-screen 0 1440x1600x24"):
/// the game on its busiest level played by the built-in player, then a bare Raylib-cs loop that draws the
/// same draw list — the meshes the game drew, uploaded the same way, with the same surface shader, and the
/// same texts — at the same window size, with no engine around it.
/// </summary>
public static class RenderBenchmark
{
    private const int Width = 540;
    private const int Height = 1170;
    private const int MeasuredFrames = 600;

    private readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Material[] Materials);

    private readonly record struct TextItem(string Value, Vector2 TopLeft, float Size);

    public static void Run()
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.WriteLine("render_fps=skipped (no display; run under xvfb-run)");
            return;
        }

        var (fps, drawn, items, texts, camera) = RunGame();
        Console.Error.WriteLine("render: game measured at " + fps.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " fps; baseline next");
        var baseline = RunBaseline(items, texts, camera);
        Figures.Print("render_fps", fps);
        Figures.Print("render_fps_baseline", baseline);
        Figures.Print("render_fps_ratio", baseline > 0 ? fps / baseline : 0);
        Figures.Print("render_meshes_drawn_by_game", drawn);
        Figures.Print("render_meshes_in_baseline", CountParts(items));
        Figures.Print("render_texts_in_baseline", texts.Count);
        Figures.Print("render_scale", RenderSettings.RenderScale);
    }

    private static (double Fps, int Drawn, List<DrawItem> Items, List<TextItem> Texts, (Vector3 Position, Quaternion Rotation, float Fov, float Near, float Far) Camera) RunGame()
    {
        var busiest = BenchPlayer.BusiestShippedLevel();
        var levels = Directory.CreateTempSubdirectory("tossfield-render-levels-").FullName;
        var data = Directory.CreateTempSubdirectory("tossfield-render-").FullName;
        foreach (var file in Directory.GetFiles(GameSceneOptions.ShippedLevelsFolder, "*.json"))
        {
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        }

        File.WriteAllText(Path.Combine(levels, LevelFileReader.ListFileName), "{ \"formatVersion\": 1, \"levels\": [\"" + busiest + "\"] }");
        var game = GameBootstrap.Start(new GameSetup { DataFolder = data, LevelsFolder = levels, Headless = false, ScreenWidth = Width, ScreenHeight = Height });
        var world = game.World;
        var scene = game.Scene;
        var host = new WindowHost(new HostOptions { Width = Width, Height = Height, TargetFps = 0, Resizable = false });
        host.Open();
        var ui = new UiRenderer(host);
        var player = new AutoPlayer(world, scene, AutoPlayPolicy.Default);
        host.PointerSource = w =>
        {
            var p = player.NextPointer();
            w.Input.BeginFrame(p.Position, p.Held);
        };
        // Time marks around the host's drawing (scene, UI and buffer swap), which runs in the render phase between these two.
        long beforeScene = 0, afterScene = 0;
        world.AddSystem(FramePhase.Render, () => beforeScene = Stopwatch.GetTimestamp());
        host.Attach(world);
        world.AddSystem(FramePhase.Render, () => afterScene = Stopwatch.GetTimestamp());

        // Into the run: past the hints, the character moving.
        for (var i = 0; i < 20_000 && !Running(world); i++)
        {
            host.Frame();
        }

        for (var i = 0; i < 60; i++)
        {
            host.Frame();
        }

        var clock = Stopwatch.StartNew();
        double simulate = 0, drawScene = 0, rest = 0;
        void Measured()
        {
            var start = Stopwatch.GetTimestamp();
            host.Frame();
            var end = Stopwatch.GetTimestamp();
            simulate += Stopwatch.GetElapsedTime(start, beforeScene).TotalMilliseconds;
            drawScene += Stopwatch.GetElapsedTime(beforeScene, afterScene).TotalMilliseconds;
            rest += Stopwatch.GetElapsedTime(afterScene, end).TotalMilliseconds;
        }

        for (var i = 0; i < MeasuredFrames / 2; i++)
        {
            Measured();
        }

        var items = SnapshotMeshes();
        var texts = SnapshotTexts(world);
        var cam = Camera.Main!;
        var camera = (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.NearClipPlane, cam.FarClipPlane);
        var drawn = host.DrawnMeshCount;
        for (var i = 0; i < MeasuredFrames / 2; i++)
        {
            Measured();
        }

        var fps = MeasuredFrames / clock.Elapsed.TotalSeconds;
        Figures.Print("render_game_ms_simulation", simulate / MeasuredFrames);
        Figures.Print("render_game_ms_draw_ui_and_swap", drawScene / MeasuredFrames);
        Figures.Print("render_game_ms_after_drawing", rest / MeasuredFrames);
        world.NotifyQuit();
        Preferences.Flush();

        // The UI's textures go before the window that owns the GL context.
        ui.Dispose();
        host.Close();
        Directory.Delete(levels, true);
        Directory.Delete(data, true);
        return (fps, drawn, items, texts, camera);
    }

    private static bool Running(World world) =>
        world.FindFirst<global::Game.Scripts.PlayerMovementController>() is { MoveEnabled: true, IsDead: false } character && character.SpeedZ > 0.5f;

    private static List<DrawItem> SnapshotMeshes()
    {
        var items = new List<DrawItem>();
        foreach (var r in RenderRegistry.MeshRenderers)
        {
            if (r.Visible)
            {
                var materials = new Material[r.Mesh.SubMeshes.Length];
                for (var s = 0; s < materials.Length; s++)
                {
                    materials[s] = r.MaterialFor(s);
                }

                items.Add(new DrawItem(r.Mesh, r.Transform.LocalToWorld, materials));
            }
        }

        return items;
    }

    private static List<TextItem> SnapshotTexts(World world)
    {
        var found = new List<Tossfield.Engine.Text>();
        world.FindAll(found);
        var texts = new List<TextItem>();
        foreach (var text in found)
        {
            if (text.IsActiveAndEnabled && text.Value.Length > 0 && text.SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                var bounds = rect.ScreenBounds;
                texts.Add(new TextItem(text.Value, new Vector2(bounds.Min.X, Height - bounds.Max.Y), text.FontSize));
            }
        }

        return texts;
    }

    private static unsafe double RunBaseline(List<DrawItem> items, List<TextItem> texts, (Vector3 Position, Quaternion Rotation, float Fov, float Near, float Far) camera)
    {
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(Width, Height, "baseline");
        Raylib.SetTargetFPS(0);
        try
        {
            // The host's own mesh upload and surface shader text, reached by name: the same GPU data and program.
            var hostAssembly = typeof(WindowHost).Assembly;
            var cacheType = hostAssembly.GetType("Tossfield.Host.MeshCache", throwOnError: true)!;
            var cache = Activator.CreateInstance(cacheType, nonPublic: true)!;
            var get = cacheType.GetMethod("Get", BindingFlags.Public | BindingFlags.Instance)!;
            var shaderType = hostAssembly.GetType("Tossfield.Host.LitShader", throwOnError: true)!;
            string Source(string name) => (string)shaderType.GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!.GetRawConstantValue()!;
            var shader = Raylib.LoadShaderFromMemory(Source("VertexSource"), Source("FragmentSource"));
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            int Loc(string name) => Raylib.GetShaderLocation(shader, name);
            var (color, emission, lit) = (Loc("uColor"), Loc("uEmission"), Loc("uLit"));
            var gpu = new Raylib_cs.Mesh[items.Count][];
            for (var i = 0; i < items.Count; i++)
            {
                gpu[i] = (Raylib_cs.Mesh[])get.Invoke(cache, new object[] { items[i].Mesh })!;
            }

            var forward = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
            var up = Vector3.Transform(Vector3.UnitY, camera.Rotation);
            var view = Raymath.MatrixMultiply(Raymath.MatrixLookAt(camera.Position, camera.Position + forward, up), Raymath.MatrixScale(-1f, 1f, 1f));
            var projection = Raymath.MatrixPerspective(camera.Fov * MathF.PI / 180f, (float)Width / Height, camera.Near, camera.Far);
            Raylib.SetShaderValue(shader, Loc("uSunDir"), RenderSettings.SunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Loc("uSunColor"), new Vector3(1f, 1f, 1f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Loc("uAmbient"), new Vector3(0.4f, 0.4f, 0.45f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Loc("uCameraPos"), camera.Position, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Loc("uFogColor"), new Vector3(0.7f, 0.8f, 0.9f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Loc("uFog"), new Vector3(40f, 120f, 0f), ShaderUniformDataType.Vec3);
            var models = new Matrix4x4[items.Count];
            for (var i = 0; i < items.Count; i++)
            {
                models[i] = Matrix4x4.Transpose(items[i].World);
            }

            var clock = Stopwatch.StartNew();
            for (var frame = 0; frame < MeasuredFrames; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(150, 180, 230, 255));
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixProjection(projection);
                Rlgl.SetMatrixModelView(view);
                Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                for (var i = 0; i < items.Count; i++)
                {
                    var parts = gpu[i];
                    for (var s = 0; s < parts.Length; s++)
                    {
                        if (parts[s].VertexCount == 0)
                        {
                            continue;
                        }

                        var c = items[i].Materials[s].Color;
                        Raylib.SetShaderValue(shader, color, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                        Raylib.SetShaderValue(shader, emission, Vector3.Zero, ShaderUniformDataType.Vec3);
                        Raylib.SetShaderValue(shader, lit, 1f, ShaderUniformDataType.Float);
                        Raylib.DrawMesh(parts[s], material, models[i]);
                    }
                }

                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, Width, Height, 0, -1, 1));
                Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                foreach (var text in texts)
                {
                    Raylib.DrawText(text.Value, (int)text.TopLeft.X, (int)text.TopLeft.Y, (int)MathF.Max(8f, text.Size), new Raylib_cs.Color(255, 255, 255, 255));
                }

                Raylib.EndDrawing();
            }

            var fps = MeasuredFrames / clock.Elapsed.TotalSeconds;
            Figures.Print("render_baseline_ms_frame", 1000.0 / fps);
            ((IDisposable)cache).Dispose();
            Raylib.UnloadShader(shader);
            return fps;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int CountParts(List<DrawItem> items)
    {
        var n = 0;
        foreach (var item in items)
        {
            n += item.Mesh.SubMeshes.Length;
        }

        return n;
    }
}
