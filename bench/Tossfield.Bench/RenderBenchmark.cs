/*
 * Measures windowed drawing in stages that Run takes strictly in turn. RunGame plays the game in a
 * window, adds up timings per drawing path and copies one frame's visible meshes, texts and camera
 * into a GameRun. RunBaseline then opens a window of its own and replays that frozen frame through
 * Raylib. Last, WindowPeakRss starts the game as a child process and polls its memory. The bare
 * loop needs the snapshot, and the game's window must be closed before the next one opens. Run
 * prints the figures at the end, apart from the bare loop's frame time, which RunBaseline prints
 * itself.
 */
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
/// the game on the bench copy of level 15 played by the built-in player with a fixed step per frame, with
/// the game program's 4× multisampling, drawn in turns merged and instanced and one call per mesh part;
/// then a bare Raylib-cs loop (multisampled too) that draws the per-mesh draw list (same uploads, shader
/// and texts) with no engine around it; then the resident memory of the windowed game program after ten
/// simulated minutes of autoplay.
/// </summary>
public static class RenderBenchmark
{
    private const int Width = 540;
    private const int Height = 1170;
    /// <summary>
    /// The game run draws twice this many frames, split evenly between the two paths: 1,200 frames
    /// make 60 blocks, 30 per path, and with the first frame of each block dropped 570 count for
    /// each. The bare loop draws this number once and counts them all.
    /// </summary>
    private const int MeasuredFrames = 600;

    /// <summary>Frames drawn one way before switching to the other.</summary>
    private const int BlockFrames = 20;

    /// <summary>
    /// Materials holds one entry per submesh in submesh order, because the bare loop uses the same
    /// index for the uploaded part and its material.
    /// </summary>
    private readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Material[] Materials);

    /// <summary>
    /// TopLeft is in window pixels with y growing downward, already flipped from the engine's
    /// upward y.
    /// </summary>
    private readonly record struct TextItem(string Value, Vector2 TopLeft, float Size);

    /// <summary>Frames drawn one way in the interleaved run, and what they took.</summary>
    private struct ModeTotals
    {
        /// <summary>
        /// Every field is a running sum over the counted frames; averages are taken when the
        /// figures are printed.
        /// </summary>
        public int Frames;
        public double Seconds;
        public double SimulateMs;
        public double DrawMs;
        public long DrawCalls;
        public long PartsDrawn;
        public long Triangles;

        /// <summary>
        /// Divides total frames by total time, so slow frames weigh in full: frames of 10 ms and 30
        /// ms give 2 / 0.04 = 50, where averaging their separate rates would give about 67.
        /// </summary>
        public readonly double Fps => Seconds > 0 ? Frames / Seconds : 0;

        public readonly double Average(double total) => Frames > 0 ? total / Frames : 0;
    }

    private sealed class GameRun
    {
        /// <summary>
        /// The two totals are fields and not properties because RunGame takes a ref to one of them
        /// and adds to it in place.
        /// </summary>
        public ModeTotals Batched;
        public ModeTotals PerMesh;
        /// <summary>
        /// Null until RunGame takes its snapshot; Run reads both lists without a check, so the
        /// measuring loop has to reach that point.
        /// </summary>
        public List<DrawItem>? Items;
        public List<TextItem>? Texts;
        public (Vector3 Position, Quaternion Rotation, float Fov, float Near, float Far) Camera;
    }

    public static void Run()
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.WriteLine("render_fps=skipped (no display; run under xvfb-run)");
            return;
        }

        var run = RunGame();
        Console.Error.WriteLine("render: game measured; bare loop next");
        var baseline = RunBaseline(run.Items!, run.Texts!, run.Camera);
        var skipRss = Environment.GetEnvironmentVariable("TOSSFIELD_BENCH_RSS") == "0";
        // Setting TOSSFIELD_BENCH_RSS to 0 leaves out the publish as well as both memory runs; the
        // frame rate figures are measured either way.
        var native = skipRss ? (null, "skipped (TOSSFIELD_BENCH_RSS=0)") : PublishedGame.Build();
        var jitGame = Path.Combine(AppContext.BaseDirectory, "Tossfield.dll");
        var rssNative = native.Executable == null ? Skipped(native.Note) : WindowPeakRss(native.Executable);
        var rssJit = skipRss ? Skipped(native.Note) : WindowPeakRss("dotnet", jitGame);

        Figures.Section("window", "the bench copy of level 15 at " + Width + "x" + Height + ", 4x multisampling, software GL under Xvfb, " + (2 * MeasuredFrames) + " frames of autoplay, the drawing path switched every " + BlockFrames + " frames");
        var batched = run.Batched;
        var perMesh = run.PerMesh;
        Figures.Print("render_fps", batched.Fps);
        Figures.Print("render_draw_calls", batched.Average(batched.DrawCalls));
        Figures.Print("render_fps_per_mesh", perMesh.Fps);
        Figures.Print("render_draw_calls_per_mesh", perMesh.Average(perMesh.DrawCalls));
        Figures.Print("render_fps_ratio_to_per_mesh", perMesh.Fps > 0 ? batched.Fps / perMesh.Fps : 0);
        Figures.Print("render_mesh_parts_drawn", batched.Average(batched.PartsDrawn));
        Figures.Print("render_triangles", batched.Average(batched.Triangles));
        Figures.Print("render_triangles_per_mesh", perMesh.Average(perMesh.Triangles));
        Figures.Print("render_game_ms_simulation", batched.Average(batched.SimulateMs));
        Figures.Print("render_game_ms_draw_ui_and_swap", batched.Average(batched.DrawMs));
        Figures.Print("render_game_ms_draw_ui_and_swap_per_mesh", perMesh.Average(perMesh.DrawMs));
        Figures.Print("render_fps_bare_loop", baseline);
        Figures.Print("render_fps_ratio", baseline > 0 ? batched.Fps / baseline : 0);
        Figures.Print("render_meshes_in_bare_loop", CountParts(run.Items!));
        Figures.Print("render_texts_in_bare_loop", run.Texts!.Count);
        Figures.Print("render_scale", RenderSettings.RenderScale);
        Figures.Section("window", "the game program with --autoplay for " + RssSimulatedMinutes + " simulated minutes at its default size, as players run it (compiled ahead of time) and compiled at run time (dotnet run)");
        // The figure is the native game's; without one (its publish failed) it is the run-time compiled one, and says so.
        var nativeMeasured = native.Executable != null || skipRss;
        // With the memory runs skipped, both results hold zeros and the same note, and
        // nativeMeasured is true so that the plain skip note is printed and not the wording for a
        // failed publish.
        var rss = nativeMeasured ? rssNative : rssJit;
        Figures.Print("window_peak_rss_mb", rss.PeakMb);
        Console.WriteLine("window_peak_rss_game=" + (nativeMeasured ? native.Note : "compiled at run time, " + jitGame + " (no native game: " + native.Note + ")"));
        Figures.Print("window_peak_rss_simulated_minutes", rss.Minutes);
        Console.WriteLine("window_peak_rss_summary=" + rss.Summary);
        Figures.Print("window_peak_rss_mb_jit", rssJit.PeakMb);
        Console.WriteLine("window_peak_rss_jit_summary=" + rssJit.Summary);
    }

    /// <summary>
    /// Gives a skipped run the same shape as a measured one, so the printing code needs no separate
    /// branch and each figure name still appears, with 0 as its value.
    /// </summary>
    private static (double PeakMb, double Minutes, string Summary) Skipped(string why) => (0, 0, "skipped: " + why);

    private const int RssSimulatedMinutes = 10;

    /// <summary>
    /// VmHWM of the windowed game after ten simulated minutes of autoplay (a coarser frame step, so it takes
    /// about three real minutes): <paramref name="program"/> run with <paramref name="leading"/> before the game's flags.
    /// </summary>
    private static (double PeakMb, double Minutes, string Summary) WindowPeakRss(string program, params string[] leading)
    {
        Console.Error.WriteLine("render: resident memory of " + string.Join(' ', [program, .. leading]));
        var dataDir = Directory.CreateTempSubdirectory("tossfield-window-rss-").FullName;
        try
        {
            const float dt = 0.05f;
            // 10 minutes × 60 / 0.05 gives 12,000 frames, against 36,000 at a sixtieth of a second
            // each.
            var frames = (int)(RssSimulatedMinutes * 60 / dt);
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            string[] args = [.. leading, "--autoplay", "--dt", dt.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir];
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            // Both streams are drained in the background, since the loop below only polls: a child
            // that filled an unread pipe would block on its next write and never exit.
            var summary = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            var status = "/proc/" + process.Id + "/status";
            var peakKb = 0L;
            while (!process.HasExited)
            {
                // The status entry disappears with the process, so it is polled while the child
                // lives. A failed read returns 0, and Max then keeps the highest value seen so
                // far.
                peakKb = Math.Max(peakKb, ProgramRunBenchmarks.ReadHighWaterKb(status));
                Thread.Sleep(50);
            }

            process.WaitForExit();
            var text = summary.Result.Trim();
            var last = text.Length == 0 ? string.Empty : text.Split('\n')[^1];
            // A run that exits with an error still reports the peak reached until then; its
            // summary becomes the exit code and the error text instead of the last output line.
            return (peakKb / 1024.0, frames * dt / 60.0, process.ExitCode == 0 ? last : "failed " + process.ExitCode + " " + errors.Result.Trim());
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// One run of the game in the window, the drawing path switched every <see cref="BlockFrames"/> frames
    /// (merged and instanced, then one call per mesh part), so both see the same stretch of play and the
    /// same load on the machine. The first frame of each block is not counted: it may still carry the
    /// previous block's drawing.
    /// </summary>
    private static GameRun RunGame()
    {
        var levels = BenchPlayer.LevelsFolderWith(BenchPlayer.BenchLevelsFolder, BenchPlayer.BenchLevel);
        var data = Directory.CreateTempSubdirectory("tossfield-render-").FullName;
        var game = GameBootstrap.Start(new GameSetup { DataFolder = data, LevelsFolder = levels, Headless = false, ScreenWidth = Width, ScreenHeight = Height });
        var world = game.World;
        var scene = game.Scene;
        // Smoothed edges as the game program draws them (4× multisampling).
        var host = new WindowHost(new HostOptions { Width = Width, Height = Height, TargetFps = 0, Resizable = false, FixedFrameTime = 1f / 60f, Antialiasing = true });
        host.Open();
        // Created once the window is open, because its textures live in the window's GL context,
        // and disposed before that window closes.
        var ui = new UiRenderer(host);
        var player = new AutoPlayer(world, scene, AutoPlayPolicy.Default);
        host.PointerSource = w =>
        {
            // The built-in player stands in for the mouse or finger: its next position and held
            // state are what the world's input sees for the frame.
            var p = player.NextPointer();
            w.Input.BeginFrame(p.Position, p.Held);
        };

        // Time marks around the host's drawing (scene, UI and buffer swap), which runs in the render phase between these two.
        long beforeScene = 0, afterScene = 0;
        world.AddSystem(FramePhase.Render, () => beforeScene = Stopwatch.GetTimestamp());
        // Must stay between the two registrations around it; the marks rely on the systems of one
        // phase running in the order they were added.
        host.Attach(world);
        world.AddSystem(FramePhase.Render, () => afterScene = Stopwatch.GetTimestamp());

        // Into the run: past the hints, the character moving.
        for (var i = 0; i < 20_000 && !Running(world); i++)
        {
            host.Frame();
        }

        // Sixty frames at a sixtieth of a second are one more simulated second of play, after the
        // character started to run or the loop above reached its limit of 20,000 frames.
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
        }

        var run = new GameRun();
        for (var i = 0; i < 2 * MeasuredFrames; i++)
        {
            // Integer division numbers the blocks: frames 0 to 19 are block 0 and drawn merged, 20
            // to 39 are block 1 and drawn per mesh, and so on in turn.
            var block = i / BlockFrames;
            var perMesh = block % 2 == 1;
            host.DrawEachMeshAlone = perMesh;
            var start = Stopwatch.GetTimestamp();
            host.Frame();
            var end = Stopwatch.GetTimestamp();
            if (i % BlockFrames == 0)
            {
                continue;
            }

            // The ref is essential: ModeTotals is a struct, so without it the sums would go into a
            // local copy and be lost.
            ref var mode = ref perMesh ? ref run.PerMesh : ref run.Batched;
            mode.Frames++;
            mode.Seconds += Stopwatch.GetElapsedTime(start, end).TotalSeconds;
            // Simulation runs from the start of the frame to the first mark, drawing from the
            // first mark to the second. Whatever the host does after the second mark counts in
            // Seconds alone, so the two parts can add up to less than the whole frame.
            mode.SimulateMs += Stopwatch.GetElapsedTime(start, beforeScene).TotalMilliseconds;
            mode.DrawMs += Stopwatch.GetElapsedTime(beforeScene, afterScene).TotalMilliseconds;
            mode.DrawCalls += host.DrawCallCount;
            mode.PartsDrawn += host.DrawnMeshCount;
            mode.Triangles += host.DrawnTriangleCount;
            // Taken once, in the second half of the run: frame 600 opens block 30, which is
            // merged, block 31 is per mesh but its first frame is skipped, so the snapshot falls
            // on frame 621. The frame's time has been read by then, so the copying is in no
            // figure.
            if (perMesh && run.Items == null && i >= MeasuredFrames)
            {
                run.Items = SnapshotMeshes();
                run.Texts = SnapshotTexts(world);
                var cam = Camera.Main!;
                run.Camera = (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.NearClipPlane, cam.FarClipPlane);
            }
        }

        // Quit is announced before the flush, so preferences saved in response to it are still
        // written out, and both come before the folders are deleted.
        world.NotifyQuit();
        Preferences.Flush();

        // The UI's textures go before the window that owns the GL context.
        ui.Dispose();
        host.Close();
        Directory.Delete(levels, true);
        Directory.Delete(data, true);
        return run;
    }

    /// <summary>
    /// Also false when there is no such character yet, as the pattern fails on null; a living
    /// character that may move must exceed a SpeedZ of 0.5.
    /// </summary>
    private static bool Running(World world) =>
        world.FindFirst<global::Game.Scripts.PlayerMovementController>() is { MoveEnabled: true, IsDead: false } character && character.SpeedZ > 0.5f;

    /// <summary>
    /// Copies each visible renderer's world matrix by value, so the list keeps the pose of this
    /// frame while the game plays on.
    /// </summary>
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
            // Leaves out texts that are disabled, empty or without a rectangle to place them by.
            if (text.IsActiveAndEnabled && text.Value.Length > 0 && text.SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                var bounds = rect.ScreenBounds;
                // Screen bounds count y from the bottom and Raylib from the top, so the upper edge
                // is flipped: a Max.Y of 1100 in a window 1170 high becomes 70.
                texts.Add(new TextItem(text.Value, new Vector2(bounds.Min.X, Height - bounds.Max.Y), text.FontSize));
            }
        }

        return texts;
    }

    /// <summary>
    /// Draws the same frozen frame MeasuredFrames times and returns the frames per second. Uploads,
    /// uniform lookups and matrices are prepared before the clock starts, so the time covers
    /// drawing and buffer swaps only.
    /// </summary>
    private static unsafe double RunBaseline(List<DrawItem> items, List<TextItem> texts, (Vector3 Position, Quaternion Rotation, float Fov, float Near, float Far) camera)
    {
        // Raylib reads the multisampling hint when it creates the window, so the flags have to be
        // set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "baseline");
        Raylib.SetTargetFPS(0);
        try
        {
            // The host's own mesh upload and surface shader text, reached by name: the same GPU data and program.
            var hostAssembly = typeof(WindowHost).Assembly;
            // The type, method and field names are plain strings here: renaming MeshCache, its
            // Get, LitShader or its source fields still compiles, but this method then throws at
            // run time.
            var cacheType = hostAssembly.GetType("Tossfield.Host.MeshCache", throwOnError: true)!;
            var cache = Activator.CreateInstance(cacheType, nonPublic: true)!;
            var get = cacheType.GetMethod("Get", BindingFlags.Public | BindingFlags.Instance)!;
            var shaderType = hostAssembly.GetType("Tossfield.Host.LitShader", throwOnError: true)!;
            // GetRawConstantValue works on const fields only, so the shader sources must stay
            // constants.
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
            // The engine looks along +Z with +X to the right, while Raylib's look-at puts +X on
            // the left for that direction; scaling x by -1 afterwards turns the picture round. It
            // also reverses the winding of triangles on screen, which the back-face culling below
            // depends on.
            var view = Raymath.MatrixMultiply(Raymath.MatrixLookAt(camera.Position, camera.Position + forward, up), Raymath.MatrixScale(-1f, 1f, 1f));
            // The field of view is vertical and in degrees, hence the conversion to radians. The
            // float cast matters as well: 540 / 1170 in integers would be 0 instead of about 0.46.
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
                // System.Numerics keeps the translation in the fourth row and Raylib reads it from
                // the fourth column, so each matrix is transposed before it is handed over.
                models[i] = Matrix4x4.Transpose(items[i].World);
            }

            var clock = Stopwatch.StartNew();
            for (var frame = 0; frame < MeasuredFrames; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(150, 180, 230, 255));
                // Flushes what Raylib has batched so far, since anything still pending would
                // otherwise be drawn with the matrices set next.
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
                        // Parts without vertices are passed over inside the loop and not removed
                        // from the array, so s still matches the index in Materials.
                        if (parts[s].VertexCount == 0)
                        {
                            continue;
                        }

                        var c = items[i].Materials[s].Color;
                        // Set again for each part, even when the colour repeats, so every part
                        // costs its own uniform uploads and its own draw call.
                        Raylib.SetShaderValue(shader, color, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                        Raylib.SetShaderValue(shader, emission, Vector3.Zero, ShaderUniformDataType.Vec3);
                        Raylib.SetShaderValue(shader, lit, 1f, ShaderUniformDataType.Float);
                        Raylib.DrawMesh(parts[s], material, models[i]);
                    }
                }

                Rlgl.DrawRenderBatchActive();
                // Without the depth test the texts are painted over the meshes, whatever depth
                // those left behind.
                Rlgl.DisableDepthTest();
                // Bottom is Height and top is 0, so one unit is one pixel and y grows downward, as
                // the TopLeft of each text expects.
                Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, Width, Height, 0, -1, 1));
                Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                foreach (var text in texts)
                {
                    // Sizes are cut to whole pixels with a floor of 8: 23.7 is drawn at 23 and 5.5
                    // at 8.
                    Raylib.DrawText(text.Value, (int)text.TopLeft.X, (int)text.TopLeft.Y, (int)MathF.Max(8f, text.Size), new Raylib_cs.Color(255, 255, 255, 255));
                }

                Raylib.EndDrawing();
            }

            var fps = MeasuredFrames / clock.Elapsed.TotalSeconds;
            Figures.Print("render_bare_loop_ms_frame", 1000.0 / fps);
            ((IDisposable)cache).Dispose();
            // Mesh buffers and shader are released while the GL context still exists; the finally
            // block ends it by closing the window.
            Raylib.UnloadShader(shader);
            return fps;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Adds up submeshes over all renderers, so a mesh shown by two of them counts twice, and parts
    /// without vertices are included although the loop draws nothing for them.
    /// </summary>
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
