/*
 * Lays out static scenery from constants and a hash, so each call to Build yields the same layout.
 * Build creates the root, hangs the sea and a buildings group under it, then walks both sides and
 * both rows along z, asking BuildingMesh for each block's shape and Noise for its sizes and gaps.
 * One running index ties these together: it seeds the hash, picks the roof and names the object.
 * The returned Surroundings hands out the groups and renderers so that other code can toggle or
 * recolour them.
 */
namespace Tossfield.Game.Content;

/// <summary>
/// Builds the scenery beside the track: two rows of low-poly buildings on a ground strip each side, and a
/// sea plane below the track level, long enough for the longest level and its end zone. The layout is fixed
/// (it does not draw on the game's random numbers, so runs stay reproducible).
/// </summary>
public static class SurroundingsBuilder
{
    public const float StartZ = -40f;
    public const float EndZ = 280f;
    public const float InnerX = 4.5f;
    public const float OuterX = 42f;
    public const float GroundY = -0.35f;
    public const float SeaY = -1.4f;

    private static readonly Color DefaultBuilding = new(0.93f, 0.82f, 0.7f);
    private static readonly Color DefaultGround = new(0.78f, 0.86f, 0.7f);
    private static readonly Color DefaultSea = new(0.12f, 0.5f, 0.68f);

    public static Surroundings Build(Transform parent)
    {
        var root = new SceneObject("Surroundings", parent);

        var sea = MeshRenderer.Create("Sea", Meshes.Plane, new Material("Sea", DefaultSea), root.Transform, new Vector3(0f, SeaY, (StartZ + EndZ) * 0.5f));
        sea.Transform.LocalScale = new Vector3(420f, 1f, EndZ - StartZ + 200f);
        sea.Static = true;

        var buildings = new SceneObject("Buildings", root.Transform);
        // Each box is 0.5 high and centred 0.25 below GroundY, so its top lies at GroundY, where
        // the buildings stand. With the current constants the strips are 37.5 wide, centred at x =
        // -23.25 and 23.25.
        var groundMesh = new MeshBuilder()
            .AddBox(new Vector3(-(InnerX + OuterX) * 0.5f, GroundY - 0.25f, (StartZ + EndZ) * 0.5f), new Vector3(OuterX - InnerX, 0.5f, EndZ - StartZ))
            .AddBox(new Vector3((InnerX + OuterX) * 0.5f, GroundY - 0.25f, (StartZ + EndZ) * 0.5f), new Vector3(OuterX - InnerX, 0.5f, EndZ - StartZ))
            .Build("BuildingsGround");
        var ground = MeshRenderer.Create("BuildingsGround", groundMesh, new Material("Buildings ground", DefaultGround), buildings.Transform);
        ground.Static = true;

        // The ground is a sibling of this group, not a child, so a material applied to everything
        // below it leaves the ground alone, while switching off Buildings hides both.
        var inside = new SceneObject("InsideBuildings", buildings.Transform);
        var material = new Material("Buildings", DefaultBuilding);
        var renderers = new List<Renderer>();
        // Not reset per row or side, which keeps the rows from repeating each other; adding or
        // dropping a building changes all those after it.
        var index = 0;
        for (var side = -1; side <= 1; side += 2)
        {
            for (var row = 0; row < 2; row++)
            {
                var z = StartZ + row * 6f;
                while (z < EndZ)
                {
                    var width = 5f + Noise(index, 1) * 4f;
                    var depth = 5f + Noise(index, 2) * 3f;
                    var height = (row == 0 ? 5f : 10f) + Noise(index, 3) * (row == 0 ? 9f : 22f);
                    // Adding half the width fixes the face nearest the track whatever the width: 6
                    // to 9 from the centre line in row 0, 17 to 20 in row 1.
                    var x = side * (InnerX + 1.5f + row * 11f + Noise(index, 4) * 3f + width * 0.5f);
                    var mesh = BuildingMesh(width, height, depth, index);
                    var building = MeshRenderer.Create("Building" + index, mesh, material, inside.Transform, new Vector3(x, GroundY, z + depth * 0.5f));
                    building.Static = true;
                    renderers.Add(building);
                    // Advances by at least 7, so the loop ends; the last building may reach past
                    // EndZ, since only its start is checked.
                    z += depth + 2f + Noise(index, 5) * 4f;
                    index++;
                }
            }
        }

        return new Surroundings
        {
            Root = root,
            Buildings = buildings,
            InsideBuildings = inside,
            BuildingsGround = ground.SceneObject,
            Sea = sea.SceneObject,
            BuildingRenderers = renderers.ToArray(),
        };
    }

    /// <summary>A block with a narrower top storey or a pointed roof, standing on its base.</summary>
    private static Mesh BuildingMesh(float width, float height, float depth, int index)
    {
        var builder = new MeshBuilder().AddBox(new Vector3(0f, height * 0.5f, 0f), new Vector3(width, height, depth));
        // Each roof part is centred half its own height above the block, so it rests on top: 2.4
        // high is raised by 1.2. The default case adds a small off-centre box.
        switch (index % 3)
        {
            case 0:
                builder.AddBox(new Vector3(0f, height + 1.2f, 0f), new Vector3(width * 0.6f, 2.4f, depth * 0.6f));
                break;
            case 1:
                builder.AddWedge(new Vector3(0f, height + 1f, 0f), new Vector3(width, 2f, depth));
                break;
            default:
                builder.AddBox(new Vector3(width * 0.2f, height + 0.6f, -depth * 0.2f), new Vector3(1.2f, 1.2f, 1.2f));
                break;
        }

        return builder.Build("Building");
    }

    /// <summary>A fixed value in [0, 1) for a building and a channel.</summary>
    private static float Noise(int index, int channel)
    {
        // The products may exceed int and are meant to wrap; only the bits matter.
        var h = (uint)(index * 374761393 + channel * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps 24 bits, which a float holds exactly, so the largest result, 16777215 / 16777216,
        // stays below 1.
        return (h & 0xFFFFFF) / 16777216f;
    }
}
