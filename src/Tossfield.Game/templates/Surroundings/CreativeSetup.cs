/*
 * Builds four ready-made looks for the scene and hands them, with the surroundings they act on, to
 * one CreativeController. Build makes the presets and their materials, gathers the building and
 * sea materials into one array, then wires the controller on a new "Creative" object. BuildCursor
 * adds the pointer layer below that same object, so controller and cursor share one parent branch.
 * Every call makes new materials and objects.
 */
using Game.Scripts;
using Tossfield.Game.Content.Screens;

namespace Tossfield.Game.Content;

/// <summary>
/// The creative presets over the track's surroundings, and the fake cursor (a hand picture and an arrow on
/// a layer above everything, off until F3). Preset 1, the scene's start, is a clear harbour day that suits
/// the levels' own skies.
/// </summary>
public static class CreativeSetup
{
    /// <summary>
    /// The surroundings must be complete before this call, because their objects and renderers are
    /// read once here and passed on. The returned cursor is the same instance the controller holds.
    /// </summary>
    public static (CreativeController Controller, FakeCursor Cursor) Build(Transform sceneRoot, Surroundings surroundings)
    {
        // Order matters: presets are counted from zero, so "Harbour day" is preset 1, the one the
        // scene starts with. Putting a new preset ahead of it would move another look into that
        // place; add new ones at the end.
        var presets = new List<CreativePreset>
        {
            new()
            {
                // This look has neither buildings nor fog, yet it still sets a building material,
                // since the loop after the list takes one from each preset. "Harbour day" gives no
                // ambient, sun or shadow values and so keeps whatever CreativePreset starts with.
                Name = "Open sea",
                SkyboxMaterial = Material.CreateSky(new Color(0.16f, 0.52f, 0.95f), new Color(0.7f, 0.92f, 1f), "Sky open sea"),
                SeaMaterial = new Material("Sea deep", new Color(0.06f, 0.3f, 0.62f)),
                BuildingMaterial = new Material("Buildings white", new Color(0.96f, 0.96f, 0.98f)),
                BuildingsGroundColor = new Color(0.95f, 0.88f, 0.66f),
                BuildingFogColor = new Color(0.7f, 0.9f, 1f),
                HasBuildings = false,
                HasSea = true,
                HasFog = false,
                AmbientLight = new Color(0.55f, 0.58f, 0.66f),
                SunColor = new Color(1f, 0.98f, 0.92f),
                SunIntensity = 0.72f,
                ShadowStrength = 0.45f,
            },
            new()
            {
                Name = "Harbour day",
                SkyboxMaterial = Material.CreateSky(new Color(0.3f, 0.6f, 0.96f), new Color(0.62f, 0.84f, 0.97f), "Sky harbour"),
                SeaMaterial = new Material("Sea turquoise", new Color(0.12f, 0.5f, 0.68f)),
                BuildingMaterial = new Material("Buildings sand", new Color(0.95f, 0.8f, 0.64f)),
                BuildingsGroundColor = new Color(0.72f, 0.86f, 0.6f),
                BuildingFogColor = new Color(0.62f, 0.84f, 0.97f),
                HasBuildings = true,
                HasSea = true,
                HasFog = true,
            },
            new()
            {
                Name = "City dusk",
                SkyboxMaterial = Material.CreateSky(new Color(0.36f, 0.2f, 0.55f), new Color(1f, 0.62f, 0.42f), "Sky dusk"),
                SeaMaterial = new Material("Sea dusk", new Color(0.4f, 0.3f, 0.55f)),
                BuildingMaterial = new Material("Buildings dusk", new Color(0.52f, 0.42f, 0.66f)),
                BuildingsGroundColor = new Color(0.46f, 0.36f, 0.5f),
                BuildingFogColor = new Color(0.98f, 0.62f, 0.5f),
                HasBuildings = true,
                HasSea = false,
                HasFog = true,
                AmbientLight = new Color(0.46f, 0.36f, 0.5f),
                SunColor = new Color(1f, 0.66f, 0.44f),
                SunIntensity = 0.7f,
                ShadowStrength = 0.5f,
            },
            new()
            {
                Name = "Night",
                SkyboxMaterial = Material.CreateSky(new Color(0.02f, 0.03f, 0.12f), new Color(0.1f, 0.16f, 0.36f), "Sky night"),
                SeaMaterial = new Material("Sea night", new Color(0.05f, 0.12f, 0.3f)),
                BuildingMaterial = new Material("Buildings night", new Color(0.2f, 0.24f, 0.42f)),
                BuildingsGroundColor = new Color(0.12f, 0.16f, 0.28f),
                BuildingFogColor = new Color(0.1f, 0.14f, 0.32f),
                HasBuildings = true,
                HasSea = true,
                HasFog = true,

                // Moonlight: a dim blue ambient and a cool, weak key light, so the track and the characters
                // sink into the night with the sky while the labels (unlit) stay readable.
                AmbientLight = new Color(0.2f, 0.24f, 0.42f),
                SunColor = new Color(0.7f, 0.78f, 1f),
                SunIntensity = 0.55f,
                ShadowStrength = 0.55f,
            },
        };

        // Two materials per preset, building then sea, so four presets give eight entries. A
        // preset is included even when its own fog, sea or buildings are off.
        var fogMaterials = new List<Material>();
        foreach (var preset in presets)
        {
            // The null-forgiving marks only silence the compiler: a preset that leaves out either
            // material would put a null into the array given to the controller.
            fogMaterials.Add(preset.BuildingMaterial!);
            fogMaterials.Add(preset.SeaMaterial!);
        }

        var holder = new SceneObject("Creative", sceneRoot);
        var controller = holder.AddComponent<CreativeController>();
        controller.PresetList.AddRange(presets);
        controller.Sea = surroundings.Sea;
        controller.Buildings = surroundings.Buildings;
        controller.InsideBuildings = surroundings.InsideBuildings;
        controller.BuildingsGround = surroundings.BuildingsGround;
        // ToArray takes a copy at this moment, so a preset added to the controller later does not
        // bring its materials into FogMats.
        controller.FogMats = fogMaterials.ToArray();
        controller.BuildingsRenderers = surroundings.BuildingRenderers;
        // Built under the holder, so the cursor layer moves and goes with the controller's object.
        controller.FakeCursor = BuildCursor(holder.Transform);
        return (controller, controller.FakeCursor);
    }

    /// <summary>
    /// Builds a canvas of its own holding one small rect with two pictures under it, and returns
    /// the cursor component with that rect's object switched off.
    /// </summary>
    private static FakeCursor BuildCursor(Transform parent)
    {
        var canvasObject = new SceneObject("FakeCursorLayer", parent);
        RectTransform.Of(canvasObject);
        var canvas = canvasObject.AddComponent<Canvas>();
        // Shares the screens' reference resolution, so the sizes below are in the same units as
        // the rest of the interface.
        canvas.ReferenceResolution = ScreenWidgets.ReferenceResolution;
        // The high order draws this layer over canvases with a lower one; a canvas given more than
        // 1000 would cover the cursor.
        canvas.SortingOrder = 1000;

        // Both pictures are children of this rect, so moving it carries them together and
        // switching it off hides both.
        var cursorRect = RectTransform.Create("FakeCursor", canvasObject.Transform);
        cursorRect.Place(Vector2.Zero, new Vector2(10f, 10f), Vector2.Zero);
        var hand = RectTransform.Create("Hand", cursorRect.Transform);
        hand.Place(new Vector2(0.5f, 0.5f), new Vector2(170f, 220f), new Vector2(40f, -100f), new Vector2(0.5f, 1f));
        var handImage = hand.SceneObject.AddComponent<Image>();
        handImage.Sprite = HandSprite.Create();
        // The picture sits where the player points, so as a raycast target it could catch clicks
        // meant for the buttons beneath it. The second picture is set the same way.
        handImage.RaycastTarget = false;

        var arrow = RectTransform.Create("Dot", cursorRect.Transform);
        arrow.Place(new Vector2(0.5f, 0.5f), new Vector2(70f, 70f), Vector2.Zero);
        var dot = arrow.SceneObject.AddComponent<Image>();
        // The second picture is a ring, drawn slightly see-through with an alpha of 0.9.
        dot.Sprite = Sprites.Ring(0.3f);
        dot.Color = new Color(1f, 1f, 1f, 0.9f);
        dot.RaycastTarget = false;

        // Off until a tester switches it on: an active fake cursor hides the system pointer.
        cursorRect.SceneObject.SetActive(false);
        // Added after the object is switched off, so the component is not on an active object
        // while Cursors is still unfilled. Keep this order when changing the setup.
        var cursor = cursorRect.SceneObject.AddComponent<FakeCursor>();
        // The hand is entry 0 and the ring entry 1; code that picks a cursor by index depends on
        // this order.
        cursor.Cursors = new[] { hand.SceneObject, arrow.SceneObject };
        return cursor;
    }
}
