/*
 * Checks the presets that restyle the scene and the fake cursor that stands in for the system
 * pointer. Two tests build the tools into a bare world and step it by hand; the third runs the
 * whole game to see how presets and levels share the same render settings. Keys go through Press,
 * which feeds the world's input frame by frame. Since RenderSettings and Input are static, results
 * are read from them rather than from the controller alone.
 */
using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Tools;

public sealed class CreativeTests
{
    private static World NewWorld() => World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170 });

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that a second Press of the same
    /// key counts as a new press. The pointer position is passed along unchanged, otherwise the
    /// fake cursor would jump.
    /// </summary>
    private static void Press(World world, Key key)
    {
        world.Input.BeginFrame(world.Input.PointerPosition, false);
        world.Input.SetKey(key, true);
        world.Step(1f / 60f);
        world.Input.BeginFrame(world.Input.PointerPosition, false);
        world.Input.SetKey(key, false);
        world.Step(1f / 60f);
    }

    [Fact]
    public void Presets_dress_the_surroundings_and_cycle_with_the_key_wrapping_to_the_first()
    {
        var world = NewWorld();
        var surroundings = SurroundingsBuilder.Build(new SceneObject("Root").Transform);
        var (controller, _) = CreativeSetup.Build(new SceneObject("Tools").Transform, surroundings);
        // Leaves three presets, 0 to 2, so starting at 2 puts a single key press right at the wrap
        // to 0.
        controller.PresetList.RemoveAt(3);
        controller.StartPresetIndex = 2;
        // Kept from before the first frame, to show below that a preset without a sea leaves the
        // sea's material alone.
        var seaMaterial = surroundings.Sea.GetComponent<Renderer>()!.SharedMaterial;
        world.Step(1f / 60f);

        // Preset 2 ("City dusk") has buildings and fog but no sea.
        var dusk = controller.PresetList[2];
        Assert.Equal(2, controller.PresetIndex);
        Assert.False(surroundings.Sea.ActiveSelf);
        Assert.Same(seaMaterial, surroundings.Sea.GetComponent<Renderer>()!.SharedMaterial);
        Assert.True(surroundings.Buildings.ActiveSelf);
        // SharedMaterial is compared by reference: the buildings must use the preset's own
        // material, not a copy.
        Assert.All(surroundings.BuildingRenderers, r => Assert.Same(dusk.BuildingMaterial, r.SharedMaterial));
        Assert.Equal(dusk.BuildingsGroundColor, surroundings.BuildingsGround.GetComponent<Renderer>()!.Material.Color);
        Assert.Equal((true, dusk.BuildingFogColor), (RenderSettings.Fog, RenderSettings.FogColor));
        // The fog colour goes to the listed materials as well as to the render settings, so both
        // have to follow a preset.
        Assert.All(controller.FogMats, m => Assert.Equal(dusk.BuildingFogColor, m.GetColor(CreativeController.FogColorProperty)));
        Assert.Same(dusk.SkyboxMaterial, RenderSettings.Skybox);

        Press(world, Key.F2);
        var sea = controller.PresetList[0];
        Assert.Equal(0, controller.PresetIndex);
        Assert.Equal((true, false, false), (surroundings.Sea.ActiveSelf, surroundings.Buildings.ActiveSelf, RenderSettings.Fog));
        Assert.Same(sea.SeaMaterial, surroundings.Sea.GetComponent<Renderer>()!.SharedMaterial);
        Assert.Same(sea.SkyboxMaterial, RenderSettings.Skybox);
        // The buildings are hidden in this preset, yet they still receive its material.
        Assert.All(surroundings.BuildingRenderers, r => Assert.Same(sea.BuildingMaterial, r.SharedMaterial));

        // The direct call moves on by one just as the key does, here from 0 to 1.
        controller.ChangePreset();
        Assert.Equal(1, controller.PresetIndex);
    }

    [Fact]
    public void In_the_game_a_level_shows_its_own_sky_and_light_until_a_preset_is_picked_and_then_the_preset_relights_the_scene()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        var controller = game.World.FindFirst<CreativeController>()!;
        game.RunUntilPlayable();
        var levelSky = RenderSettings.Skybox;
        var levelAmbient = RenderSettings.AmbientLight;
        // The controller already has a current preset, index 1, but the level's sky is the one
        // showing: a preset takes over only once it is picked.
        Assert.NotSame(controller.CurrentPreset!.SkyboxMaterial, levelSky);
        Assert.Equal(1, controller.PresetIndex);

        // Two presses lead from 1 to 3; the full list is used here, so index 3 exists.
        Press(game.World, Key.F2);
        Press(game.World, Key.F2);
        Assert.Equal(3, controller.PresetIndex);
        var night = controller.CurrentPreset!;
        var presetSky = night.SkyboxMaterial;
        Assert.Same(presetSky, RenderSettings.Skybox);
        // Guards the comparison below: if the level and the preset had the same ambient light, a
        // preset that changed nothing could pass for that value.
        Assert.NotEqual(levelAmbient, night.AmbientLight);
        Assert.Equal(
            (night.AmbientLight, night.SunColor, night.SunIntensity, night.BuildingFogColor),
            (RenderSettings.AmbientLight, RenderSettings.SunColor, RenderSettings.SunIntensity, RenderSettings.FogColor));

        // The next level starts behind the crossfade and puts its sky up; the preset's returns over it.
        game.StartRun();
        game.RunUntil(() => game.ActivePanel == GameContentTypes.GameOverPanel, 60f, "game over");
        game.LeaveGameOverPanel();
        game.RunUntil(() => game.CurrentLevelName == "Level_02", 10f, "next level");
        game.RunUntilPlayable();
        // No key was pressed since the level changed, so the picked preset must have been applied
        // again by the game itself.
        Assert.Same(presetSky, RenderSettings.Skybox);
        Assert.Equal(
            (night.AmbientLight, night.SunColor, night.SunIntensity, night.BuildingFogColor),
            (RenderSettings.AmbientLight, RenderSettings.SunColor, RenderSettings.SunIntensity, RenderSettings.FogColor));
    }

    [Fact]
    public void The_fake_cursor_follows_the_mouse_and_its_keys_switch_pictures_and_the_system_pointer()
    {
        var world = NewWorld();
        var surroundings = SurroundingsBuilder.Build(new SceneObject("Root").Transform);
        var (_, cursor) = CreativeSetup.Build(new SceneObject("Tools").Transform, surroundings);
        world.Step(1f / 60f);
        // The fake cursor starts switched off, with the system pointer visible.
        Assert.False(cursor.SceneObject.ActiveSelf);
        Assert.True(Input.CursorVisible);

        Press(world, Key.F3);
        Assert.True(cursor.SceneObject.ActiveSelf);
        Assert.False(Input.CursorVisible);
        // One picture is active at a time, and its place in the list matches currentCursor.
        Assert.Equal(new[] { true, false }, cursor.Cursors.Select(c => c.ActiveSelf));

        Press(world, Key.K);
        Assert.Equal(1, cursor.currentCursor);
        Assert.Equal(new[] { false, true }, cursor.Cursors.Select(c => c.ActiveSelf));
        // K went forward from 0 to 1, and L goes back to 0.
        Press(world, Key.L);
        Assert.Equal(0, cursor.currentCursor);
        // Two more presses from the first picture must still end on a valid index, which is 0
        // again.
        Press(world, Key.L);
        Press(world, Key.L);
        Assert.Equal(0, cursor.currentCursor);

        // Space swaps picture and system pointer without switching the tool off: showing one hides
        // the other, and a second press swaps them back.
        Press(world, Key.Space);
        Assert.True(Input.CursorVisible);
        Assert.False(cursor.Cursors[0].ActiveSelf);
        Press(world, Key.Space);
        Assert.False(Input.CursorVisible);
        Assert.True(cursor.Cursors[0].ActiveSelf);

        // Only the pointer moves in this frame; the cursor's position equals it in pixels, with no
        // offset or scale.
        world.Input.BeginFrame(new System.Numerics.Vector2(120f, 300f), false);
        world.Step(1f / 60f);
        Assert.Equal((120f, 300f), (cursor.Transform.Position.X, cursor.Transform.Position.Y));

        // Switching the tool off has to give the system pointer back, as it was hidden at this
        // point.
        Press(world, Key.F3);
        Assert.True(Input.CursorVisible);
    }
}
