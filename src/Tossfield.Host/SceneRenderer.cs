/*
 * Turns the engine's render registry and settings into raylib calls for one frame. Render followed
 * by Present goes through an off-screen target, while RenderDirect draws into the surface that is
 * already bound; both run DrawScene. There Begin3D stores the camera's position, axes, frustum and
 * pixel scale in fields, and the later passes read them. The solid pass also leaves a sorted list
 * of indices into the registry's mesh renderers, which the see-through pass uses, so that registry
 * must not change between the two. Quads and triangles sent through Rlgl wait in a batch, so a
 * pass flushes that batch before it changes matrices, depth writes or culling.
 */
using System.Numerics;
using Raylib_cs;
using Tossfield.Engine;
using Camera = Tossfield.Engine.Camera;
using Color = Tossfield.Engine.Color;
using Material = Tossfield.Engine.Material;

namespace Tossfield.Host;

/// <summary>
/// Draws the scene through the main camera into an off-screen picture sized by the render scale: sky,
/// solid meshes, see-through meshes, soft ground shadows, trails, particles and 3D labels. The picture is
/// then stretched over the window. Nothing here allocates once meshes are uploaded.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Triangles in one shadow's fan. Each takes three vertices, so a shadow asks the batch for
    /// room for 60.
    /// </summary>
    private const int ShadowSegments = 20;

    /// <summary>Merged pieces wider than this (the sea) are drawn after every other piece.</summary>
    private const float LargePieceRadius = 150f;

    /// <summary>Glyphs of a label drawn between two checks of the batch's room (well within its size).</summary>
    private const int GlyphsPerRun = 64;

    /// <summary>
    /// Used for parts drawn one at a time: merged pieces, surfaces, see-through parts and the
    /// one-by-one path. The instanced shader beside it is a separate program with its own uniforms,
    /// so lighting and materials have to be set on each.
    /// </summary>
    private readonly LitShader _lit;
    private readonly LitShader _litInstanced;
    private readonly MeshCache _meshes = new();
    private readonly InstancedBatches _instanced = new();
    private readonly StaticBatches _static = new();
    private readonly CoarseMeshes _coarse = new();
    private readonly Texture2D _softDisc;
    private readonly Texture2D _white;
    private readonly Font _font;
    private readonly bool _ownsFont;
    /// <summary>
    /// Unit circle with one point more than there are segments, so segment s can read s + 1 without
    /// wrapping; the last point falls on the first.
    /// </summary>
    private readonly Vector2[] _shadowRing = new Vector2[ShadowSegments + 1];
    private readonly int[] _glyphOfChar = new int[256];
    /// <summary>
    /// Holds a usable target only while _hasTarget is true. EnsureTarget replaces it when the size
    /// changes, and Dispose frees it.
    /// </summary>
    private RenderTexture2D _target;
    private bool _hasTarget;
    /// <summary>
    /// Camera position and axes in world space, written by Begin3D once a frame. Culling, depth
    /// sorting, trails, particles and billboard labels depend on them, so those passes have to come
    /// after it.
    /// </summary>
    private Vector3 _cameraPosition;
    private Vector3 _cameraRight;
    private Vector3 _cameraUp;
    private Vector3 _cameraForward;
    private ViewFrustum _frustum;
    private float _nearClip;

    /// <summary>The farthest the near clip plane reaches from the camera (at its corners).</summary>
    private float _nearReach;

    /// <summary>Pixels of the picture per unit of size at unit depth in front of the camera.</summary>
    private float _pixelsPerUnitAtUnitDepth;
    /// <summary>
    /// Order and depth arrays work in pairs: slot n of both describes the same item.
    /// InsertFarToNear grows them together, and they are kept between frames, so only the slots
    /// below the current count mean anything.
    /// </summary>
    private int[] _labelOrder = new int[16];
    private float[] _labelDepth = new float[16];
    /// <summary>
    /// Visible merged pieces. Their distances are stored negated, which makes the far-to-near
    /// insert produce a near-to-far order.
    /// </summary>
    private int[] _pieceOrder = new int[16];
    private float[] _pieceDistance = new float[16];
    private int[] _transparentOrder = new int[16];
    private float[] _transparentDepth = new float[16];
    private int _transparentCount;

    /// <summary>
    /// Needs raylib's window to be open already, because shaders, textures and the font atlas are
    /// uploaded to the graphics context here.
    /// </summary>
    public SceneRenderer(string? fontPath)
    {
        _lit = new LitShader();
        _litInstanced = new LitShader(instanced: true);
        // A white disc, opaque at its centre and fading to nothing at its rim, for soft particles.
        // The image is only needed until its pixels are uploaded, so it is unloaded straight
        // after.
        var disc = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _softDisc = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);
        Raylib.SetTextureFilter(_softDisc, TextureFilter.Bilinear);
        // Plain white leaves vertex colours unchanged when multiplied by the texture, so
        // untextured shapes can go through the same textured batch.
        var white = Raylib.GenImageColor(4, 4, new Raylib_cs.Color(255, 255, 255, 255));
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        (_font, _ownsFont) = LoadFont(fontPath);
        // Asks the font once per character code, so drawing and measuring labels need no glyph
        // search for codes 0 to 255. It must run after the font is loaded.
        for (var c = 0; c < _glyphOfChar.Length; c++)
        {
            _glyphOfChar[c] = Raylib.GetGlyphIndex(_font, c);
        }

        // The bound is inclusive on purpose: i = 20 gives the angle 2π and closes the ring.
        for (var i = 0; i <= ShadowSegments; i++)
        {
            var a = 2f * MathF.PI * i / ShadowSegments;
            _shadowRing[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    public int UploadedMeshCount => _meshes.Count;

    public bool ShaderReady => _lit.IsReady;

    /// <summary>Mesh parts drawn in the last frame (parts outside the view are skipped).</summary>
    public int DrawnMeshCount { get; private set; }

    /// <summary>Triangles of the solid mesh parts drawn in the last frame.</summary>
    public long DrawnTriangleCount { get; private set; }

    /// <summary>Draw calls made in the last frame for the 3D scene: meshes, merged pieces, instanced batches and the batches of quads.</summary>
    public int DrawCallCount { get; private set; }

    /// <summary>
    /// Draw every solid mesh part with a call of its own, in registry order: the plain path, kept to compare
    /// against. Off: static geometry is merged and repeated parts are drawn instanced.
    /// </summary>
    public bool DrawEachMeshAlone { get; set; }

    /// <summary>Size in pixels of the 3D picture drawn in the last frame.</summary>
    public (int Width, int Height) SceneSize { get; private set; }

    /// <summary>Draws the 3D scene into the off-screen picture. Call outside any drawing mode.</summary>
    public void Render(int framebufferWidth, int framebufferHeight)
    {
        // Rounds up and keeps at least one pixel, so a window reported as 0 high still gives a
        // valid target. For example, 1366 x 768 at a scale of 0.75 gives 1025 x 576.
        var scale = RenderSettings.RenderScale;
        var w = Math.Max(1, (int)MathF.Ceiling(framebufferWidth * scale));
        var h = Math.Max(1, (int)MathF.Ceiling(framebufferHeight * scale));
        EnsureTarget(w, h);
        Raylib.BeginTextureMode(_target);
        DrawScene(w, h);
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the 3D scene straight into the window (full size, smoothed edges when the window has them). Call inside BeginDrawing.</summary>
    public void RenderDirect(int width, int height)
    {
        // Sends out 2D drawing that is already queued while its own matrices still apply;
        // otherwise it would be drawn with the scene's camera.
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        // Saved because Begin3D replaces both matrices and End3D does not put them back. Without
        // the restore below, 2D drawing after the scene would use the 3D camera.
        var modelView = Rlgl.GetMatrixModelview();
        DrawScene(width, height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private void DrawScene(int w, int h)
    {
        // Has to be set before Begin3D, which reads the height to work out the pixel scale.
        SceneSize = (w, h);
        _meshes.NextFrame();
        DrawnMeshCount = 0;
        DrawnTriangleCount = 0;
        DrawCallCount = 0;
        var camera = Camera.Main;
        // Captured before Begin3D replaces them: the sky is drawn later with this flat projection,
        // in picture pixels.
        var projection2D = Rlgl.GetMatrixProjection();
        var modelView2D = Rlgl.GetMatrixModelview();
        var horizon = DrawBackground(camera, w, h);
        if (camera == null)
        {
            // With no camera there is no 3D pass and no depth to test against, so the gradient
            // goes directly over the cleared background.
            DrawSkyGradient(w, horizon);
        }
        else
        {
            Begin3D(camera, (float)w / h);
            // Comes first because it fills the depth that later passes test against and collects
            // the list DrawTransparentMeshes reads. The sky follows, so it only fills uncovered
            // pixels, and the blended passes come after it because they need the finished
            // background beneath them.
            DrawOpaqueMeshes();
            DrawSkyBehind(w, horizon, projection2D, modelView2D);
            DrawShadows();
            DrawTransparentMeshes();
            DrawTrails();
            DrawParticles();
            DrawLabels();
            End3D();
        }
    }

    /// <summary>Stretches the off-screen picture over the window. Call between BeginDrawing and EndDrawing.</summary>
    public void Present(int screenWidth, int screenHeight)
    {
        // No target exists until Render has run once, so there is nothing to copy.
        if (!_hasTarget)
        {
            return;
        }

        // Copied without blending: see-through things drawn into the picture lowered its alpha, and
        // blending would let the black behind show through them.
        var tex = _target.Texture;
        // Draws whatever is queued while blending is still on, so only the picture itself is
        // copied without it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The source height is negative because OpenGL stores a render texture bottom row first;
        // the sign turns the picture upright.
        Raylib.DrawTexturePro(
            tex,
            new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero,
            0f,
            new Raylib_cs.Color(255, 255, 255, 255));
        // The quad is only queued until this flush, so it has to go out before blending is
        // switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _static.Dispose();
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        Raylib.UnloadTexture(_softDisc);
        Raylib.UnloadTexture(_white);
        // The fallback font belongs to raylib and is left alone; only a font loaded from a file is
        // released here.
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
        }

        _lit.Dispose();
        _litInstanced.Dispose();
    }

    /// <summary>
    /// Tries the caller's path first, then the fonts beside the program, then a system font. A null
    /// or missing path is skipped, and raylib's built-in font is the last resort.
    /// </summary>
    private static (Font Font, bool Owned) LoadFont(string? path)
    {
        string?[] candidates =
        {
            path,
            Path.Combine(AppContext.BaseDirectory, "Fonts", "Lato-Black.ttf"),
            Path.Combine(AppContext.BaseDirectory, "Fonts", "Lato-Bold.ttf"),
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        };
        foreach (var candidate in candidates)
        {
            if (candidate == null || !File.Exists(candidate))
            {
                continue;
            }

            // Rasterised at 64 pixels. Passing no character list and a count of 0 asks raylib for
            // its default character set.
            var font = Raylib.LoadFontEx(candidate, 64, null!, 0);
            // A load counts only if it gave a texture and at least one glyph; otherwise the next
            // candidate is tried.
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                // Mipmaps must exist before the trilinear filter is chosen, since that filter
                // blends between mip levels. They keep distant, shrunken labels from flickering.
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
        }

        return (Raylib.GetFontDefault(), false);
    }

    private void EnsureTarget(int w, int h)
    {
        // The usual case: the size is unchanged and the target is reused. A new one is made only
        // when the window or the render scale changes the pixel size.
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h)
        {
            return;
        }

        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    /// <summary>
    /// Clears to the sky's horizon colour and returns how far down the picture the sky's gradient reaches
    /// (0: none), drawn by <see cref="DrawSkyGradient"/>: the zenith colour at the top fading to the horizon
    /// colour at the camera's horizon line.
    /// </summary>
    private static int DrawBackground(Camera? camera, int w, int h)
    {
        var sky = RenderSettings.Skybox;
        // A solid-colour camera wins over a skybox. The result 0 tells both sky methods to draw
        // nothing.
        if (camera != null && camera.ClearMode == CameraClearMode.SolidColor)
        {
            Raylib.ClearBackground(camera.BackgroundColor.ToRaylib());
            return 0;
        }

        // Without a skybox the camera's background colour is used, or black when there is no
        // camera either.
        if (sky == null)
        {
            Raylib.ClearBackground((camera?.BackgroundColor ?? Color.Black).ToRaylib());
            return 0;
        }

        // The whole picture gets the horizon colour, so the part below the horizon line needs no
        // further drawing.
        var bottom = sky.GetColor(Material.BottomColorId);
        Raylib.ClearBackground(bottom.ToRaylib());
        // Without a camera the gradient spans the full height.
        var horizon = h;
        if (camera != null)
        {
            // Where the horizon crosses the picture, from the camera's pitch and field of view.
            var forward = camera.Transform.Forward;
            // Rounding can push a unit vector's component just past 1, and Asin would then return
            // NaN; the clamp prevents that.
            var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
            var tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            // A level camera gives 0, which puts the horizon at half height. Looking 10 degrees
            // down with a 60 degree field of view gives 0.176 / 0.577 = 0.305, so in a picture 720
            // high the horizon moves up to row 250.
            var ndcY = -MathF.Tan(pitch) / tanHalf;
            horizon = (int)((1f - (ndcY * 0.5f + 0.5f)) * h);
        }

        // A horizon above the picture becomes 0, meaning no gradient. One far below it is limited
        // to four picture heights, so a camera looking steeply up sees the top quarter of the
        // gradient rather than an ever larger rectangle.
        return Math.Clamp(horizon, 0, h * 4);
    }

    private static void DrawSkyGradient(int w, int horizon)
    {
        if (horizon <= 0 || RenderSettings.Skybox is not { } sky)
        {
            return;
        }

        Raylib.DrawRectangleGradientV(0, 0, w, horizon, sky.GetColor(Material.TopColorId).ToRaylib(), sky.GetColor(Material.BottomColorId).ToRaylib());
    }

    /// <summary>
    /// Draws the sky's gradient after the solid meshes, exactly where it was (the picture's own flat
    /// projection) but at the far end of the depth range, where nothing solid was drawn: the pixels the
    /// scene covers are not shaded twice. See-through things come after, over the sky as before.
    /// </summary>
    private void DrawSkyBehind(int w, int horizon, Matrix4x4 projection2D, Matrix4x4 modelView2D)
    {
        // The clear has already filled the picture with the right colour, so no matrices need to
        // be touched.
        if (horizon <= 0)
        {
            return;
        }

        // The batch is drawn with the matrices in force when it is flushed, so anything queued
        // earlier has to leave before they are swapped.
        Rlgl.DrawRenderBatchActive();
        var projection3D = Rlgl.GetMatrixProjection();
        var modelView3D = Rlgl.GetMatrixModelview();

        // Every corner's depth becomes exactly the far end, which passes the less-or-equal test only where the clear left it.
        var far = projection2D;
        // Raylib's matrices act on column vectors, so the third row produces clip-space z. With 0,
        // 0, 0, 1 it is 1 for any corner, and because w is also 1 in the flat projection, the
        // depth stays 1 after the divide.
        far.M31 = 0f;
        far.M32 = 0f;
        far.M33 = 0f;
        far.M34 = 1f;
        Rlgl.SetMatrixProjection(far);
        Rlgl.SetMatrixModelView(modelView2D);
        // The sky only tests depth and does not write it, so the depth left by the solid meshes
        // stays as it was.
        Rlgl.DisableDepthMask();
        DrawSkyGradient(w, horizon);
        // Flushes while the flattened projection and the disabled depth writes still apply; the
        // lines after it return to the 3D state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection3D);
        Rlgl.SetMatrixModelView(modelView3D);
    }

    /// <summary>
    /// Prepares what the 3D passes share: the camera fields, frustum, matrices, depth and culling
    /// state, and the lighting of both shaders. DrawScene must have set SceneSize first.
    /// </summary>
    private void Begin3D(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var rotation = t.Rotation;
        _cameraPosition = t.Position;
        // The engine looks along +Z with +Y up and +X to the right, so rotating the unit axes
        // gives the camera's own.
        _cameraForward = Vector3.Transform(Vector3.UnitZ, rotation);
        _cameraUp = Vector3.Transform(Vector3.UnitY, rotation);
        _cameraRight = Vector3.Transform(Vector3.UnitX, rotation);

        // Raylib's look-at is right-handed; mirroring x makes the engine's +x show on the right.
        var view = Raymath.MatrixLookAt(_cameraPosition, _cameraPosition + _cameraForward, _cameraUp);
        // Applied after the look-at, so it mirrors in camera space. It also reverses the winding
        // of triangles on screen, which backface culling depends on.
        view = Raymath.MatrixMultiply(view, Raymath.MatrixScale(-1f, 1f, 1f));
        var projection = Raymath.MatrixPerspective(camera.FieldOfView * MathUtil.Deg2Rad, aspect, camera.NearClipPlane, camera.FarClipPlane);
        // Built from the same values as the projection, so what is culled agrees with what the
        // picture can show.
        _frustum.Set(_cameraPosition, rotation, camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);
        _nearClip = camera.NearClipPlane;
        var tanY = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        // Distance from the camera to a corner of the near plane. With a near plane at 0.3, 60
        // degrees and an aspect of 16:9 it is 0.3 * sqrt(1 + 0.333 + 1.053), about 0.46.
        _nearReach = _nearClip * MathF.Sqrt(1f + (tanY * tanY) + (tanY * aspect * tanY * aspect));
        // Divide by depth to get pixels. A picture 720 high at 60 degrees gives 360 / 0.577, about
        // 624, so a radius of 1 at depth 10 covers about 62 pixels.
        _pixelsPerUnitAtUnitDepth = SceneSize.Height * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        // Uniforms belong to one shader program, so each program gets the frame's light, fog and
        // camera position separately.
        SetLighting(_lit);
        SetLighting(_litInstanced);
    }

    /// <summary>
    /// Uploads the values that stay the same for a whole frame; SetMaterial handles those that
    /// change per draw. It reads _cameraPosition, so that field has to be current.
    /// </summary>
    private void SetLighting(LitShader lit)
    {
        var shader = lit.Shader;
        var sun = RenderSettings.SunColor * RenderSettings.SunIntensity;
        Raylib.SetShaderValue(shader, lit.SunDir, RenderSettings.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lit.SunColor, new Vector3(sun.R, sun.G, sun.B), ShaderUniformDataType.Vec3);
        var ambient = RenderSettings.AmbientLight;
        Raylib.SetShaderValue(shader, lit.Ambient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lit.CameraPos, _cameraPosition, ShaderUniformDataType.Vec3);
        var fog = RenderSettings.FogColor;
        Raylib.SetShaderValue(shader, lit.FogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        // Packs three settings into one vector: start distance, end distance, and 1 or 0 for fog
        // on or off.
        var fogParams = new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.Fog ? 1f : 0f);
        Raylib.SetShaderValue(shader, lit.Fog, fogParams, ShaderUniformDataType.Vec3);
    }

    private static void End3D()
    {
        // Flushes what is queued before the state changes, then leaves blending, culling and depth
        // as 2D drawing expects. The matrices stay those of the 3D camera; the callers deal with
        // them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Draws the solid parts and notes the renderers with see-through parts for later.</summary>
    private void DrawOpaqueMeshes()
    {
        // Both paths start the see-through list from zero and refill it, so DrawTransparentMeshes
        // works the same after either one.
        if (DrawEachMeshAlone)
        {
            DrawOpaqueMeshesOneByOne();
        }
        else
        {
            DrawOpaqueMeshesBatched();
        }
    }

    /// <summary>
    /// Static geometry as merged pieces, everything else gathered into instanced batches by mesh part and
    /// look; both culled against the view as before (pieces as a whole, other renderers one by one).
    /// </summary>
    private void DrawOpaqueMeshesBatched()
    {
        _transparentCount = 0;
        // Both collectors are opened before the loop hands them parts, and their results are read
        // only after it.
        _instanced.BeginFrame();
        _static.BeginFrame();
        var renderers = RenderRegistry.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible)
            {
                continue;
            }

            var transparent = HasTransparentPart(r);
            // One see-through part is enough to keep a static renderer out of the merged geometry:
            // its solid parts are instanced and the rest is drawn in the later pass.
            if (r.Static && !transparent)
            {
                // Noted before any view test, because merged geometry is culled later by whole
                // pieces.
                _static.Note(r);
                continue;
            }

            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(r.Mesh.BoundsCenter, world);
            var radius = BoundingRadius(r.Mesh, world);
            if (!_frustum.Intersects(center, radius))
            {
                continue;
            }

            // Round primitives that cover only a few pixels are drawn from their coarse stand-ins.
            var depth = MathF.Max(Vector3.Dot(center - _cameraPosition, _cameraForward), 1e-3f);
            // Compares the projected radius in pixels with the limit, multiplied through by depth
            // instead of dividing. With 624 pixels per unit, a radius of 0.5 at depth 50 covers
            // about 6 pixels. The floor on depth makes an object centred beside or behind the
            // camera count as huge, so it keeps its full mesh.
            var mesh = radius * _pixelsPerUnitAtUnitDepth < CoarseMeshes.BelowPixels * depth ? _coarse.For(r.Mesh) : r.Mesh;
            var gpu = _meshes.Get(mesh);
            var mirrored = world.GetDeterminant() < 0f;
            // The engine keeps translation in the fourth row and raylib expects it in the fourth
            // column, hence the transpose.
            var model = Matrix4x4.Transpose(world);
            for (var s = 0; s < gpu.Length; s++)
            {
                var material = r.MaterialFor(s);
                // See-through parts wait for the far-to-near pass, and empty parts have nothing to
                // draw.
                if (material.Transparent || gpu[s].VertexCount == 0)
                {
                    continue;
                }

                _instanced.Add(mesh.Id, s, gpu[s], material, mirrored, model);
                DrawnMeshCount++;
                DrawnTriangleCount += gpu[s].TriangleCount;
            }

            if (transparent)
            {
                // Stores the registry index i, not the renderer, with the depth of the bounds
                // centre along the view direction.
                InsertFarToNear(ref _transparentOrder, ref _transparentDepth, ref _transparentCount, i, Vector3.Dot(center - _cameraPosition, _cameraForward));
            }
        }

        for (var n = 0; n < _instanced.Count; n++)
        {
            ref readonly var batch = ref _instanced[n];
            SetMaterial(_litInstanced, batch.Material);
            if (batch.Mirrored)
            {
                // A negative determinant turns the winding inside out, so culling would remove the
                // visible faces. It is switched back on right after the batch.
                Rlgl.DisableBackfaceCulling();
            }

            // Raylib reads the matrices through a raw pointer, so the array is pinned to keep the
            // garbage collector from moving it during the call.
            fixed (Matrix4x4* models = batch.Models)
            {
                Raylib.DrawMeshInstanced(batch.Gpu, _litInstanced.Material, models, batch.Count);
            }

            // One call covers the whole batch; its parts were already counted one by one when they
            // were added.
            DrawCallCount++;
            if (batch.Mirrored)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }

        // Near things first, so the depth test spares the pixels they hide: the characters' batches, then
        // the merged pieces from near to far, the very large ones (the sea) last.
        _static.EndFrame();
        var visible = 0;
        for (var n = 0; n < _static.PieceCount; n++)
        {
            var piece = _static[n];
            if (!_frustum.Intersects(piece.Center, piece.Radius) || _static.HiddenUnderCover(n, _cameraPosition, _nearClip))
            {
                continue;
            }

            // Adding a million puts very large pieces behind the others whatever their real
            // distance: one of radius 200 at distance 30 sorts as 1000030, after a small piece at
            // 400.
            var distance = Vector3.Distance(piece.Center, _cameraPosition) + (piece.Radius > LargePieceRadius ? 1e6f : 0f);
            // The insert sorts by falling value, so negated distances come out near to far: -10 is
            // placed before -40.
            InsertFarToNear(ref _pieceOrder, ref _pieceDistance, ref visible, n, -distance);
        }

        for (var k = 0; k < visible; k++)
        {
            var piece = _static[_pieceOrder[k]];
            SetMaterial(_lit, piece.Material);
            // The identity matrix is used because the vertices of merged pieces are already in
            // world space.
            Raylib.DrawMesh(piece.Gpu, _lit.Material, Matrix4x4.Identity);
            DrawnMeshCount++;
            DrawnTriangleCount += piece.Gpu.TriangleCount;
            DrawCallCount++;
        }

        // Large flat surfaces last, only their cells that can show.
        _static.PrepareSurfaces(_cameraPosition, _nearReach, _frustum);
        for (var n = 0; n < _static.SurfaceCount; n++)
        {
            var surface = _static.Surface(n);
            if (surface.RectangleCount == 0)
            {
                continue;
            }

            SetMaterial(_lit, surface.Material);
            Raylib.DrawMesh(surface.Gpu, _lit.Material, Matrix4x4.Identity);
            DrawnMeshCount++;
            DrawnTriangleCount += surface.Gpu.TriangleCount;
            DrawCallCount++;
        }
    }

    /// <summary>Draws the solid parts in registry order, one call each, and notes the renderers with see-through parts for later.</summary>
    private void DrawOpaqueMeshesOneByOne()
    {
        _transparentCount = 0;
        var renderers = RenderRegistry.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible)
            {
                continue;
            }

            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(r.Mesh.BoundsCenter, world);
            if (!_frustum.Intersects(center, BoundingRadius(r.Mesh, world)))
            {
                continue;
            }

            // Solid parts only. A renderer whose parts are all see-through draws nothing here and
            // is just noted below.
            DrawRenderer(r, world, transparent: false);
            if (HasTransparentPart(r))
            {
                var depth = Vector3.Dot(center - _cameraPosition, _cameraForward);
                InsertFarToNear(ref _transparentOrder, ref _transparentDepth, ref _transparentCount, i, depth);
            }
        }
    }

    /// <summary>Draws the see-through parts noted by <see cref="DrawOpaqueMeshes"/>, far to near.</summary>
    private void DrawTransparentMeshes()
    {
        if (_transparentCount == 0)
        {
            return;
        }

        // Depth is still tested, so solid things hide see-through ones, but not written, so one
        // see-through surface cannot cut out another drawn after it.
        Rlgl.DisableDepthMask();
        var renderers = RenderRegistry.MeshRenderers;
        // Order is by renderer, from the depth of its bounds centre; parts inside one renderer
        // keep their own order.
        for (var n = 0; n < _transparentCount; n++)
        {
            var r = renderers[_transparentOrder[n]];
            DrawRenderer(r, r.Transform.LocalToWorld, transparent: true);
        }

        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws either the solid or the see-through parts of one renderer. A renderer with both kinds
    /// comes through twice on the one-by-one path, once per kind.
    /// </summary>
    private void DrawRenderer(MeshRenderer r, Matrix4x4 world, bool transparent)
    {
        var gpu = _meshes.Get(r.Mesh);
        var model = Matrix4x4.Transpose(world);

        // A mirroring scale turns the winding inside out; such parts are drawn from both sides.
        var mirrored = world.GetDeterminant() < 0f;
        if (mirrored)
        {
            Rlgl.DisableBackfaceCulling();
        }

        for (var s = 0; s < gpu.Length; s++)
        {
            var material = r.MaterialFor(s);
            // Takes only the kind asked for, so the two passes together draw each non-empty part
            // once.
            if (material.Transparent != transparent || gpu[s].VertexCount == 0)
            {
                continue;
            }

            SetMaterial(_lit, material);
            Raylib.DrawMesh(gpu[s], _lit.Material, model);
            DrawnMeshCount++;
            // The triangle count covers solid parts only, while the part and call counts include
            // see-through ones.
            if (!transparent)
            {
                DrawnTriangleCount += gpu[s].TriangleCount;
            }

            DrawCallCount++;
        }

        if (mirrored)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static bool HasTransparentPart(Renderer r)
    {
        var materials = r.SharedMaterials;
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i].Transparent)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds an index to a list kept sorted by falling depth; the arrays grow only when a frame has more than ever before.</summary>
    private static void InsertFarToNear(ref int[] order, ref float[] depths, ref int count, int index, float depth)
    {
        // Both arrays double together, for example from 16 to 32 slots, and stay that size, so
        // their lengths remain equal.
        if (count == order.Length)
        {
            Array.Resize(ref order, count * 2);
            Array.Resize(ref depths, count * 2);
        }

        var j = count++;
        // Moves nearer entries one slot back until the new one fits. Adding 6 to 9, 5, 2 shifts 2
        // and 5 and gives 9, 6, 5, 2. The comparison is strict, so items of equal depth keep the
        // order they were added in.
        while (j > 0 && depths[j - 1] < depth)
        {
            depths[j] = depths[j - 1];
            order[j] = order[j - 1];
            j--;
        }

        depths[j] = depth;
        order[j] = index;
    }

    /// <summary>
    /// Radius of a sphere that holds the mesh's bounding box under any rotation: half the diagonal
    /// times the largest axis scale. A 2 x 2 x 1 box has a diagonal of 3, so with scale (1, 2, 1)
    /// the radius is 1.5 * 2 = 3.
    /// </summary>
    private static float BoundingRadius(Engine.Mesh mesh, Matrix4x4 world)
    {
        // The first three rows of the world matrix are the scaled axes. Squared lengths are
        // compared, so only the largest needs a square root.
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return mesh.BoundsSize.Length() * 0.5f * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>
    /// Must be called before each draw that uses another material, since uniforms keep their last
    /// values.
    /// </summary>
    private static void SetMaterial(LitShader lit, Material material)
    {
        var shader = lit.Shader;
        var c = material.Color;
        // A solid material is sent with alpha 1 whatever its colour says, so it cannot lower the
        // alpha of the picture.
        Raylib.SetShaderValue(shader, lit.Color, new Vector4(c.R, c.G, c.B, material.Transparent ? c.A : 1f), ShaderUniformDataType.Vec4);
        var e = material.EmissionColor;
        Raylib.SetShaderValue(shader, lit.Emission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lit.Lit, material.Shading == ShadingModel.Lit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private void DrawShadows()
    {
        var renderers = RenderRegistry.MeshRenderers;
        // Lifted slightly above the ground so that the shadow and the ground do not fight over the
        // same depth.
        var ground = RenderSettings.ShadowGroundHeight + 0.02f;
        var strength = RenderSettings.ShadowStrength;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadow || !r.Visible)
            {
                continue;
            }

            var p = r.Transform.Position;
            var height = p.Y - ground;
            // Objects more than 0.25 below the shadow plane cast nothing. Between there and the
            // plane the clamp below keeps the shadow at full strength.
            if (height < -0.25f)
            {
                continue;
            }

            // Fades in a straight line with height: at 2 units up 0.75 of the strength is left,
            // and from 8 units on nothing is, so the shadow is skipped.
            var fade = 1f - MathUtil.Clamp01(height / 8f);
            var alpha = RaylibColors.ToByte(strength * fade);
            if (alpha == 0)
            {
                continue;
            }

            // The blob widens by 12 percent per unit of height, so at 2 units it is 1.24 times its
            // base radius. Heights below the plane do not shrink it.
            var radius = r.EffectiveShadowRadius * (1f + MathF.Max(0f, height) * 0.12f);
            if (!_frustum.Intersects(new Vector3(p.X, ground, p.Z), radius))
            {
                continue;
            }

            // Makes room for the whole fan before Begin, so that it is not split by a flush
            // halfway through.
            Rlgl.CheckRenderBatchLimit(ShadowSegments * 3);
            Rlgl.SetTexture(_white.Id);
            Rlgl.Begin(DrawMode.Triangles);
            // Each triangle runs from the dark centre to two rim points with alpha 0, and the
            // blend between them makes the soft edge. The ring's second coordinate is laid along
            // world z.
            for (var s = 0; s < ShadowSegments; s++)
            {
                var a = _shadowRing[s] * radius;
                var b = _shadowRing[s + 1] * radius;
                Rlgl.Color4ub(0, 0, 0, alpha);
                Rlgl.Vertex3f(p.X, ground, p.Z);
                Rlgl.Color4ub(0, 0, 0, 0);
                Rlgl.Vertex3f(p.X + a.X, ground, p.Z + a.Y);
                Rlgl.Vertex3f(p.X + b.X, ground, p.Z + b.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        // The shadows have to go out before depth writes and culling are restored below.
        Rlgl.DrawRenderBatchActive();
        DrawCallCount++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTrails()
    {
        var trails = RenderRegistry.Trails;
        if (trails.Count == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            var count = trail.PointCount;
            if (count == 0)
            {
                continue;
            }

            Rlgl.SetBlendMode(trail.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var now = trail.Now;
            // Keeps the age divisions below from dividing by zero when a trail's time is 0.
            var life = MathF.Max(trail.Time, 1e-4f);
            var head = trail.Transform.Position;
            var prev = trail.GetPoint(0);
            // An emitting trail gets one more segment, from its last point to where it is now.
            // With 3 points that makes 3 segments; a stopped trail has 2, and a single point then
            // draws nothing.
            var segments = trail.Emitting ? count : count - 1;
            for (var k = 1; k <= segments; k++)
            {
                var next = k < count ? trail.GetPoint(k) : new TrailPoint(head, now);
                var dir = next.Position - prev.Position;
                // Segments this short have no usable direction. Prev is kept, so the next segment
                // starts from the same point and no gap opens.
                if (dir.LengthSquared() < 1e-10f)
                {
                    continue;
                }

                // Age as a share of the trail's life, 0 when new and 1 when expired; a point 0.5
                // seconds old in a life of 2 gives 0.25. It drives both the width and the colour
                // of that end.
                var t0 = MathUtil.Clamp01((now - prev.Time) / life);
                var t1 = MathUtil.Clamp01((now - next.Time) / life);
                var side0 = Side(prev.Position, dir) * (0.5f * MathUtil.LerpUnclamped(trail.StartWidth, trail.EndWidth, t0));
                var side1 = Side(next.Position, dir) * (0.5f * MathUtil.LerpUnclamped(trail.StartWidth, trail.EndWidth, t1));
                var c0 = trail.ColorGradient.Evaluate(t0).ToRaylib();
                var c1 = trail.ColorGradient.Evaluate(t1).ToRaylib();
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(_white.Id);
                Rlgl.Begin(DrawMode.Quads);
                Vertex(prev.Position - side0, c0, 0f, 0f);
                Vertex(prev.Position + side0, c0, 0f, 1f);
                Vertex(next.Position + side1, c1, 1f, 1f);
                Vertex(next.Position - side1, c1, 1f, 0f);
                Rlgl.End();
                Rlgl.SetTexture(0);
                prev = next;
            }

            // Flushed per trail, so each is drawn under its own blend mode.
            Rlgl.DrawRenderBatchActive();
            DrawCallCount++;
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Gives the ribbon's sideways direction, at right angles to both the segment and the line to
    /// the camera, so its flat side faces the viewer. When the camera looks along the segment the
    /// cross product nearly vanishes, and the camera's up is used instead of normalising a zero
    /// vector.
    /// </summary>
    private Vector3 Side(Vector3 at, Vector3 dir)
    {
        var side = Vector3.Cross(dir, _cameraPosition - at);
        return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : _cameraUp;
    }

    private void DrawParticles()
    {
        var effects = RenderRegistry.ParticleEffects;
        if (effects.Count == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            var particles = effect.Particles;
            if (particles.Length == 0)
            {
                continue;
            }

            Rlgl.SetBlendMode(effect.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var texture = effect.RenderMode == ParticleRenderMode.SoftDisc ? _softDisc.Id : _white.Id;
            for (var k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                var half = p.Size * 0.5f;
                // Turns the quad within the camera's plane. At 90 degrees its right edge points
                // along the camera's up and its top along the camera's left, so positive angles
                // turn anticlockwise.
                var (sin, cos) = MathF.SinCos(p.Rotation * MathUtil.Deg2Rad);
                var right = (_cameraRight * cos + _cameraUp * sin) * half;
                var up = (_cameraUp * cos - _cameraRight * sin) * half;
                var color = p.Color.ToRaylib();
                // Checked per particle, so an effect of any size can be drawn: the batch is
                // flushed when another quad would not fit.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                Vertex(p.Position - right + up, color, 0f, 0f);
                Vertex(p.Position - right - up, color, 0f, 1f);
                Vertex(p.Position + right - up, color, 1f, 1f);
                Vertex(p.Position + right + up, color, 1f, 0f);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }

            Rlgl.DrawRenderBatchActive();
            DrawCallCount++;
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawLabels()
    {
        var labels = RenderRegistry.TextLabels;
        if (labels.Count == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Fills _labelOrder for this frame, which the loop below reads slot by slot.
        SortLabelsFarToNear(labels);
        for (var n = 0; n < labels.Count; n++)
        {
            var label = labels[_labelOrder[n]];
            var text = label.Text;
            if (text.Length == 0)
            {
                continue;
            }

            var t = label.Transform;
            var right = label.Billboard ? _cameraRight : t.Right;
            var up = label.Billboard ? _cameraUp : t.Up;
            // A mirrored label has a negative y scale; the absolute value keeps the line height
            // positive.
            var lineHeight = label.Size * MathF.Abs(t.LossyScale.Y);
            // World units per font pixel. With a base size of 64, a line height of 0.5 gives about
            // 0.0078.
            var scale = lineHeight / _font.BaseSize;
            var width = MeasureWidth(text) * scale;
            var startX = label.Alignment switch
            {
                TextAlignment3D.Left => 0f,
                TextAlignment3D.Right => -width,
                _ => -width * 0.5f,
            };
            var origin = t.Position;
            var outline = label.OutlineColor;
            if (outline.A > 0f)
            {
                // The outline is four copies of the text, shifted diagonally by 3.5 percent of the
                // line height in each direction. They go first so the real text covers their
                // middle.
                var o = lineHeight * 0.035f;
                var oc = outline.ToRaylib();
                DrawText(text, origin + (right + up) * o, right, up, startX, lineHeight, scale, oc);
                DrawText(text, origin + (right - up) * o, right, up, startX, lineHeight, scale, oc);
                DrawText(text, origin + (-right + up) * o, right, up, startX, lineHeight, scale, oc);
                DrawText(text, origin + (-right - up) * o, right, up, startX, lineHeight, scale, oc);
            }

            DrawText(text, origin, right, up, startX, lineHeight, scale, label.Color.ToRaylib());
        }

        Rlgl.DrawRenderBatchActive();
        DrawCallCount++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Orders labels from far to near, so nearer text is drawn over farther text.</summary>
    private void SortLabelsFarToNear(IReadOnlyList<TextLabel3D> labels)
    {
        var count = 0;
        for (var i = 0; i < labels.Count; i++)
        {
            // Depth along the view direction rather than straight distance, as for see-through
            // meshes.
            var depth = Vector3.Dot(labels[i].Transform.Position - _cameraPosition, _cameraForward);
            InsertFarToNear(ref _labelOrder, ref _labelDepth, ref count, i, depth);
        }
    }

    /// <summary>
    /// Width in font pixels of the text taken as a single line. It adds up the same advances
    /// DrawText moves its pen by, so centred and right-aligned labels line up.
    /// </summary>
    private float MeasureWidth(string text)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            width += Advance(GlyphIndex(text[i]));
        }

        return width;
    }

    /// <summary>The font's glyph for a character: from the table for the first 256 characters, else asked of the font.</summary>
    private int GlyphIndex(char c) => c < _glyphOfChar.Length ? _glyphOfChar[c] : Raylib.GetGlyphIndex(_font, c);

    private float Advance(int glyph)
    {
        var advance = _font.Glyphs[glyph].AdvanceX;
        // An advance of 0 means the font gives none, so the width of the glyph's rectangle is used
        // and letters do not pile up.
        return advance != 0 ? advance : _font.Recs[glyph].Width;
    }

    /// <summary>
    /// One pass of a label's text as textured quads, in runs of glyphs that each go into the batch under one
    /// texture and colour (the colour holds for every vertex until changed).
    /// </summary>
    private void DrawText(string text, Vector3 origin, Vector3 right, Vector3 up, float startX, float lineHeight, float scale, Raylib_cs.Color color)
    {
        var tex = _font.Texture;
        var pad = _font.GlyphPadding;
        var pen = startX;
        // Starts half a line above the origin, which centres the text vertically on the label's
        // position.
        var top = lineHeight * 0.5f;
        var i = 0;
        while (i < text.Length)
        {
            var end = Math.Min(text.Length, i + GlyphsPerRun);
            // Reserves four vertices per character, at most 256 a run, before Begin. Spaces are
            // counted too, though they use none.
            Rlgl.CheckRenderBatchLimit(4 * (end - i));
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            // Carries on with the outer loop's i, so the next run starts where this one ended; the
            // pen position carries over as well.
            for (; i < end; i++)
            {
                var g = GlyphIndex(text[i]);
                // A space draws no quad but still moves the pen.
                if (text[i] != ' ')
                {
                    var rec = _font.Recs[g];
                    var info = _font.Glyphs[g];
                    // Font offsets count downward from the top of the line while the label's up
                    // axis points upward, so y is subtracted. The padding widens the quad on all
                    // sides.
                    var x0 = pen + (info.OffsetX - pad) * scale;
                    var y0 = top - (info.OffsetY - pad) * scale;
                    var x1 = x0 + (rec.Width + 2 * pad) * scale;
                    var y1 = y0 - (rec.Height + 2 * pad) * scale;
                    // Widened by the same padding as the quad, so the glyph is not stretched, and
                    // divided by the atlas size to give 0 to 1 coordinates.
                    var u0 = (rec.X - pad) / tex.Width;
                    var v0 = (rec.Y - pad) / tex.Height;
                    var u1 = (rec.X + rec.Width + pad) / tex.Width;
                    var v1 = (rec.Y + rec.Height + pad) / tex.Height;
                    GlyphVertex(origin + right * x0 + up * y0, u0, v0);
                    GlyphVertex(origin + right * x0 + up * y1, u0, v1);
                    GlyphVertex(origin + right * x1 + up * y1, u1, v1);
                    GlyphVertex(origin + right * x1 + up * y0, u1, v0);
                }

                pen += Advance(g) * scale;
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Sends no colour: it relies on the one DrawText sets once at the start of each run.
    /// </summary>
    private static void GlyphVertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Colour and texture coordinates must come before the position, because Rlgl stores the
    /// current ones with a vertex when Vertex3f is called.
    /// </summary>
    private static void Vertex(Vector3 p, Raylib_cs.Color c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
