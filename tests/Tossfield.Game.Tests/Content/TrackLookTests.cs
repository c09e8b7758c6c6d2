/*
 * Checks the look of a built level: its ground meshes must leave the gaps open, and its tile
 * colour must follow the level's own ground colour. Both tests read levels from JSON through
 * Parse, which fails with the first reported problem. The mesh test then builds the level and
 * fetches the renderers by object name through Find.
 */
using System.Numerics;
using Tossfield.DataFiles;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Content;

public sealed class TrackLookTests
{
    /// <summary>
    /// Each gap has a pad before it and a landing beyond it, 16 to 32 over the first and 46 to 60
    /// over the second, so the level passes the reader's rules.
    /// </summary>
    private const string TwoHoles = """
        { "formatVersion": 1, "trackLength": 80, "groundColor": "#9C8A6C",
          "trampolines": [ { "z": 16, "landing": { "x": 0, "y": 0, "z": 32 } }, { "z": 46, "landing": { "x": 0, "y": 0, "z": 60 } } ],
          "gaps": [ { "startZ": 20, "endZ": 28 }, { "startZ": 50, "endZ": 56 } ] }
        """;

    [Fact]
    public void The_track_and_its_grass_leave_every_hole_open_down_to_the_water()
    {
        World.Create();
        var level = Parse(TwoHoles);
        var root = LevelBuilder.Build(level, null);

        foreach (var name in new[] { "TrackSurface", "Surroundings" })
        {
            var renderer = Find(root, name);
            var mesh = renderer.Mesh;
            // Water is the last material of the surroundings, and submesh numbers are matched to
            // material numbers. That one submesh is skipped, as it is meant to show through the
            // holes.
            var water = renderer.SharedMaterials.Length - 1;
            for (var s = 0; s < mesh.SubMeshes.Length; s++)
            {
                if (name == "Surroundings" && s == water)
                {
                    continue;
                }

                var range = mesh.SubMeshes[s];
                // Three indices make one triangle, hence the step of three.
                for (var i = range.IndexStart; i < range.IndexStart + range.IndexCount; i += 3)
                {
                    // A triangle is judged by the mean of its corners: corners at z 20, 20 and 23
                    // give 21, inside the gap from 20 to 28, and would fail.
                    var centre = (mesh.Positions[mesh.Indices[i]] + mesh.Positions[mesh.Indices[i + 1]] + mesh.Positions[mesh.Indices[i + 2]]) / 3f;
                    Assert.False(level.IsOverGap(centre.Z), name + " covers a hole at z " + centre.Z);
                }
            }
        }

        SceneObject.DestroyImmediate(root);
    }

    [Fact]
    public void A_level_is_tiled_in_its_own_track_colour_and_falls_back_to_the_game_colour()
    {
        var given = Parse(TwoHoles);
        var plain = Parse("""{ "formatVersion": 1, "trackLength": 80 }""");

        var tile = LevelPalette.For(given).TileA;
        // The given colour has red 9C above green 8A above blue 6C; the tile may differ in shade
        // but must keep that order.
        Assert.True(tile.R > tile.G && tile.G > tile.B, "a sand-coloured track stays sand-coloured");
        Assert.NotEqual(LevelPalette.For(plain).TileA, tile);
        Assert.NotEqual(LevelData.DefaultGroundColor, LevelPalette.For(plain).TileA);
    }

    private static LevelData Parse(string json)
    {
        var problems = new List<DataFileProblem>();
        var level = LevelFileReader.TryParse(json, "look.json", problems);
        Assert.True(level != null, problems.Count > 0 ? problems[0].ToString() : "no level");
        return level!;
    }

    private static MeshRenderer Find(SceneObject root, string name)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list, true);
        // A missing renderer throws with its name, so a renamed object fails clearly instead of
        // skipping the mesh checks.
        return list.Find(r => r.SceneObject.Name == name) ?? throw new InvalidOperationException(name + " not built");
    }
}
