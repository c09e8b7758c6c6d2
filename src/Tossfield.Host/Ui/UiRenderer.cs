/*
 * Paints the UI on top of the scene by feeding triangles and textured quads into Raylib's
 * low-level batch. The constructor registers Draw with the window, which calls it for each frame
 * it draws. Draw collects each canvas's graphics, sets the clip and hands them to DrawImage or
 * DrawText. Text goes on through PickSize and Atlas to DrawGlyphs, which reads bitmaps from the
 * shared glyph pages. Engine y points up and window y points down, so positions are flipped with
 * the screen height that Draw stores first.
 */
using System.Numerics;
using Raylib_cs;
using Tossfield.Engine;
using Color = Tossfield.Engine.Color;



namespace Tossfield.Host.Ui;

/// <summary>
/// Draws every enabled canvas over the 3D view, lowest sorting order first, as a window overlay. Images are
/// drawn from their triangles (so round shapes stay sharp at any size), text from glyph bitmaps rasterized
/// at the pixel size on screen (times the display's scale on high-DPI screens), placed where the engine's
/// layout put them, so the window shows exactly the headless layout. Masks clip through scissor rectangles.
/// Nothing is allocated per frame once the glyphs in use are in the atlas.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private static readonly float[] SizeSteps = BuildSizeSteps();

    private readonly WindowHost _host;
    private readonly Action _draw;
    private readonly List<UiDrawItem> _items = new();
    /// <summary>
    /// Scratch list refilled for each image, so its storage is reused from frame to frame.
    /// </summary>
    private readonly List<UiVertex> _triangles = new();
    private readonly Dictionary<(FontFace Face, int Size), GlyphAtlas> _atlases = new();
    private readonly GlyphPages _glyphPages = new();
    private float _screenHeight;
    private float _dpiScale = 1f;
    private bool _scissorOn;
    /// <summary>
    /// Means something only while _scissorOn is true; SetClip compares against it to skip repeated
    /// clips.
    /// </summary>
    private UiRect _scissor;

    /// <summary>
    /// Makes no texture, since glyph pages are created with the first glyph placed, so this may run
    /// before the window opens.
    /// </summary>
    public UiRenderer(WindowHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _draw = Draw;
        host.AddOverlay(_draw);
    }

    /// <summary>Font face and pixel size pairs rasterized so far.</summary>
    public int GlyphAtlasCount => _atlases.Count;

    /// <summary>Textures holding the rasterized glyphs, shared by every face and size.</summary>
    public int GlyphPageCount => _glyphPages.Count;

    /// <summary>Draws all canvases now; called by the window between its 3D picture and the end of the frame.</summary>
    public void Draw()
    {
        if (!World.HasCurrent)
        {
            return;
        }

        _screenHeight = World.Current.Screen.Height;
        // Held to at least 1, so a smaller display scale never lowers the glyph resolution.
        _dpiScale = MathF.Max(1f, Raylib.GetWindowScaleDPI().Y);
        // What is already queued must be drawn before the state changes, or it would be drawn with
        // the UI's settings. Culling goes off because flipping y reverses the winding, and depth
        // testing because order alone decides what covers what.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var canvases = Canvas.ActiveCanvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            canvases[c].CollectGraphics(_items);
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.IsHidden)
                {
                    continue;
                }

                SetClip(item.IsClipped, item.Clip);
                switch (item.Graphic)
                {
                    case Tossfield.Engine.Image image:
                        DrawImage(image);
                        break;
                    case Text text:
                        DrawText(text);
                        break;
                }
            }
        }

        // Lets go of the collected graphics, so the list does not keep removed ones alive until
        // the next frame.
        _items.Clear();
        SetClip(false, default);
        // The queued UI has to be drawn while culling is still off; turning it on first would drop
        // the flipped triangles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Must run while the window is open, because freeing the pages needs its GL context. The
    /// overlay is removed first so that no later frame draws with freed textures.
    /// </summary>
    public void Dispose()
    {
        _host.RemoveOverlay(_draw);
        _atlases.Clear();
        _glyphPages.Dispose();
    }

    private void SetClip(bool clipped, UiRect clip)
    {
        if (!clipped)
        {
            if (_scissorOn)
            {
                Raylib.EndScissorMode();
                _scissorOn = false;
            }

            return;
        }

        // Neighbouring graphics under one mask share the scissor; each change would force Raylib
        // to draw its batch early.
        if (_scissorOn && clip == _scissor)
        {
            return;
        }

        if (_scissorOn)
        {
            Raylib.EndScissorMode();
        }

        _scissor = clip;
        _scissorOn = true;
        var x = (int)MathF.Floor(clip.X);
        // The scissor wants the top edge measured downward: with a screen 600 high and YMax 500,
        // top is 100.
        var top = (int)MathF.Floor(_screenHeight - clip.YMax);
        Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    private void DrawImage(Tossfield.Engine.Image image)
    {
        if (image.DrawColor.A <= 0.001f)
        {
            return;
        }

        _triangles.Clear();
        SpriteGeometry.Build(image, _triangles);
        if (_triangles.Count == 0)
        {
            return;
        }

        var m = image.Transform.LocalToWorld;
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < _triangles.Count; i++)
        {
            var v = _triangles[i];
            // Positions are in the image's local plane, so its transform supplies place, rotation
            // and scale before y is flipped.
            var p = Vector3.Transform(new Vector3(v.Position, 0f), m);
            SetColor(v.Color);
            Rlgl.Vertex2f(p.X, _screenHeight - p.Y);
        }

        Rlgl.End();
    }

    private void DrawText(Text text)
    {
        var layout = text.Layout;
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0 || text.DrawColor.A <= 0.001f)
        {
            return;
        }

        var m = text.Transform.LocalToWorld;
        // The second matrix row is where the local up axis lands, so its length is the vertical
        // scale even when the text is rotated. A collapsed horizontal axis gives 0, and the size
        // test below then skips the text.
        var screenScale = new Vector2(m.M11, m.M12).Length() > 0f ? new Vector2(m.M21, m.M22).Length() : 0f;
        var pixelSize = text.FontSize * screenScale * _dpiScale;
        if (pixelSize < 1f)
        {
            return;
        }

        var size = PickSize(pixelSize);
        var font = text.Font;
        if (text.ShadowColor.A > 0.001f)
        {
            // Drawn before the text so it lies underneath. Its alpha is multiplied by the text's,
            // so both fade together: 0.5 and 0.5 give 0.25.
            DrawGlyphs(text, font, size, m, text.ShadowOffset, text.Finish(text.ShadowColor * new Color(1f, 1f, 1f, text.DrawColor.A)), true);
        }

        DrawGlyphs(text, font, size, m, Vector2.Zero, text.DrawColor, false);
    }

    private void DrawGlyphs(Text text, UiFont font, int size, Matrix4x4 m, Vector2 offset, Color baseColor, bool shadow)
    {
        var glyphs = text.Layout.Glyphs;
        // Turns atlas pixels into layout units: font size 20 drawn from a size 25 atlas gives 0.8,
        // so a box 10 pixels wide covers 8 units.
        var k = text.FontSize / size;
        var axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0f && m.M22 > 0f;
        var currentPage = 0u;
        var open = false;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ' || g.Codepoint == '\t')
            {
                continue;
            }

            var atlas = Atlas(font.Face(g.Bold), size);
            // False for a glyph with no bitmap or one too large for a page; the atlas remembers
            // that too, so it is not rasterized again.
            if (!atlas.TryGet(g.Codepoint, out var slot))
            {
                continue;
            }

            // The texture cannot change between Begin and End, so a glyph on another page closes
            // the batch and starts a new one.
            if (!open || slot.Page.Id != currentPage)
            {
                if (open)
                {
                    Rlgl.End();
                }

                Rlgl.SetTexture(slot.Page.Id);
                Rlgl.Begin(DrawMode.Quads);
                currentPage = slot.Page.Id;
                open = true;
            }

            // The shadow colour has already been through Finish in DrawText and covers glyphs with
            // their own colour too. Otherwise such a glyph keeps its colour but takes the text's
            // alpha.
            var color = shadow ? baseColor : text.Finish(g.HasColor ? g.Color * new Color(1f, 1f, 1f, text.DrawColor.A) : baseColor);
            var left = g.X + offset.X + slot.Box.X0 * k;
            var right = g.X + offset.X + slot.Box.X1 * k;
            // Box y runs downward from the baseline while layout y runs upward, hence the
            // subtraction: baseline 100, Y0 -12 and k 0.5 put the top at 106.
            var top = g.Baseline + offset.Y - slot.Box.Y0 * k;
            var bottom = g.Baseline + offset.Y - slot.Box.Y1 * k;
            // The divisor must equal GlyphPages.PageSize; changing only one would make every glyph
            // sample the wrong area.
            var u0 = (float)slot.X / 1024f;
            var v0 = (float)slot.Y / 1024f;
            var u1 = (float)(slot.X + slot.Width) / 1024f;
            var v1 = (float)(slot.Y + slot.Height) / 1024f;
            SetColor(color);
            if (axisAligned)
            {
                // Whole-pixel placement keeps upright text from being smeared across two pixel columns.
                var a = Vector3.Transform(new Vector3(left, top, 0f), m);
                var b = Vector3.Transform(new Vector3(right, bottom, 0f), m);
                var x0 = MathF.Round(a.X);
                var y0 = MathF.Round(_screenHeight - a.Y);
                // Only the top left corner is rounded and the size stays exact: edges 10.4 and
                // 18.9 become 10 and 18.5.
                var x1 = x0 + (b.X - a.X);
                var y1 = y0 + (a.Y - b.Y);
                Vertex(x0, y0, u0, v0);
                Vertex(x0, y1, u0, v1);
                Vertex(x1, y1, u1, v1);
                Vertex(x1, y0, u1, v0);
                continue;
            }

            Corner(m, left, top, u0, v0);
            Corner(m, left, bottom, u0, v1);
            Corner(m, right, bottom, u1, v1);
            Corner(m, right, top, u1, v0);
        }

        // Stays false when every glyph was skipped, and then there is no Begin to match.
        if (open)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Vertex(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    private void Corner(Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, _screenHeight - p.Y);
    }

    private GlyphAtlas Atlas(FontFace face, int size)
    {
        if (!_atlases.TryGetValue((face, size), out var atlas))
        {
            // Kept until Dispose; PickSize limits how many sizes each face can add.
            atlas = new GlyphAtlas(face, size, _glyphPages);
            _atlases[(face, size)] = atlas;
        }

        return atlas;
    }

    private static void SetColor(Color c) =>
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Adding a half before truncating rounds to nearest, so 0.5 gives 128; values outside 0 to 1
    /// are clamped.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // Glyphs are rasterized at the next step up of a geometric series (about 9 % apart) and drawn
    // slightly smaller, so animated sizes reuse a handful of atlases and stay sharp.
    private static int PickSize(float pixelSize)
    {
        for (var i = 0; i < SizeSteps.Length; i++)
        {
            // The tolerance keeps tiny scale errors from moving text up a step: 16.005 still picks
            // 16, while 17 picks 18.
            if (SizeSteps[i] >= pixelSize - 0.01f)
            {
                return (int)SizeSteps[i];
            }
        }

        // Text above the largest step uses that atlas enlarged.
        return (int)SizeSteps[^1];
    }

    /// <summary>
    /// Must yield rising whole numbers, since PickSize takes the first that is large enough and
    /// casts it to int.
    /// </summary>
    private static float[] BuildSizeSteps()
    {
        var steps = new List<float>();
        for (var s = 8f; s <= 320f; s *= 1.0905f)
        {
            var rounded = MathF.Ceiling(s);
            if (steps.Count == 0 || steps[^1] != rounded)
            {
                steps.Add(rounded);
            }
        }

        return steps.ToArray();
    }
}
