namespace Tossfield.Game.Content;

/// <summary>
/// The drawn parts of the track, each merged into one mesh with a sub-mesh per colour so a whole level's
/// ground is a handful of draws: tiled track pieces with kerbs and bright lips at the holes, grass beside
/// them, water under the holes, trampolines with arrows and the wall panels.
/// </summary>
public static class TrackLook
{
    public const float TileLength = 2.5f;
    public const float KerbLength = 1.25f;
    public const float KerbWidth = 0.32f;

    /// <summary>Height of the grass beside the track and of the water under the holes.</summary>
    public const float GrassSurface = GrassTop;

    public const float WaterSurface = WaterTop;

    private const float TrackDepth = 0.6f;
    private const float GrassTop = -0.45f;
    private const float GrassWidth = 40f;
    private const float WaterTop = -1.6f;
    private const float LipDepth = 0.5f;

    private const int BaseMesh = 0;
    private const int TileAMesh = 1;
    private const int TileBMesh = 2;
    private const int KerbLightMesh = 3;
    private const int KerbAccentMesh = 4;
    private const int LipMesh = 5;

    private const float BushSpacing = 5f;

    private static readonly Color BushDark = new(0.2f, 0.55f, 0.24f);
    private static readonly Color BushLight = new(0.45f, 0.78f, 0.22f);
    private static readonly Color TrampolineFrame = new(0.2f, 0.22f, 0.36f);
    private static readonly Color TrampolineMat = new(0.1f, 0.85f, 0.95f);
    private static readonly Color TrampolineArrow = new(1f, 0.88f, 0.15f);
    private static readonly Color WallColor = new(0.62f, 0.28f, 0.9f);
    private static readonly Color WallStripe = new(0.95f, 0.85f, 1f);
    private static readonly Color WallTrim = new(0.3f, 0.14f, 0.5f);

    /// <summary>
    /// The track between the holes: <paramref name="pieces"/> are (from z, to z) spans; tiles keep one phase
    /// along the whole level so the pattern runs on across a hole.
    /// </summary>
    public static MeshRenderer Ground(Transform parent, LevelPalette palette, float halfWidth, IReadOnlyList<(float From, float To)> pieces, float firstZ)
    {
        var b = new MeshBuilder();
        var tileHalf = halfWidth;
        foreach (var (from, to) in pieces)
        {
            var length = to - from;
            var mid = (from + to) * 0.5f;
            b.UseSubMesh(BaseMesh).AddBox(new Vector3(0f, -TrackDepth * 0.5f - 0.01f, mid), new Vector3(tileHalf * 2f, TrackDepth - 0.02f, length));

            var holeBefore = from > firstZ + 0.01f;
            var holeAfter = true;
            var tilesFrom = holeBefore ? from + LipDepth : from;
            var tilesTo = to - LipDepth;
            var band = (int)MathF.Floor((tilesFrom - firstZ) / TileLength);
            var z = tilesFrom;
            while (z < tilesTo - 0.001f)
            {
                var bandEnd = MathF.Min(tilesTo, firstZ + (band + 1) * TileLength);
                b.UseSubMesh((band & 1) == 0 ? TileAMesh : TileBMesh)
                    .AddPlane(new Vector3(0f, 0f, (z + bandEnd) * 0.5f), new Vector2(tileHalf * 2f, bandEnd - z));
                z = bandEnd;
                band++;
            }

            // Bright lips where the track stops, so a hole reads from afar.
            if (holeBefore)
            {
                b.UseSubMesh(LipMesh).AddBox(new Vector3(0f, -0.02f, from + LipDepth * 0.5f), new Vector3(tileHalf * 2f + KerbWidth * 2f, 0.12f, LipDepth));
            }

            if (holeAfter)
            {
                b.UseSubMesh(LipMesh).AddBox(new Vector3(0f, -0.02f, to - LipDepth * 0.5f), new Vector3(tileHalf * 2f + KerbWidth * 2f, 0.12f, LipDepth));
            }

            Kerbs(b, halfWidth, holeBefore ? from + LipDepth : from, to - LipDepth, firstZ);
        }

        var mesh = b.Build("Track");
        var renderer = MeshRenderer.Create("TrackSurface", mesh, LevelLook.Lit(palette.TrackSide), parent);
        renderer.SharedMaterials = new[]
        {
            LevelLook.Lit(palette.TrackSide),
            LevelLook.Lit(palette.TileA),
            LevelLook.Lit(palette.TileB),
            LevelLook.Lit(palette.KerbLight),
            LevelLook.Lit(palette.KerbAccent),
            LevelLook.Lit(palette.HoleEdge),
        };
        renderer.Static = true;
        return renderer;
    }

    /// <summary>Grass on both sides of the track pieces, broken where the track is, with water below the holes.</summary>
    public static MeshRenderer Surroundings(Transform parent, LevelPalette palette, float halfWidth, IReadOnlyList<(float From, float To)> pieces, float firstZ, float lastZ)
    {
        var b = new MeshBuilder();
        var inner = halfWidth + KerbWidth;
        var far = 60f;
        b.UseSubMesh(0);
        b.AddBox(new Vector3(0f, GrassTop - 0.3f, firstZ - far * 0.5f), new Vector3(inner * 2f + GrassWidth * 2f, 0.6f, far));
        foreach (var (from, to) in pieces)
        {
            var length = to - from;
            var mid = (from + to) * 0.5f;
            for (var side = -1; side <= 1; side += 2)
            {
                b.AddBox(new Vector3(side * (inner + GrassWidth * 0.5f), GrassTop - 0.3f, mid), new Vector3(GrassWidth, 0.6f, length));
            }
        }

        b.AddBox(new Vector3(0f, GrassTop - 0.3f, lastZ + far * 0.5f), new Vector3(inner * 2f + GrassWidth * 2f, 0.6f, far));

        // Round bushes along the verge, in a fixed pattern so every run looks the same.
        var index = 0;
        foreach (var (from, to) in pieces)
        {
            for (var z = from + 1.5f; z < to - 1f; z += BushSpacing)
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    var size = 0.55f + Scatter(index, 1) * 0.35f;
                    var x = side * (inner + 0.7f + Scatter(index, 2) * 0.9f);
                    var at = new Vector3(x, GrassTop + size * 0.35f, MathF.Min(z + Scatter(index, 3) * 1.5f, to - 0.9f));
                    b.UseSubMesh((index & 1) == 0 ? 1 : 2).AddSphere(at, size * 0.5f, 7, 5, flat: true);
                    index++;
                }
            }
        }

        b.UseSubMesh(3).AddBox(new Vector3(0f, WaterTop - 0.05f, (firstZ + lastZ) * 0.5f), new Vector3(inner * 2f + GrassWidth * 2f, 0.1f, lastZ - firstZ));
        var renderer = MeshRenderer.Create("Surroundings", b.Build("TrackSurroundings"), LevelLook.Lit(palette.Grass), parent);
        renderer.SharedMaterials = new[] { LevelLook.Lit(palette.Grass), LevelLook.Lit(BushDark), LevelLook.Lit(BushLight), LevelLook.Lit(palette.Water) };
        renderer.Static = true;
        return renderer;
    }

    /// <summary>A trampoline pad centred on its object: a dark frame, a bright mat and forward arrows.</summary>
    public static MeshRenderer Trampoline(Transform parent, float width)
    {
        var b = new MeshBuilder();
        const float depth = 1.5f;
        b.UseSubMesh(0).AddBox(new Vector3(0f, 0.09f, 0f), new Vector3(width, 0.18f, depth));
        b.UseSubMesh(1).AddBox(new Vector3(0f, 0.2f, 0f), new Vector3(width - 0.24f, 0.06f, depth - 0.24f));

        // Two chevrons pointing along the run.
        var arm = MathF.Min(0.7f, width * 0.26f);
        for (var i = 0; i < 2; i++)
        {
            var z = -0.32f + i * 0.52f;
            var right = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI * 0.25f);
            var left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.25f);
            b.UseSubMesh(2)
                .AddBox(new Vector3(arm * 0.33f, 0.245f, z), new Vector3(0.18f, 0.03f, arm), right)
                .AddBox(new Vector3(-arm * 0.33f, 0.245f, z), new Vector3(0.18f, 0.03f, arm), left);
        }

        var renderer = MeshRenderer.Create("Pad", b.Build("Trampoline"), LevelLook.Lit(TrampolineFrame), parent);
        renderer.SharedMaterials = new[] { LevelLook.Lit(TrampolineFrame), LevelLook.Lit(TrampolineMat), LevelLook.Lit(TrampolineArrow) };
        return renderer;
    }

    /// <summary>A wall panel along the track side: a strong colour with light stripes, a base and a cap.</summary>
    public static MeshRenderer Wall(Transform parent, Vector3 center, float height, float length)
    {
        var b = new MeshBuilder();
        const float thickness = 0.3f;
        b.UseSubMesh(0).AddBox(center, new Vector3(thickness, height, length));
        var stripeCount = (int)MathF.Max(1f, MathF.Floor(length / 2.5f));
        var step = length / stripeCount;
        for (var i = 0; i < stripeCount; i++)
        {
            var z = center.Z - length * 0.5f + step * (i + 0.5f);
            b.UseSubMesh(1).AddBox(new Vector3(center.X, center.Y, z), new Vector3(thickness + 0.04f, height * 0.82f, step * 0.22f));
        }

        b.UseSubMesh(2)
            .AddBox(new Vector3(center.X, center.Y + height * 0.5f + 0.06f, center.Z), new Vector3(thickness + 0.12f, 0.12f, length + 0.12f))
            .AddBox(new Vector3(center.X, center.Y - height * 0.5f + 0.12f, center.Z), new Vector3(thickness + 0.12f, 0.24f, length + 0.12f));
        var renderer = MeshRenderer.Create("Panel", b.Build("Wall"), LevelLook.Lit(WallColor), parent);
        renderer.SharedMaterials = new[] { LevelLook.Lit(WallColor), LevelLook.Lit(WallStripe), LevelLook.Lit(WallTrim) };
        renderer.Static = true;
        return renderer;
    }

    /// <summary>A fixed pseudo-random number in [0, 1) for item <paramref name="index"/> and property <paramref name="salt"/>.</summary>
    private static float Scatter(int index, int salt)
    {
        var h = (uint)(index * 73856093) ^ (uint)(salt * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65536f;
    }

    private static void Kerbs(MeshBuilder b, float halfWidth, float from, float to, float firstZ)
    {
        var block = (int)MathF.Floor((from - firstZ) / KerbLength);
        var z = from;
        while (z < to - 0.001f)
        {
            var end = MathF.Min(to, firstZ + (block + 1) * KerbLength);
            var sub = (block & 1) == 0 ? KerbLightMesh : KerbAccentMesh;
            var mid = (z + end) * 0.5f;
            var size = new Vector3(KerbWidth, 0.6f, end - z);
            b.UseSubMesh(sub)
                .AddBox(new Vector3(-halfWidth - KerbWidth * 0.5f, -0.2f, mid), size)
                .AddBox(new Vector3(halfWidth + KerbWidth * 0.5f, -0.2f, mid), size);
            z = end;
            block++;
        }
    }
}
