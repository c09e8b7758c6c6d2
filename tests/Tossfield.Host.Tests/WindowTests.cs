/*
 * Draws small scenes in the fixture's shared 360 x 640 window and checks them by captured pixels,
 * by the host's counters or by its sizes. Each test first calls RequireDisplay, then hands a
 * function to the fixture's Run, which executes it on the window thread and passes plain results
 * back for the assertions. Most scenes start from PlainWorld, and Capture turns the running host
 * into an image. The batching tests use CaptureBothPaths to draw one view twice and compare
 * pictures and counts. The window outlives each test, so tests that change its size or frame rate
 * put them back.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tossfield.Engine;
using Xunit;
using Color = Tossfield.Engine.Color;

namespace Tossfield.Host.Tests;

/// <summary>The real window under a real display (Xvfb in CI); skipped where there is none.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private readonly WindowFixture _window;

    public WindowTests(WindowFixture window)
    {
        _window = window;
    }

    /// <summary>
    /// Must come first in a test: Skip throws and ends it, whereas Run without a display would fail
    /// with an InvalidOperationException.
    /// </summary>
    private void RequireDisplay()
    {
        if (!_window.Available)
        {
            Assert.Skip("no display");
        }
    }

    /// <summary>
    /// Draws the given number of frames to let the scene settle, then one more that serves the
    /// capture request, so the default costs four frames. Counters read from the host afterwards
    /// belong to that last frame.
    /// </summary>
    private static HostImage Capture(WindowHost host, int frames = 3)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
        }

        host.RequestCapture();
        host.Frame();
        return host.LastCapture!;
    }

    /// <summary>
    /// Sky, sun, ambient light and background are all set here, so the brightness and colour limits
    /// in the tests rest on known values. The camera keeps its default pose until a test moves it.
    /// </summary>
    private static World PlainWorld(Vector3 sunDirection)
    {
        var world = World.Create();
        RenderSettings.Skybox = null;
        RenderSettings.SunDirection = sunDirection;
        RenderSettings.AmbientLight = new Color(0.15f, 0.15f, 0.15f);
        RenderSettings.SunColor = Color.White;
        RenderSettings.SunIntensity = 1f;
        var camera = Camera.CreateMain();
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        return world;
    }

    [Fact]
    public void TheWindowAppliesTheAskedFrameRateAndResolutionItselfAndKeepsItsSize()
    {
        RequireDisplay();
        // The values are gathered into a tuple on the window thread, and the assertions run on the
        // test's own thread once Run has returned.
        var (target, scale, picture, window) = _window.Run(host =>
        {
            var world = PlainWorld(new Vector3(0f, -1f, 1f));
            host.Attach(world);
            host.Frame();
            PlatformServices.Display.TargetFrameRate = 30;
            // Half of 360 x 640 is asked for. The window must stay as it is and only the 3D
            // picture shrink to 180 x 320, which is a render scale of 0.5.
            PlatformServices.Display.SetResolution(world.Screen.Width / 2, world.Screen.Height / 2, true);
            host.Frame();
            host.Frame();
            var result = (host.FrameRateTarget, RenderSettings.RenderScale, host.RenderTargetSize, (world.Screen.Width, world.Screen.Height));
            // The host and the settings are shared, so the frame rate and scale go back, and a
            // further frame makes the host take them up before the next test.
            PlatformServices.Display.TargetFrameRate = -1;
            RenderSettings.RenderScale = 1f;
            host.Frame();
            return result;
        });

        Assert.Equal(30, target);
        Assert.Equal(0.5f, scale, 2);
        Assert.Equal((window.Width / 2, window.Height / 2), picture);
        Assert.Equal((360, 640), window);
    }

    [Fact]
    public void ALitSphereShadesFromItsSunnySideToItsDarkSide()
    {
        RequireDisplay();
        var (row, background) = _window.Run(host =>
        {
            // Sunlight travels towards −x, so the sphere's +x side (the right of the picture) faces the sun.
            var world = PlainWorld(new Vector3(-1f, 0f, 0.2f));
            // Straight in front of the sphere, so its centre projects to the middle of the picture
            // and the samples can all lie on one row.
            Camera.Main!.Transform.Position = new Vector3(0f, 0f, -6f);
            var sphere = MeshRenderer.Create("Sphere", Meshes.Sphere, new Material("White", new Color(0.9f, 0.9f, 0.9f)), null, Vector3.Zero);
            sphere.Transform.LocalScale = new Vector3(2f);
            host.Attach(world);
            var image = Capture(host);
            var centre = world.Screen.Height / 2;
            var screenCentre = Camera.Main.WorldToScreenPoint(Vector3.Zero);
            // The sphere is scaled to a radius of 1, so this point on its side, projected, gives
            // the radius in pixels whatever the field of view.
            var edge = Camera.Main.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
            var radius = edge.X - screenCentre.X;
            var samples = new float[5];
            for (var i = 0; i < samples.Length; i++)
            {
                // Five points across the disc at -0.8, -0.4, 0, 0.4 and 0.8 of the radius; the
                // outermost stay clear of the edge, where background would mix in.
                var x = (int)(screenCentre.X + radius * (-0.8f + 0.4f * i));
                samples[i] = image.Luminance(x, centre);
            }

            return (samples, image.Luminance(5, 5));
        });

        // The far side only gets ambient light; from the terminator on it brightens towards the sun.
        for (var i = 1; i < row.Length; i++)
        {
            // The first two samples are both turned away from the sun and may be equal, so the
            // step between them only has to be no real drop. From the centre on, each step must
            // gain more than 0.05.
            var rise = i >= 2 ? 0.05f : -0.01f;
            Assert.True(row[i] > row[i - 1] + rise, $"brightness should rise towards the sun: {string.Join(", ", row)}");
        }

        Assert.True(row[^1] - row[0] > 0.4f, $"lit and dark sides too alike: {string.Join(", ", row)}");
        Assert.True(row[^1] > background + 0.5f, "the sunny side should stand out from the background");
    }

    [Fact]
    public void ARedCubeAtPlusXShowsOnTheRightHalfWhenTheCameraLooksAlongZ_OutOfViewCubesAreSkipped()
    {
        RequireDisplay();
        // Set inside the function on the window thread; Run waits for that function, so the value
        // is there when the assertion reads it.
        var drawn = 0;
        var (left, right, width) = _window.Run(host =>
        {
            var world = PlainWorld(new Vector3(0f, -1f, 1f));
            var cube = MeshRenderer.Create("Red", Meshes.Cube, new Material("Red", Color.Red, ShadingModel.Unlit), null, new Vector3(2f, 0f, 8f));
            cube.Transform.LocalScale = new Vector3(1.5f);
            // This cube is behind the camera and the next one is 900 units away. They share the
            // red cube's colour, so either one drawn by mistake could show up in the pixel counts
            // as well as in the mesh count.
            MeshRenderer.Create("Behind", Meshes.Cube, new Material("Red", Color.Red, ShadingModel.Unlit), null, new Vector3(0f, 0f, -8f));
            MeshRenderer.Create("Too far", Meshes.Cube, new Material("Red", Color.Red, ShadingModel.Unlit), null, new Vector3(0f, 0f, 900f));
            host.Attach(world);
            var image = Capture(host);
            drawn = host.DrawnMeshCount;
            int l = 0, r = 0;
            // Every second row and column is enough, a quarter of the pixels, so the 50 samples
            // asked for below stand for about 200 pixels.
            for (var y = 0; y < image.Height; y += 2)
            {
                for (var x = 0; x < image.Width; x += 2)
                {
                    var (cr, cg, cb, _) = image.GetPixel(x, y);
                    // The material is unlit, so the cube keeps nearly pure red on every face and a
                    // fixed limit works without regard to the sun.
                    if (cr > 200 && cg < 60 && cb < 60)
                    {
                        if (x < image.Width / 2)
                        {
                            l++;
                        }
                        else
                        {
                            r++;
                        }
                    }
                }
            }

            return (l, r, image.Width);
        });

        Assert.True(width > 0);
        // One of the three cubes: the other two must be dropped before drawing, not merely end up
        // invisible.
        Assert.Equal(1, drawn);
        Assert.Equal(0, left);
        Assert.True(right > 50, $"only {right} red samples on the right");
    }

    [Fact]
    public void DrawingFramesAllocatesNothingOnceWarm()
    {
        RequireDisplay();
        var (allocated, meshes) = _window.Run(host =>
        {
            var world = World.Create();
            ShowcaseScene.Build(world, warmSeconds: 0f);
            host.Attach(world);
            // Both ways of drawing: straight into the window, and smaller off screen then stretched.
            var allocated = 0L;
            // The warm-up is repeated for each scale, because the second way of drawing may need
            // buffers that the first never touched.
            foreach (var scale in new[] { 1f, 0.5f })
            {
                RenderSettings.RenderScale = scale;
                // Lets first-time work such as compiling methods, uploading meshes and growing
                // lists happen before the counting starts.
                for (var i = 0; i < 20; i++)
                {
                    host.Frame();
                }

                // The counter covers the current thread only, which is the right one because this
                // function runs on the same thread that draws the frames.
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < 40; i++)
                {
                    host.Frame();
                }

                // Both scales add to one sum, so a single byte allocated in any of the 80 measured
                // frames fails the test.
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            return (allocated, host.UploadedMeshCount);
        });

        Assert.Equal(0, allocated);
        Assert.True(meshes >= 3);
    }

    [Fact]
    public void AMeshNoLongerDrawnIsLetGoAndComesBackWhenDrawnAgain()
    {
        RequireDisplay();
        var (whileDrawn, afterLettingGo, drawnAgain) = _window.Run(host =>
        {
            var world = PlainWorld(Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)));
            Camera.Main!.Transform.Position = new Vector3(0f, 2f, -6f);

            // A mesh of this "level" only, as a level's pads and end zone are.
            var own = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("Pad");
            // A mesh built here has no other user, so once the pad is inactive nothing draws it.
            // The second object uses the shared cube and stays active as the counterexample.
            var pad = MeshRenderer.Create("Pad", own, new Material("Pad", Color.Red), null, Vector3.Zero);
            MeshRenderer.Create("Kept", Meshes.Cube, new Material("Kept", Color.White), null, new Vector3(2f, 0f, 0f));
            host.Attach(world);
            host.Frame();
            // Only a lower bound is asserted on this, since the shared host may still hold meshes
            // of tests that ran before.
            var whileDrawn = host.UploadedMeshCount;

            pad.SceneObject.SetActive(false);
            // The host keeps an undrawn mesh for a while, so the pad stays hidden for 1201 frames
            // before the count is read again.
            for (var i = 0; i <= 2 * 600; i++)
            {
                host.Frame();
            }

            var afterLettingGo = host.UploadedMeshCount;
            // Showing the pad again must upload its mesh anew within one frame, which brings the
            // count from 1 back to 2.
            pad.SceneObject.SetActive(true);
            host.Frame();
            return (whileDrawn, afterLettingGo, host.UploadedMeshCount);
        });

        // Copies left from other tests go too; the cube still drawn stays.
        Assert.True(whileDrawn >= 2, whileDrawn + " meshes uploaded");
        Assert.Equal(1, afterLettingGo);
        Assert.Equal(2, drawnAgain);
    }

    [Fact]
    public void TheScreenshotIsAPngOfTheWindow_QualityScalesOnlyThe3DPicture()
    {
        RequireDisplay();
        // The random part keeps test processes running side by side from writing the same file.
        var path = Path.Combine(Path.GetTempPath(), "tossfield-host-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (saved, image, target, screen) = _window.Run(host =>
            {
                var world = World.Create();
                ShowcaseScene.Build(world);
                RenderSettings.RenderScale = 0.5f;
                host.Attach(world);
                var picture = Capture(host);
                // Saving works on the capture just taken, so it follows Capture. The picture comes
                // back too, to compare its size with the halved render target's.
                return (host.SaveCapture(path), picture, host.RenderTargetSize, (world.Screen.Width, world.Screen.Height));
            });

            Assert.True(saved);
            Assert.Equal((360, 640), screen);
            Assert.Equal((image.Width, image.Height), (360, 640));
            Assert.Equal((180, 320), target);
            var bytes = File.ReadAllBytes(path);
            // The eight bytes that start a PNG file, compared in full so that another image format
            // under the same extension fails.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
            // After the 8-byte signature come the header chunk's length and type, 4 bytes each, so
            // the width is at offset 16 and the height at 20, both big-endian.
            Assert.Equal(360, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(640, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        finally
        {
            // Runs on failure too; deleting a file that was never written does not throw.
            File.Delete(path);
        }
    }

    [Fact]
    public void AResizedWindowResizesTheWorldScreenAndThe3DPicture()
    {
        RequireDisplay();
        var (screen, target) = _window.Run(host =>
        {
            var world = World.Create();
            Camera.CreateMain();
            host.Attach(world);
            host.Frame();
            Raylib_cs.Raylib.SetWindowSize(300, 520);
            try
            {
                // The new size reaches the host through window events, which may take a few frames
                // to arrive, so one frame would not be a reliable wait.
                for (var i = 0; i < 5; i++)
                {
                    host.Frame();
                }

                return ((world.Screen.Width, world.Screen.Height), host.RenderTargetSize);
            }
            finally
            {
                // In a finally block because other tests expect the shared window to be 360 x 640;
                // the two frames after it let the host take the size back.
                Raylib_cs.Raylib.SetWindowSize(360, 640);
                host.Frame();
                host.Frame();
            }
        });

        Assert.Equal((300, 520), screen);
        Assert.Equal((300, 520), target);
    }

    [Fact]
    public void TheFrameLoopStopsOnceTheWorldHasQuit()
    {
        RequireDisplay();
        var (before, after) = _window.Run(host =>
        {
            var world = World.Create();
            host.Attach(world);
            // A frame before the quit must report true, otherwise a loop that never runs would
            // pass as one that stops.
            var running = host.Frame();
            world.NotifyQuit();
            return (running, host.Frame());
        });

        Assert.True(before);
        Assert.False(after);
    }

    [Fact]
    public void SeeThroughPartsBlendFarToNear()
    {
        RequireDisplay();
        var (r, g, b) = _window.Run(host =>
        {
            var world = PlainWorld(new Vector3(0f, -1f, 1f));
            Camera.Main!.BackgroundColor = Color.Black;

            // The near one is added first, so drawing in the order added would put blue over red.
            var near = new Material("Near", new Color(1f, 0f, 0f, 0.5f), ShadingModel.Unlit) { Transparent = true };
            // Both are half transparent and unlit, so the centre pixel depends only on the order
            // of blending. The wrong order would give about (64, 0, 128), outside the red and blue
            // ranges asserted below.
            var far = new Material("Far", new Color(0f, 0f, 1f, 0.5f), ShadingModel.Unlit) { Transparent = true };
            MeshRenderer.Create("Near", Meshes.Cube, near, null, new Vector3(0f, 0f, 5f)).Transform.LocalScale = new Vector3(1f, 1f, 0.1f);
            // Twice as wide as the near plate and 2 units behind it, so it lies behind the centre
            // pixel with only black beyond it.
            MeshRenderer.Create("Far", Meshes.Cube, far, null, new Vector3(0f, 0f, 7f)).Transform.LocalScale = new Vector3(2f, 2f, 0.1f);
            host.Attach(world);
            var image = Capture(host);
            var (pr, pg, pb, _) = image.GetPixel(image.Width / 2, image.Height / 2);
            return (pr, pg, pb);
        });

        // Red at half over (blue at half over black): about (128, 0, 64).
        Assert.InRange(r, 110, 145);
        Assert.InRange(g, 0, 10);
        Assert.InRange(b, 50, 80);
    }

    [Fact]
    public void ALabelLongerThanOneRunOfGlyphsIsDrawnToItsLastGlyph()
    {
        RequireDisplay();
        var (differing, lit) = _window.Run(host =>
        {
            var world = PlainWorld(new Vector3(0f, -1f, 1f));
            Camera.Main!.BackgroundColor = Color.Black;
            var label = new SceneObject("Label").AddComponent<TextLabel3D>();
            // With right alignment this is where the text ends, a little right of the centre, and
            // the two glyphs reach left from here.
            label.Transform.Position = new Vector3(1f, 0f, 6f);
            label.Alignment = TextAlignment3D.Right;
            label.Size = 1f;
            label.Color = Color.White;
            host.Attach(world);

            // Right-aligned, the two glyphs end where the label stands, however many spaces lead them.
            label.Text = new string(' ', 150) + "MM";
            // Taken before the text changes, since both pictures come from the same label in the
            // same world.
            var withSpaces = Capture(host);
            label.Text = "MM";
            var alone = Capture(host);
            // The bright pixels of the short label are counted as well, because two empty pictures
            // would match perfectly.
            return (DifferingPixels(withSpaces, alone), BrightPixels(alone));
        });

        Assert.True(lit > 50, lit + " bright pixels: the glyphs were not drawn");
        Assert.True(differing < 10, differing + " pixels differ between the label with leading spaces and without");
    }

    private static int BrightPixels(HostImage image)
    {
        var bright = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // The label is white on black, so half brightness parts glyph from background and
                // leaves out faint edge pixels.
                if (image.Luminance(x, y) > 0.5f)
                {
                    bright++;
                }
            }
        }

        return bright;
    }

    [Theory]
    [InlineData(-8f, true)]
    [InlineData(-30f, false)]
    public void StaticPartsWhollyUnderASolidPlaneAreSkippedOnlyWhileTheCameraIsOverIt(float cameraZ, bool skipped)
    {
        RequireDisplay();
        var (batched, perMesh, differing) = _window.Run(host =>
        {
            var world = PlainWorld(Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)));
            // The sea reaches 20 units from the origin each way, so z = -8 stands over it and z =
            // -30 beyond its edge, from where something under it might be seen.
            Camera.Main!.Transform.Position = new Vector3(0f, 5f, cameraZ);
            Camera.Main.Transform.Rotation = Rotations.Euler(20f, 0f, 0f);

            // A sea plane 40 m square, a slab under it, and a block standing on it.
            var sea = MeshRenderer.Create("Sea", Meshes.Plane, new Material("Sea", new Color(0.1f, 0.4f, 0.7f)), null, Vector3.Zero);
            sea.Transform.LocalScale = new Vector3(40f, 1f, 40f);
            var slab = MeshRenderer.Create("Slab", Meshes.Cube, new Material("Slab", new Color(0.9f, 0.2f, 0.2f)), null, new Vector3(0f, -0.6f, 5f));
            // 0.4 high around y = -0.6, so its top is at -0.4, wholly under the sea at 0, and its
            // 6 x 6 outline is well inside the plane's.
            slab.Transform.LocalScale = new Vector3(6f, 0.4f, 6f);
            var block = MeshRenderer.Create("Block", Meshes.Cube, new Material("Block", new Color(0.6f, 0.6f, 0.6f)), null, new Vector3(0f, 0.5f, 5f));
            // The skipping concerns static parts, so all three are marked before the host first
            // draws them. The block stands above the sea and must be drawn in both cases.
            sea.Static = slab.Static = block.Static = true;
            host.Attach(world);

            var (merged, alone) = CaptureBothPaths(host);
            return (merged.Triangles, alone.Triangles, DifferingPixels(merged.Image, alone.Image));
        });

        // The slab's 12 triangles are left out over the sea; from beyond its edge it is drawn.
        Assert.Equal(skipped ? perMesh - 12 : perMesh, batched);
        // Leaving the slab out must not show; the few pixels allowed are for edges that the two
        // paths may rasterise differently.
        Assert.True(differing < 20, differing + " pixels differ");
    }

    [Theory]
    [InlineData(6f, -8f, 25f)]
    [InlineData(1.5f, 6f, 35f)]
    public void ASeaUnderTheGroundShowsWhereItShowedAndNowhereElse(float cameraY, float cameraZ, float pitch)
    {
        RequireDisplay();
        var (merged, alone, differing) = _window.Run(host =>
        {
            var world = PlainWorld(Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)));
            Camera.Main!.Transform.Position = new Vector3(0f, cameraY, cameraZ);
            Camera.Main.Transform.Rotation = Rotations.Euler(pitch, 0f, 0f);

            // A wide sea, ground over it in two slabs with a hole across them, a track with raised edges on one.
            var sea = MeshRenderer.Create("Sea", Meshes.Plane, new Material("Sea", new Color(0.1f, 0.4f, 0.8f)), null, new Vector3(0f, -1.4f, 0f));
            // Far wider than the ground, whose boxes reach only 30 to each side, so sea also lies
            // beyond the ground's edges.
            sea.Transform.LocalScale = new Vector3(200f, 1f, 200f);
            sea.Static = true;
            var grass = new Material("Grass", new Color(0.4f, 0.7f, 0.3f));
            var stone = new Material("Stone", new Color(0.7f, 0.6f, 0.5f));
            Box("Near ground", grass, new Vector3(-30f, -0.75f, -40f), new Vector3(30f, -0.45f, 10f));
            // The near ground ends at z = 10 and this one starts at 14, which leaves a strip 4
            // units wide where the sea at -1.4 is open to view.
            Box("Far ground", grass, new Vector3(-30f, -0.75f, 14f), new Vector3(30f, -0.45f, 60f));
            Box("Track", stone, new Vector3(-2f, -0.6f, -40f), new Vector3(2f, -0.01f, 10f));
            Box("Left edge", stone, new Vector3(-2.3f, -0.5f, -40f), new Vector3(-2f, 0.1f, 10f));
            Box("Right edge", stone, new Vector3(2f, -0.5f, -40f), new Vector3(2.3f, 0.1f, 10f));
            host.Attach(world);

            // The first picture is from the merged path and the second from one call per mesh,
            // which serves as the reference for where sea belongs.
            var (cells, whole) = CaptureBothPaths(host);
            return (SeaPixels(cells.Image), SeaPixels(whole.Image), DifferingPixels(cells.Image, whole.Image));
        });

        // Makes sure the hole is in view at all; without visible sea the comparison of the two
        // pictures would prove little.
        Assert.True(alone > 1000, alone + " pixels of sea show in the hole");
        Assert.True(differing < 20, differing + " pixels differ; sea pixels " + merged + " drawn in cells, " + alone + " drawn whole");
    }

    [Theory]
    [InlineData(5f, -30f, 12f, 0f, true)]
    [InlineData(0.9f, -12f, 2f, 0f, false)]
    [InlineData(3f, 2f, 25f, 70f, false)]
    public void FacesHiddenBetweenTouchingBoxesAreLeftOutWithoutAVisibleChange(float cameraY, float cameraZ, float pitch, float yaw, bool allInView)
    {
        RequireDisplay();
        var (batched, perMesh, differing) = _window.Run(host =>
        {
            var world = PlainWorld(Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)));
            // Moves the camera sideways against its turn: at a yaw of 70 degrees x is -6 * 0.94 =
            // -5.6, so it looks across the strips from the left, and at 0 it stays over the track.
            Camera.Main!.Transform.Position = new Vector3(-6f * MathF.Sin(yaw * MathUtil.Deg2Rad), cameraY, cameraZ);
            Camera.Main.Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);

            // Ground with a kerb over the whole of one strip, a building ground over part of another, and a
            // kerb of red and white blocks laid end to end along the track.
            var grass = new Material("Grass", new Color(0.4f, 0.7f, 0.3f));
            var stone = new Material("Stone", new Color(0.7f, 0.6f, 0.5f));
            var red = new Material("Red", new Color(0.9f, 0.25f, 0.25f));
            var white = new Material("White", new Color(0.95f, 0.95f, 0.95f));
            Box("Left strip", grass, new Vector3(-6f, -1f, -20f), new Vector3(-2f, 0f, 20f));
            // Has the same outline as the left strip and starts at its top, y = 0, so two whole
            // faces meet: the strip's top and the kerb's bottom. Neither can be seen from
            // anywhere.
            Box("Left kerb", stone, new Vector3(-6f, 0f, -20f), new Vector3(-2f, 0.3f, 20f));
            Box("Track", stone, new Vector3(-2f, -1f, -20f), new Vector3(2f, 0f, 20f));
            Box("Right strip", grass, new Vector3(2f, -1f, -20f), new Vector3(6f, 0f, 20f));
            // Covers only part of the right strip, so its own bottom is hidden in full while the
            // strip's top is still partly open and has to be drawn.
            Box("Building ground", stone, new Vector3(3f, 0f, -5f), new Vector3(6f, 0.4f, 12f));
            for (var i = 0; i < 10; i++)
            {
                // Each stripe is 2 long and starts where the last one ended: number 0 runs from
                // -20 to -18, number 1 from -18 to -16. Ten stripes have 9 joints, each with two
                // hidden faces of two triangles, hence the 9 * 4 in the count below; the 6 is
                // three more faces.
                Box("Stripe " + i, i % 2 == 0 ? red : white, new Vector3(1.7f, 0f, -20f + (i * 2f)), new Vector3(2f, 0.15f, -18f + (i * 2f)));
            }

            host.Attach(world);
            var (merged, alone) = CaptureBothPaths(host);
            return (merged.Triangles, alone.Triangles, DifferingPixels(merged.Image, alone.Image));
        });

        // With everything in view: at least the left strip's top, the kerb's and the building ground's bottoms and the stripes' touching ends.
        Assert.True(!allInView || batched <= perMesh - 6 - (9 * 4), batched + " triangles drawn merged against " + perMesh + " one by one");
        // Checked for every camera pose, while the triangle count is checked only for the one that
        // has all the boxes in view.
        Assert.True(differing < 20, differing + " pixels differ");
    }

    [Fact]
    public void TheSkyFadesDownToTheHorizonBehindTheSceneAndNeverOverIt()
    {
        RequireDisplay();
        var image = _window.Run(host =>
        {
            var world = PlainWorld(Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)));
            RenderSettings.Skybox = Material.CreateSky(new Color(0.1f, 0.3f, 0.9f), new Color(0.9f, 0.9f, 0.8f));
            // PlainWorld clears to a solid colour, so the sky material alone would not be drawn.
            Camera.Main!.ClearMode = CameraClearMode.Sky;
            Camera.Main.Transform.Position = new Vector3(0f, 2f, -10f);
            // A level camera puts the horizon at half the picture's height, which the sample rows
            // below rely on.
            Camera.Main.Transform.Rotation = Rotations.Euler(0f, 0f, 0f);

            // A tall red post straight ahead, across the horizon.
            MeshRenderer.Create("Post", Meshes.Cube, new Material("Post", new Color(0.9f, 0.1f, 0.1f)), null, new Vector3(0f, 2f, 0f)).Transform.LocalScale = new Vector3(2f, 6f, 1f);
            host.Attach(world);
            var picture = Capture(host);
            // Taken off again so that the sky does not stay behind in the shared settings; the
            // capture already holds the picture.
            RenderSettings.Skybox = null;
            return picture;
        });

        var (w, h) = (image.Width, image.Height);
        // A twentieth of the width from the left is clear of the post, so this column shows sky
        // alone. Row 1 is near the top, where the deep blue is expected.
        var top = image.GetPixel(w / 20, 1);
        // Three rows above the middle, 317 of 640, is still sky but close enough to the horizon
        // for its pale colour to have taken over.
        var nearHorizon = image.GetPixel(w / 20, (h / 2) - 3);
        // Above the horizon in the middle column, row 240 of 640, where the sky would show if it
        // were drawn over the post.
        var post = image.GetPixel(w / 2, (h / 2) - (h / 8));
        Assert.True(top.B > 190 && top.R < 60, "top " + top);
        Assert.True(nearHorizon.R > 200 && nearHorizon.G > 200, "near the horizon " + nearHorizon);
        Assert.True(post.R > 120 && post.G < 60 && post.B < 60, "the post above the horizon " + post);
    }

    /// <summary>
    /// Turns two opposite corners into the centre and scale that a unit cube needs: (-2, -1, -20)
    /// and (2, 0, 20) give centre (0, -0.5, 0) and scale (4, 1, 40). Each component of min must be
    /// below that of max, or the cube is turned inside out. Touching boxes share exact corner
    /// values, which the hidden-face test needs.
    /// </summary>
    private static void Box(string name, Material material, Vector3 min, Vector3 max)
    {
        var box = MeshRenderer.Create(name, Meshes.Cube, material, null, (min + max) * 0.5f);
        box.Transform.LocalScale = max - min;
        box.Static = true;
    }

    /// <summary>
    /// Counts by hue rather than exact colour, as lighting changes the brightness. The sea's (0.1,
    /// 0.4, 0.8) leads red and green by far, while the grass and stone have less blue than green.
    /// </summary>
    private static int SeaPixels(HostImage image)
    {
        var sea = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image.GetPixel(x, y);
                sea += b > r + 60 && b > g + 20 ? 1 : 0;
            }
        }

        return sea;
    }

    [Fact]
    public void FarRoundPartsAreDrawnCoarseWithoutAVisibleChange()
    {
        RequireDisplay();
        var (batched, perMesh, differing, pixels) = _window.Run(host =>
        {
            var world = PlainWorld(Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)));
            var red = new Material("Red", new Color(0.8f, 0.2f, 0.2f));
            var skin = new Material("Skin", new Color(0.9f, 0.7f, 0.55f));
            Camera.Main!.Transform.Position = new Vector3(0f, 3f, -6f);
            Camera.Main.Transform.Rotation = Rotations.Euler(8f, 0f, 0f);

            // A crowd of small figures far down the view, one near by at full detail.
            for (var i = 0; i < 80; i++)
            {
                // Eight columns from x = -3.5 to 3.5 and, by integer division, ten rows from z =
                // 30 to 66, so the figures are at least 36 units from the camera.
                var at = new Vector3((i % 8) - 3.5f, 0.5f, 30f + (i / 8) * 4f);
                MeshRenderer.Create("Body" + i, Meshes.Capsule, red, null, at).Transform.LocalScale = new Vector3(0.5f, 0.45f, 0.35f);
                MeshRenderer.Create("Head" + i, Meshes.Sphere, skin, null, at + new Vector3(0f, 0.65f, 0f)).Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
            }

            // Big and close, so a coarse shape used here as well would change the outline enough
            // to show in the pixel comparison.
            MeshRenderer.Create("Near", Meshes.Capsule, red, null, new Vector3(1f, 1f, 2f));
            host.Attach(world);

            var (coarse, fine) = CaptureBothPaths(host);
            return (coarse.Triangles, fine.Triangles, DifferingPixels(coarse.Image, fine.Image), coarse.Image.Width * coarse.Image.Height);
        });

        // The 160 far parts make up nearly all the triangles, so coarse shapes must bring the
        // total below a third even with the near capsule drawn in full.
        Assert.True(batched * 3 < perMesh, batched + " triangles drawn against " + perMesh + " at full detail");
        // For the 360 x 640 window this allows fewer than 460 differing pixels, or 0.2%.
        Assert.True(differing < pixels / 500, differing + " of " + pixels + " pixels differ");
    }

    /// <summary>The same view drawn by the game's merged path and then one call per mesh, with what each drew; the host is left on the merged path.</summary>
    private static ((HostImage Image, long Triangles, int Calls) Merged, (HostImage Image, long Triangles, int Calls) Alone) CaptureBothPaths(WindowHost host)
    {
        host.DrawEachMeshAlone = false;
        var merged = Capture(host);
        // The counters describe the latest frame, so they are read before the second capture
        // overwrites them. The scenes stand still, which makes the two pictures comparable.
        var mergedDrawn = (merged, host.DrawnTriangleCount, host.DrawCallCount);
        host.DrawEachMeshAlone = true;
        var alone = Capture(host);
        var aloneDrawn = (alone, host.DrawnTriangleCount, host.DrawCallCount);
        host.DrawEachMeshAlone = false;
        return (mergedDrawn, aloneDrawn);
    }

    /// <summary>
    /// A pixel differs when any colour channel is more than 12 apart, so rounding in the shading
    /// does not count; alpha is ignored. Both images must have the same size, because the first
    /// one's width and height bound the loops.
    /// </summary>
    private static int DifferingPixels(HostImage a, HostImage b)
    {
        var diff = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1, _) = a.GetPixel(x, y);
                var (r2, g2, b2, _) = b.GetPixel(x, y);
                if (Math.Abs(r1 - r2) > 12 || Math.Abs(g1 - g2) > 12 || Math.Abs(b1 - b2) > 12)
                {
                    diff++;
                }
            }
        }

        return diff;
    }

    [Fact]
    public void MergedAndInstancedDrawingLooksLikeOneCallPerPartInFarFewerCalls()
    {
        RequireDisplay();
        var (batched, perMesh, differing, pixels) = _window.Run(host =>
        {
            var world = PlainWorld(Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)));
            var red = new Material("Red", new Color(0.8f, 0.2f, 0.2f));
            var green = new Material("Green", new Color(0.2f, 0.7f, 0.3f));
            var grey = new Material("Grey", new Color(0.6f, 0.6f, 0.65f));
            Camera.Main!.Transform.Position = new Vector3(0f, 4f, -6f);
            Camera.Main.Transform.Rotation = Rotations.Euler(25f, 0f, 0f);

            // Rows of repeated parts, turned and scaled, one mirrored; static blocks and a long static strip.
            for (var i = 0; i < 60; i++)
            {
                // Six columns and ten rows, with alternating meshes and every third part red, so
                // each mesh occurs in both colours and the parts cannot be grouped by mesh alone.
                var part = MeshRenderer.Create("Part" + i, i % 2 == 0 ? Meshes.Cube : Meshes.Sphere, i % 3 == 0 ? red : green, null, new Vector3((i % 6) - 2.5f, 0.5f, 2f + (i / 6) * 1.5f));
                part.Transform.LocalRotation = Rotations.Euler(0f, i * 17f, i * 5f);
                // Number 7 has a negative x scale, which reverses the winding of its triangles;
                // drawn like the others it would show its inner faces, and the picture would
                // differ.
                part.Transform.LocalScale = i == 7 ? new Vector3(-0.6f, 0.6f, 0.6f) : new Vector3(0.6f, 0.4f + (i % 4) * 0.1f, 0.6f);
            }

            for (var i = 0; i < 30; i++)
            {
                // Alternates between the two sides at x = -5 and 5 and runs away from the camera
                // to z = 87, so the static parts are spread over a long stretch.
                var block = MeshRenderer.Create("Block" + i, Meshes.Cube, grey, null, new Vector3(i % 2 == 0 ? -5f : 5f, 1f, i * 3f));
                block.Transform.LocalScale = new Vector3(2f, 2f + (i % 3), 2f);
                block.Static = true;
            }

            var strip = MeshRenderer.Create("Strip", Meshes.Cube, green, null, new Vector3(0f, -0.1f, 40f));
            // 100 long around z = 40, so it reaches from -10, behind the camera, to 90. A part
            // this long must not be dropped because its centre or one end is out of view.
            strip.Transform.LocalScale = new Vector3(8f, 0.2f, 100f);
            strip.Static = true;
            host.Attach(world);

            var (merged, plain) = CaptureBothPaths(host);
            return (merged.Calls, plain.Calls, DifferingPixels(merged.Image, plain.Image), merged.Image.Width * merged.Image.Height);
        });

        // The scene has 60 + 30 + 1 = 91 parts, so more than 80 calls shows that the reference
        // path really drew most of them one by one.
        Assert.True(perMesh > 80, "the plain path made only " + perMesh + " calls");
        // With 91 calls on the plain path, the merged one may make 18 at most, as 18 * 5 = 90.
        Assert.True(batched * 5 < perMesh, batched + " calls merged and instanced against " + perMesh + " one by one");
        Assert.True(differing < pixels / 500, differing + " of " + pixels + " pixels differ");
    }
}
