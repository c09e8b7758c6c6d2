/*
 * Builds the vertex list for one image at a time. Build appends the triangles of each sprite
 * shape, or of a plain rectangle when there is no sprite, then adjusts the colours of just the
 * vertices it added. Each shape becomes an outline fanned by AddConvex, or the quads of AddRing
 * and AddLine; all of them end in AddTriangle, which clips against the FillRegion and hands the
 * rest to Emit for shading. The outline list and the two clip arrays are shared per thread, so an
 * outline must be used up before the next one is built.
 */
namespace Tossfield.Engine;

/// <summary>
/// Turns an image (its sprite, colour and fill) into triangles in the element's local units. Every shape is
/// first cut into triangles; a fill keeps only the part of each triangle inside the filled region (a
/// half-plane, or up to four wedges of at most 90 degrees for a radial fill). Buffers are reused, so
/// building the geometry of a frame does not allocate once warm.
/// </summary>
public static class SpriteGeometry
{
    private const int EllipseSegments = 48;
    private const int CornerSegments = 8;

    /// <summary>
    /// Thread-static fields start as null on each new thread, and an initializer would run on one
    /// thread only, so these buffers are created at first use.
    /// </summary>
    [ThreadStatic]
    private static List<Vector2>? _outline;

    [ThreadStatic]
    private static Vector2[]? _clipA;

    [ThreadStatic]
    private static Vector2[]? _clipB;

    /// <summary>Appends the triangles of <paramref name="image"/> (three vertices each) to <paramref name="triangles"/>.</summary>
    public static void Build(Image image, List<UiVertex> triangles)
    {
        // The list may already hold the vertices of other images; this index keeps FinishColors
        // from treating those a second time.
        var first = triangles.Count;
        BuildShapes(image, triangles);
        FinishColors(triangles, first, image);
    }

    private static void BuildShapes(Image image, List<UiVertex> triangles)
    {
        var rect = image.RectTransform.Rect;
        var tint = image.DrawColor;
        // The region is built from the whole image rectangle, not per shape, so a partial fill
        // cuts through the picture as one piece.
        var fill = new FillRegion(image, rect);
        if (fill.IsEmpty)
        {
            return;
        }

        var sprite = image.Sprite;
        if (sprite == null)
        {
            AddConvex(triangles, RectOutline(rect), rect, tint, tint, fill);
            return;
        }

        var shapes = sprite.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            AddShape(triangles, shapes[i], rect, tint, fill);
        }
    }

    private static void AddShape(List<UiVertex> triangles, SpriteShape shape, UiRect rect, Color tint, in FillRegion fill)
    {
        // Shape areas are fractions of the image rectangle: an area X of 0.25 in a rectangle 200
        // wide starting at -100 begins at -50.
        var area = new UiRect(
            rect.X + shape.Area.X * rect.Width,
            rect.Y + shape.Area.Y * rect.Height,
            shape.Area.Width * rect.Width,
            shape.Area.Height * rect.Height);
        if (area.Width <= 0f || area.Height <= 0f)
        {
            return;
        }

        var top = shape.Color * tint;
        var bottom = shape.BottomColor * tint;
        var outline = Outline();
        switch (shape.Kind)
        {
            case SpriteShapeKind.Rectangle:
                AddConvex(triangles, RectOutline(area), area, top, bottom, fill);
                break;
            case SpriteShapeKind.RoundedRectangle:
                RoundedOutline(outline, area, shape.CornerRadius);
                AddConvex(triangles, outline, area, top, bottom, fill);
                break;
            case SpriteShapeKind.Ellipse:
                EllipseOutline(outline, area, 1f);
                AddConvex(triangles, outline, area, top, bottom, fill);
                break;
            case SpriteShapeKind.Ring:
                AddRing(triangles, area, shape.Thickness, top, bottom, fill);
                break;
            case SpriteShapeKind.Polygon:
                outline.Clear();
                foreach (var p in shape.Points)
                {
                    outline.Add(new Vector2(area.X + p.X * area.Width, area.Y + p.Y * area.Height));
                }

                AddConvex(triangles, outline, area, top, bottom, fill);
                break;
            // A line with fewer than two points has no segment and matches no case, so it draws
            // nothing.
            case SpriteShapeKind.Line when shape.Points.Length >= 2:
                AddLine(triangles, shape, area, top, bottom, fill);
                break;
        }
    }

    private static List<Vector2> Outline() => _outline ??= new List<Vector2>(64);

    /// <summary>
    /// Returns the shared list, overwriting the outline it held before.
    /// </summary>
    private static List<Vector2> RectOutline(UiRect r)
    {
        var o = Outline();
        o.Clear();
        o.Add(new Vector2(r.X, r.Y));
        o.Add(new Vector2(r.XMax, r.Y));
        o.Add(new Vector2(r.XMax, r.YMax));
        o.Add(new Vector2(r.X, r.YMax));
        return o;
    }

    private static void RoundedOutline(List<Vector2> o, UiRect r, float radius)
    {
        o.Clear();
        // Limits the radius to half the shorter side so that opposite corners cannot overlap: a
        // radius of 30 on a 100 by 40 area becomes 20.
        radius = MathF.Min(MathF.Max(radius, 0f), MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius <= 0.01f)
        {
            // The returned list is ignored because the caller passes the shared list as o, so
            // RectOutline fills that very list. A separate list would stay empty here.
            RectOutline(r);
            return;
        }

        // Corners counter-clockwise from the bottom right.
        Corner(o, new Vector2(r.XMax - radius, r.Y + radius), radius, -90f);
        Corner(o, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0f);
        Corner(o, new Vector2(r.X + radius, r.YMax - radius), radius, 90f);
        Corner(o, new Vector2(r.X + radius, r.Y + radius), radius, 180f);
    }

    private static void Corner(List<Vector2> o, Vector2 centre, float radius, float startDegrees)
    {
        // Both ends of the quarter turn are included, giving 9 points per corner; the straight
        // sides come from joining the last point of one corner to the first of the next.
        for (var i = 0; i <= CornerSegments; i++)
        {
            var a = (startDegrees + 90f * i / CornerSegments) * MathUtil.Deg2Rad;
            o.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    private static void EllipseOutline(List<Vector2> o, UiRect r, float scale)
    {
        o.Clear();
        var c = r.Center;
        var rx = r.Width * 0.5f * scale;
        var ry = r.Height * 0.5f * scale;
        // The first point is not repeated at the end, since AddConvex wraps around to close the
        // outline.
        for (var i = 0; i < EllipseSegments; i++)
        {
            var a = MathF.Tau * i / EllipseSegments;
            o.Add(new Vector2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry));
        }
    }

    private static void AddRing(List<UiVertex> triangles, UiRect r, float thickness, Color top, Color bottom, in FillRegion fill)
    {
        var c = r.Center;
        var rx = r.Width * 0.5f;
        var ry = r.Height * 0.5f;
        // Thickness is a share of the radius: 0.25 puts the inner edge at 0.75 of the outer one.
        // At 1 the inner points fall on the centre and the ring becomes a full ellipse.
        var inner = 1f - MathUtil.Clamp01(thickness);
        for (var i = 0; i < EllipseSegments; i++)
        {
            var a0 = MathF.Tau * i / EllipseSegments;
            var a1 = MathF.Tau * (i + 1) / EllipseSegments;
            var o0 = new Vector2(c.X + MathF.Cos(a0) * rx, c.Y + MathF.Sin(a0) * ry);
            var o1 = new Vector2(c.X + MathF.Cos(a1) * rx, c.Y + MathF.Sin(a1) * ry);
            var i0 = new Vector2(c.X + MathF.Cos(a0) * rx * inner, c.Y + MathF.Sin(a0) * ry * inner);
            var i1 = new Vector2(c.X + MathF.Cos(a1) * rx * inner, c.Y + MathF.Sin(a1) * ry * inner);
            AddTriangle(triangles, o0, o1, i1, r, top, bottom, fill);
            AddTriangle(triangles, o0, i1, i0, r, top, bottom, fill);
        }
    }

    private static void AddLine(List<UiVertex> triangles, SpriteShape shape, UiRect area, Color top, Color bottom, in FillRegion fill)
    {
        // The width follows the shorter side of the area, so stretching a shape in one direction
        // does not thicken its lines.
        var width = shape.Thickness * MathF.Min(area.Width, area.Height);
        for (var i = 0; i + 1 < shape.Points.Length; i++)
        {
            var a = new Vector2(area.X + shape.Points[i].X * area.Width, area.Y + shape.Points[i].Y * area.Height);
            var b = new Vector2(area.X + shape.Points[i + 1].X * area.Width, area.Y + shape.Points[i + 1].Y * area.Height);
            var d = b - a;
            var len = d.Length();
            // Coinciding points give no direction, and the division by len below would fail.
            if (len < 1e-5f)
            {
                continue;
            }

            // n reaches half the width sideways and ext half the width along the segment.
            // Lengthening both ends gives square caps and lets neighbouring segments overlap at a
            // bend instead of leaving a notch.
            var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
            var ext = d / len * (width * 0.5f);
            a -= ext;
            b += ext;
            AddTriangle(triangles, a - n, b - n, b + n, area, top, bottom, fill);
            AddTriangle(triangles, a - n, b + n, a + n, area, top, bottom, fill);
        }
    }

    /// <summary>Fans a convex (or centre-star-shaped) outline from its area centre.</summary>
    private static void AddConvex(List<UiVertex> triangles, List<Vector2> outline, UiRect area, Color top, Color bottom, in FillRegion fill)
    {
        var n = outline.Count;
        if (n < 3)
        {
            return;
        }

        var centre = area.Center;
        // Gives one triangle per outline edge, with the modulo joining the last point to the
        // first. The fan starts at the centre of the area, not of the points, so the outline must
        // be fully visible from there.
        for (var i = 0; i < n; i++)
        {
            AddTriangle(triangles, centre, outline[i], outline[(i + 1) % n], area, top, bottom, fill);
        }
    }

    private static void AddTriangle(List<UiVertex> triangles, Vector2 a, Vector2 b, Vector2 c, UiRect area, Color top, Color bottom, in FillRegion fill)
    {
        if (fill.IsFull)
        {
            Emit(triangles, a, b, c, area, top, bottom);
            return;
        }

        // Each convex piece clips a fresh copy of the triangle, and the results together cover the
        // filled part.
        for (var w = 0; w < fill.PieceCount; w++)
        {
            var polyA = _clipA ??= new Vector2[64];
            var polyB = _clipB ??= new Vector2[64];
            polyA[0] = a;
            polyA[1] = b;
            polyA[2] = c;
            var count = 3;
            for (var e = 0; e < fill.PlaneCount(w) && count > 0; e++)
            {
                fill.Plane(w, e, out var origin, out var normal);
                // Input and output must be different arrays, since clipping reads points it has
                // not reached yet; the swap makes this result the next input. Each plane adds at
                // most one corner, so two planes turn 3 points into at most 5.
                count = ClipByPlane(polyA, count, polyB, origin, normal);
                (polyA, polyB) = (polyB, polyA);
            }

            // The clipped polygon is still convex, so it can be fanned from its first point. Fewer
            // than three points left means nothing is drawn.
            for (var i = 1; i + 1 < count; i++)
            {
                Emit(triangles, polyA[0], polyA[i], polyA[i + 1], area, top, bottom);
            }

            _clipA = polyA;
            _clipB = polyB;
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(p - origin, normal) is at least 0.</summary>
    private static int ClipByPlane(Vector2[] input, int count, Vector2[] output, Vector2 origin, Vector2 normal)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            var dp = Vector2.Dot(p - origin, normal);
            var dq = Vector2.Dot(q - origin, normal);
            if (dp >= 0f)
            {
                output[n++] = p;
            }

            // The edge crosses the plane. The distances lie on different sides, so dp - dq is
            // never zero: dp = 3 and dq = -1 give t = 0.75, three quarters of the way to q.
            if ((dp >= 0f) != (dq >= 0f) && n < output.Length)
            {
                var t = dp / (dp - dq);
                output[n++] = p + (q - p) * t;
            }

            if (n >= output.Length - 1)
            {
                break;
            }
        }

        return n;
    }

    /// <summary>
    /// Colours are taken at the final positions, so corners created by clipping get the gradient
    /// value of their own height and a partial fill does not squeeze the gradient.
    /// </summary>
    private static void Emit(List<UiVertex> triangles, Vector2 a, Vector2 b, Vector2 c, UiRect area, Color top, Color bottom)
    {
        triangles.Add(new UiVertex(a, Shade(a, area, top, bottom)));
        triangles.Add(new UiVertex(b, Shade(b, area, top, bottom)));
        triangles.Add(new UiVertex(c, Shade(c, area, top, bottom)));
    }

    private static void FinishColors(List<UiVertex> triangles, int from, Graphic graphic)
    {
        if (graphic.Saturation >= 1f)
        {
            return;
        }

        for (var i = from; i < triangles.Count; i++)
        {
            var v = triangles[i];
            triangles[i] = v with { Color = graphic.Finish(v.Color) };
        }
    }

    private static Color Shade(Vector2 p, UiRect area, Color top, Color bottom)
    {
        if (top == bottom || area.Height <= 0f)
        {
            return top;
        }

        // In an area from y 10 to 50 a point at 20 gives 0.25, a quarter of the way from bottom to
        // top. The clamp covers points outside the area, such as line caps.
        return Color.LerpUnclamped(bottom, top, MathUtil.Clamp01((p.Y - area.Y) / area.Height));
    }

    /// <summary>The filled part of an image as convex pieces, each an intersection of half-planes.</summary>
    private readonly struct FillRegion
    {
        /// <summary>
        /// -1 means everything is filled and no clipping is needed, 0 means nothing is, and a
        /// positive value is the number of convex pieces.
        /// </summary>
        private readonly int _pieces;
        private readonly Vector2 _origin;
        private readonly Vector2 _normal;
        private readonly Vector2 _centre;
        private readonly float _startRadians;
        /// <summary>
        /// Positive is counter-clockwise, as y points up. Zero marks a straight fill, which is how
        /// PlaneCount and Plane tell the two kinds apart.
        /// </summary>
        private readonly float _sweepRadians;
        private readonly Vector2 _halfSize;

        public FillRegion(Image image, UiRect rect)
        {
            _origin = default;
            _normal = default;
            _centre = rect.Center;
            _halfSize = rect.Size * 0.5f;
            _startRadians = 0f;
            _sweepRadians = 0f;
            var amount = image.EffectiveFill;
            if (amount >= 1f)
            {
                _pieces = -1;
                return;
            }

            if (amount <= 0f)
            {
                _pieces = 0;
                return;
            }

            switch (image.FillMethod)
            {
                case FillMethod.Vertical:
                    _pieces = 1;
                    // The plane lies at the edge of the fill and the normal points into the kept
                    // part. For y 0 to 100 and an amount of 0.3, origin 1 keeps y from 70 up, and
                    // other origins keep y up to 30.
                    _origin = image.FillOrigin == 1 ? new Vector2(0f, rect.YMax - amount * rect.Height) : new Vector2(0f, rect.Y + amount * rect.Height);
                    _normal = image.FillOrigin == 1 ? new Vector2(0f, 1f) : new Vector2(0f, -1f);
                    break;
                case FillMethod.Radial360:
                    // The mask brings other integers into 0 to 3, which start at the bottom,
                    // right, top and left.
                    var start = (image.FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                    _startRadians = start * MathUtil.Deg2Rad;
                    _sweepRadians = amount * MathF.Tau * (image.FillClockwise ? -1f : 1f);
                    // One piece per started quarter turn: 0.3 gives 2 and 0.75 gives 3. The small
                    // subtraction keeps rounding just above a whole quarter from adding an empty
                    // wedge.
                    _pieces = (int)MathF.Ceiling(amount * 4f - 1e-4f);
                    break;
                // Handles the horizontal fill and other methods without a case: origin 1 fills
                // from the right edge, other origins from the left.
                default:
                    _pieces = 1;
                    _origin = image.FillOrigin == 1 ? new Vector2(rect.XMax - amount * rect.Width, 0f) : new Vector2(rect.X + amount * rect.Width, 0f);
                    _normal = image.FillOrigin == 1 ? new Vector2(1f, 0f) : new Vector2(-1f, 0f);
                    break;
            }
        }

        public bool IsFull => _pieces < 0;

        public bool IsEmpty => _pieces == 0;

        public int PieceCount => _pieces;

        public int PlaneCount(int piece) => _sweepRadians == 0f ? 1 : 2;

        public void Plane(int piece, int edge, out Vector2 origin, out Vector2 normal)
        {
            if (_sweepRadians == 0f)
            {
                origin = _origin;
                normal = _normal;
                return;
            }

            // Wedge number `piece` spans at most a quarter turn of the sweep.
            var quarter = MathF.Sign(_sweepRadians) * MathF.PI * 0.5f;
            var a0 = _startRadians + quarter * piece;
            // The last wedge stops at the end of the sweep. For 0.3 counter-clockwise from the
            // right, the sweep is 108 degrees: piece 0 covers 0 to 90 and piece 1 covers 90 to
            // 108.
            var a1 = MathF.Abs(quarter * (piece + 1)) < MathF.Abs(_sweepRadians) ? _startRadians + quarter * (piece + 1) : _startRadians + _sweepRadians;
            origin = _centre;
            // Angles are measured in the rectangle's own proportions, so the filled share follows the amount.
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * _halfSize;
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * _halfSize;
            // The direction decides which side of each ray is inside. The normals are not unit
            // length, which is enough because ClipByPlane uses just the sign and the ratio of the
            // distances.
            var ccw = _sweepRadians > 0f;

            // Inside the wedge: left of the start ray and right of the end ray (for a counter-clockwise sweep).
            normal = edge == 0
                ? (ccw ? new Vector2(-d0.Y, d0.X) : new Vector2(d0.Y, -d0.X))
                : (ccw ? new Vector2(d1.Y, -d1.X) : new Vector2(-d1.Y, d1.X));
        }
    }
}
