/*
 * Gathers placed vertices and one index list per sub-mesh, then packs them into a Mesh. Each shape
 * first sets the shape matrices, through BeginShape or directly in AddMesh, then passes its local
 * points to AddVertex, which places them at once. Generated triangles go through
 * AddTriangleIndices, which drops slivers and picks the winding from the placed normals. Placement
 * and the current sub-mesh are read while a shape is added, so set them beforehand. Build copies
 * what was gathered and leaves the builder usable.
 */
namespace Tossfield.Engine;

/// <summary>
/// Builds low-poly meshes from boxes, spheres, cylinders, capsules, cones, wedges, planes and other meshes.
/// Shapes go into the current sub-mesh (see <see cref="UseSubMesh"/>), so a character can be one mesh whose
/// parts take different materials. Triangles are wound to face the way their normals point.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Grows in step with the normals, so one index addresses both; the index lists of all
    /// sub-meshes point into this one list.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    /// <summary>
    /// Starts with one list so that shapes added before any UseSubMesh call have somewhere to go.
    /// </summary>
    private readonly List<List<int>> _subMeshes = new() { new List<int>() };
    private int _subMesh;
    /// <summary>
    /// Local-to-mesh matrix of the shape being added, Placement included. AddVertex reads it, so it
    /// must be set before a shape's first vertex.
    /// </summary>
    private Matrix4x4 _shape = Matrix4x4.Identity;
    private Matrix4x4 _shapeNormal = Matrix4x4.Identity;

    /// <summary>Extra placement applied to every shape added from now on.</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    /// <summary>Shapes added from now on go into sub-mesh <paramref name="index"/> (drawn with the renderer's material of that index).</summary>
    public MeshBuilder UseSubMesh(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        // Skipped indices get empty lists, which keeps list position equal to material index:
        // UseSubMesh(2) on a new builder leaves lists 0 and 1 empty, and Build gives them ranges
        // of zero length.
        while (_subMeshes.Count <= index)
        {
            _subMeshes.Add(new List<int>());
        }

        _subMesh = index;
        return this;
    }

    public MeshBuilder AddBox(Vector3 center, Vector3 size) => AddBox(center, size, Quaternion.Identity);

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        BeginShape(center, rotation);
        var h = size * 0.5f;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                // The other two axes follow in cyclic order: for axis 1 the normal is ±y, u is z
                // and v is x. With size (2, 4, 6) that face lies at y = ±2 and reaches 3 along z
                // and 1 along x. Each face has its own four vertices, so edges stay sharp.
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * Pick(h, axis);
                var du = u * Pick(h, (axis + 1) % 3);
                var dv = v * Pick(h, (axis + 2) % 3);
                AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
            }
        }

        return this;
    }

    /// <summary>A sphere of <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole; faceted when <paramref name="flat"/>.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 16, int rings = 10, bool flat = false) =>
        AddSphere(center, radius, Quaternion.Identity, segments, rings, flat);

    public MeshBuilder AddSphere(Vector3 center, float radius, Quaternion rotation, int segments = 16, int rings = 10, bool flat = false)
    {
        // Fewer than 3 segments or 2 rings would enclose no volume, so smaller requests are
        // raised.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        BeginShape(center, rotation);
        for (var i = 0; i < rings; i++)
        {
            var t0 = MathF.PI * i / rings;
            var t1 = MathF.PI * (i + 1) / rings;
            for (var j = 0; j < segments; j++)
            {
                var p0 = 2f * MathF.PI * j / segments;
                var p1 = 2f * MathF.PI * (j + 1) / segments;
                // Corners on the unit sphere: a and b on the upper ring, d and c below them. Being
                // unit length, they also serve as normals.
                var a = SpherePoint(t0, p0);
                var b = SpherePoint(t0, p1);
                var c = SpherePoint(t1, p1);
                var d = SpherePoint(t1, p0);
                if (flat)
                {
                    var n = Vector3.Normalize(a + b + c + d);
                    // At the poles two corners fall together, a with b at the top and c with d at
                    // the bottom, so one triangle covers the patch.
                    if (i == 0)
                    {
                        AddTriangle(a * radius, c * radius, d * radius, n);
                    }
                    else if (i == rings - 1)
                    {
                        AddTriangle(a * radius, b * radius, c * radius, n);
                    }
                    else
                    {
                        AddQuad(a * radius, b * radius, c * radius, d * radius, n);
                    }
                }
                else
                {
                    // Patches do not share vertices, but neighbours compute the same radial
                    // normals at a common corner, so the shading still runs smoothly across.
                    var ia = AddVertex(a * radius, a);
                    var ib = AddVertex(b * radius, b);
                    var ic = AddVertex(c * radius, c);
                    var id = AddVertex(d * radius, d);
                    // The triangle a, b, c has no area in the top ring, and a, c, d has none in
                    // the bottom ring, so each is left out there.
                    if (i != 0)
                    {
                        AddTriangleIndices(ia, ib, ic);
                    }

                    if (i != rings - 1)
                    {
                        AddTriangleIndices(ia, ic, id);
                    }
                }
            }
        }

        return this;
    }

    /// <summary>An upright cylinder centred on <paramref name="center"/>, smooth sides and flat caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 16) =>
        AddCylinder(center, radius, height, Quaternion.Identity, segments);

    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, Quaternion rotation, int segments = 16)
    {
        segments = Math.Max(3, segments);
        BeginShape(center, rotation);
        var hy = height * 0.5f;
        for (var j = 0; j < segments; j++)
        {
            var n0 = Ring(j, segments);
            var n1 = Ring(j + 1, segments);
            // Side vertices carry outward normals, while the caps below add their own copies of
            // the rim with vertical ones; sharing them would round off the rim's shading.
            var a = AddVertex(n0 * radius + new Vector3(0, -hy, 0), n0);
            var b = AddVertex(n1 * radius + new Vector3(0, -hy, 0), n1);
            var c = AddVertex(n1 * radius + new Vector3(0, hy, 0), n1);
            var d = AddVertex(n0 * radius + new Vector3(0, hy, 0), n0);
            AddTriangleIndices(a, b, c);
            AddTriangleIndices(a, c, d);
            AddTriangle(new Vector3(0, hy, 0), n0 * radius + new Vector3(0, hy, 0), n1 * radius + new Vector3(0, hy, 0), Vector3.UnitY);
            AddTriangle(new Vector3(0, -hy, 0), n1 * radius + new Vector3(0, -hy, 0), n0 * radius + new Vector3(0, -hy, 0), -Vector3.UnitY);
        }

        return this;
    }

    /// <summary>An upright cone centred on <paramref name="center"/> (base at −height/2, tip at +height/2).</summary>
    public MeshBuilder AddCone(Vector3 center, float radius, float height, int segments = 12) =>
        AddCone(center, radius, height, Quaternion.Identity, segments);

    public MeshBuilder AddCone(Vector3 center, float radius, float height, Quaternion rotation, int segments = 12)
    {
        segments = Math.Max(3, segments);
        BeginShape(center, rotation);
        var hy = height * 0.5f;
        var tip = new Vector3(0, hy, 0);
        for (var j = 0; j < segments; j++)
        {
            var r0 = Ring(j, segments);
            var r1 = Ring(j + 1, segments);
            // Direction halfway through the segment: segment 0 of 12 gives Ring(1, 24), or 15
            // degrees. The tip has no single normal, so each side triangle gets its own tip vertex
            // facing this way.
            var rm = Ring(j * 2 + 1, segments * 2);
            // Upward part of the side normal. With radius 1 and height 2 it is 0.5: the side runs
            // (-1, 2) from rim to tip, and (1, 0.5) is at right angles to it. The floor keeps a
            // height of 0 from dividing by zero.
            var slope = radius / MathF.Max(height, 1e-6f);
            var n0 = Vector3.Normalize(new Vector3(r0.X, slope, r0.Z));
            var n1 = Vector3.Normalize(new Vector3(r1.X, slope, r1.Z));
            var nm = Vector3.Normalize(new Vector3(rm.X, slope, rm.Z));
            var a = AddVertex(r0 * radius - new Vector3(0, hy, 0), n0);
            var b = AddVertex(r1 * radius - new Vector3(0, hy, 0), n1);
            var c = AddVertex(tip, nm);
            AddTriangleIndices(a, b, c);
            AddTriangle(new Vector3(0, -hy, 0), r1 * radius - new Vector3(0, hy, 0), r0 * radius - new Vector3(0, hy, 0), -Vector3.UnitY);
        }

        return this;
    }

    /// <summary>An upright capsule: total <paramref name="height"/> including both rounded ends.</summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, int segments = 16) =>
        AddCapsule(center, radius, height, Quaternion.Identity, segments);

    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, Quaternion rotation, int segments = 16)
    {
        segments = Math.Max(3, segments);
        BeginShape(center, rotation);
        // Half the length of the straight part: radius 0.5 and height 2 give 0.5. A height below
        // twice the radius gives 0, so the result is a full sphere, taller than asked for.
        var half = MathF.Max(0f, height * 0.5f - radius);
        var capRings = Math.Max(2, segments / 4);
        // Each cap has capRings + 1 rings, and the equator appears in both. 16 segments give 4 cap
        // rings and 10 rings in all; the band between rings 4 and 5 is the straight side. When
        // half is 0 that band has no area and AddTriangleIndices drops it.
        var ringCount = capRings * 2 + 2;
        for (var i = 0; i + 1 < ringCount; i++)
        {
            CapsuleRing(i, capRings, half, out var y0, out var t0);
            CapsuleRing(i + 1, capRings, half, out var y1, out var t1);
            for (var j = 0; j < segments; j++)
            {
                var p0 = 2f * MathF.PI * j / segments;
                var p1 = 2f * MathF.PI * (j + 1) / segments;
                var na = SpherePoint(t0, p0);
                var nb = SpherePoint(t0, p1);
                var nc = SpherePoint(t1, p1);
                var nd = SpherePoint(t1, p0);
                var ia = AddVertex(na * radius + new Vector3(0, y0, 0), na);
                var ib = AddVertex(nb * radius + new Vector3(0, y0, 0), nb);
                var ic = AddVertex(nc * radius + new Vector3(0, y1, 0), nc);
                var id = AddVertex(nd * radius + new Vector3(0, y1, 0), nd);
                // The first band starts at the top pole and the last ends at the bottom one, where
                // one of the two triangles collapses.
                if (i != 0)
                {
                    AddTriangleIndices(ia, ib, ic);
                }

                if (i + 2 != ringCount)
                {
                    AddTriangleIndices(ia, ic, id);
                }
            }
        }

        return this;
    }

    /// <summary>A flat rectangle in the xz plane facing up (+y), <paramref name="size"/> along x and z.</summary>
    public MeshBuilder AddPlane(Vector3 center, Vector2 size) => AddPlane(center, size, Quaternion.Identity);

    public MeshBuilder AddPlane(Vector3 center, Vector2 size, Quaternion rotation)
    {
        BeginShape(center, rotation);
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        AddQuad(new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz), Vector3.UnitY);
        return this;
    }

    /// <summary>A ramp filling the lower half of a box diagonally: low at its −z end, full height at +z.</summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size) => AddWedge(center, size, Quaternion.Identity);

    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Quaternion rotation)
    {
        BeginShape(center, rotation);
        var h = size * 0.5f;
        var fl = new Vector3(-h.X, -h.Y, -h.Z);
        var fr = new Vector3(h.X, -h.Y, -h.Z);
        var bl = new Vector3(-h.X, -h.Y, h.Z);
        var br = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, h.Z);
        var tr = new Vector3(h.X, h.Y, h.Z);
        AddQuad(fl, fr, br, bl, -Vector3.UnitY);
        AddQuad(bl, br, tr, tl, Vector3.UnitZ);
        // At right angles to the slope, which runs (0, size.Y, size.Z) from front to back. Size
        // (2, 3, 4) gives (0, 0.8, -0.6), facing up and towards the low end.
        AddQuad(fl, fr, tr, tl, Vector3.Normalize(new Vector3(0, size.Z, -size.Y)));
        AddTriangle(fl, bl, tl, -Vector3.UnitX);
        AddTriangle(fr, br, tr, Vector3.UnitX);
        return this;
    }

    /// <summary>Copies another mesh into the current sub-mesh, placed by <paramref name="transform"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform)
    {
        // Row-vector order: the mesh is placed by transform first, then by Placement. All its
        // sub-meshes end up in the current one.
        _shape = transform * Placement;
        _shapeNormal = NormalMatrix(_shape);
        // The source's indices count from 0, so they are shifted past the vertices already here:
        // with 40 present, index 3 becomes 43.
        var start = _positions.Count;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            AddVertex(mesh.Positions[i], mesh.Normals[i]);
        }

        // A negative determinant means the placement mirrors, which reverses how triangles turn.
        // Those go through AddTriangleIndices to be wound by their placed normals; otherwise the
        // source's own order is copied, slivers included.
        var mirrored = _shape.GetDeterminant() < 0f;
        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            if (mirrored)
            {
                AddTriangleIndices(start + indices[i], start + indices[i + 2], start + indices[i + 1]);
            }
            else
            {
                _subMeshes[_subMesh].Add(start + indices[i]);
                _subMeshes[_subMesh].Add(start + indices[i + 1]);
                _subMeshes[_subMesh].Add(start + indices[i + 2]);
            }
        }

        return this;
    }

    public Mesh Build(string name = "Mesh")
    {
        var total = 0;
        foreach (var s in _subMeshes)
        {
            total += s.Count;
        }

        var indices = new int[total];
        var ranges = new SubMesh[_subMeshes.Count];
        var at = 0;
        for (var i = 0; i < _subMeshes.Count; i++)
        {
            // Lists are laid end to end in sub-mesh order. Lists of 36 and 12 indices become the
            // ranges (0, 36) and (36, 12).
            _subMeshes[i].CopyTo(indices, at);
            ranges[i] = new SubMesh(at, _subMeshes[i].Count);
            at += _subMeshes[i].Count;
        }

        return new Mesh(name, _positions.ToArray(), _normals.ToArray(), indices, ranges);
    }

    private void BeginShape(Vector3 center, Quaternion rotation)
    {
        // A default quaternion is all zeros rather than a unit rotation, so it is taken to mean no
        // turn.
        if (rotation == default)
        {
            rotation = Quaternion.Identity;
        }

        // Applied left to right: turn about the shape's own centre, move to center, then
        // Placement.
        _shape = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center) * Placement;
        _shapeNormal = NormalMatrix(_shape);
    }

    private int AddVertex(Vector3 position, Vector3 normal)
    {
        _positions.Add(Vector3.Transform(position, _shape));
        var n = Vector3.TransformNormal(normal, _shapeNormal);
        // Normalizing a near-zero vector would give NaN or noise, so a normal that short becomes
        // straight up.
        _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        return _positions.Count - 1;
    }

    /// <summary>
    /// Corners must go round the edge in order, as the quad is split along a to c. All four share
    /// one normal, so it shades flat.
    /// </summary>
    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var ia = AddVertex(a, normal);
        var ib = AddVertex(b, normal);
        var ic = AddVertex(c, normal);
        var id = AddVertex(d, normal);
        AddTriangleIndices(ia, ib, ic);
        AddTriangleIndices(ia, ic, id);
    }

    private void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var ia = AddVertex(a, normal);
        var ib = AddVertex(b, normal);
        var ic = AddVertex(c, normal);
        AddTriangleIndices(ia, ib, ic);
    }

    /// <summary>Adds a triangle of placed vertices, turning it so it winds clockwise seen from where its normals point.</summary>
    private void AddTriangleIndices(int a, int b, int c)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        // The cross product is twice the area, so this drops triangles under about 5e-8 square
        // units after placement. Legs of 0.0003 are dropped, legs of 0.001 kept. The vertices stay
        // in the lists, unused by this triangle.
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }

        // Summing the corners gives one facing even where smooth normals differ. Because the order
        // is settled from it, callers may pass corners in either direction.
        var normal = _normals[a] + _normals[b] + _normals[c];
        var list = _subMeshes[_subMesh];
        list.Add(a);
        if (Vector3.Dot(face, normal) > 0f)
        {
            list.Add(c);
            list.Add(b);
        }
        else
        {
            list.Add(b);
            list.Add(c);
        }
    }

    /// <summary>
    /// The inverse transpose keeps normals at right angles to surfaces under uneven scale:
    /// stretching x by 2 turns (1, 1, 0) into (0.5, 1, 0), still square to the edge (1, -1, 0), now
    /// (2, -1, 0). A matrix flattened by a zero scale has no inverse, and its normals are left
    /// unturned.
    /// </summary>
    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
    }

    /// <summary>
    /// Unit vector with theta measured down from +y and phi around y from +x: theta 0 is the top
    /// pole, and theta 90 degrees with phi 0 is +x.
    /// </summary>
    private static Vector3 SpherePoint(float theta, float phi) =>
        new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

    /// <summary>
    /// j may equal segments, which comes round to the start and closes the ring, up to rounding.
    /// </summary>
    private static Vector3 Ring(int j, int segments)
    {
        var a = 2f * MathF.PI * j / segments;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>
    /// Height of a ring's cap centre and its angle from the top pole. With 4 cap rings, ring 2 is
    /// at 45 degrees, rings 4 and 5 both at 90 but at +half and -half, and ring 9 at 180.
    /// </summary>
    private static void CapsuleRing(int i, int capRings, float half, out float y, out float theta)
    {
        if (i <= capRings)
        {
            theta = MathF.PI * 0.5f * i / capRings;
            y = half;
        }
        else
        {
            theta = MathF.PI * 0.5f * (1f + (float)(i - capRings - 1) / capRings);
            y = -half;
        }
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Pick(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
