using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>
/// The end zone of a level: a holder at the end of the track carrying the zone's trigger and its
/// <see cref="GameEndBehaviour"/>, which builds the numbered segments under the holder when it is created.
/// Segment i covers the stretch from (i − 1) to i segment lengths past the end of the track.
/// </summary>
public static class EndZoneTemplate
{
    private static readonly Gradient SegmentColors = new(
        new GradientKey(0f, new Color(0.3f, 0.85f, 0.4f)),
        new GradientKey(0.35f, new Color(1f, 0.88f, 0.25f)),
        new GradientKey(0.65f, new Color(1f, 0.5f, 0.18f)),
        new GradientKey(1f, new Color(0.85f, 0.2f, 0.65f)));

    private static readonly Color Trim = new(0.2f, 0.2f, 0.28f);

    /// <summary>Builds the holder with its zone under <paramref name="levelRoot"/>, at the end of the track.</summary>
    public static GameEndBehaviour Build(Transform levelRoot, float trackLength, float trackHalfWidth, int segmentCount, float segmentLength, IReadOnlyList<string> enemyKinds)
    {
        var holder = new SceneObject("EndZone", levelRoot);
        holder.Transform.LocalPosition = new Vector3(0f, 0f, trackLength);
        var zone = new SceneObject("GameEnd", holder.Transform);
        var width = trackHalfWidth * 2f + 0.6f;
        LevelLook.TriggerBox(zone, new Vector3(0f, 1f, 0.2f), new Vector3(width + 2f, 2f, 0.4f));

        var gameEnd = zone.AddComponent<GameEndBehaviour>();
        gameEnd.SegmentAmount = segmentCount;
        gameEnd.GameEndSegmentZLength = segmentLength;
        gameEnd.ColorGradient = SegmentColors;
        gameEnd.GameEndSegmentTemplate = SegmentTemplate(width, segmentLength);
        var templates = new Template[enemyKinds.Count];
        for (var i = 0; i < templates.Length; i++)
        {
            templates[i] = EnemyTemplates.For(enemyKinds[i]);
        }

        gameEnd.EnemyTemplates = templates;
        return gameEnd;
    }

    /// <summary>A segment of the row: a slab whose top takes the segment colour, "X" labels at both edges and the enemy's spot.</summary>
    public static Template SegmentTemplate(float width, float length) => new("EndSegment", parent =>
    {
        var root = new SceneObject("EndSegment", parent);
        var segment = root.AddComponent<GameEndSegment>();

        var slab = new SceneObject("Slab", root.Transform);
        slab.Transform.LocalPosition = new Vector3(0f, 0f, -length * 0.5f);
        var renderer = slab.AddComponent<MeshRenderer>();
        renderer.Mesh = SlabMesh(width, length);
        renderer.SharedMaterials = new[] { CombatLook.Lit(Trim), new Material("Segment", Color.White) };
        segment.Renderer = renderer;

        var labels = new TextLabel3D[2];
        for (var side = 0; side < 2; side++)
        {
            var label = new SceneObject("Multiplier", root.Transform).AddComponent<TextLabel3D>();
            label.Transform.LocalPosition = new Vector3((side == 0 ? -1f : 1f) * (width * 0.5f - 0.4f), 0.6f, -length * 0.5f);
            label.Size = 0.5f;
            label.Color = Color.White;
            label.OutlineColor = new Color(0.05f, 0.05f, 0.08f, 1f);
            labels[side] = label;
        }

        segment.MultiplyTexts = labels;

        // The call-out of the multiplier reached: hidden until the end shot stops at this segment; set towards
        // the left edge, which the end shot's camera keeps in view.
        var callout = new SceneObject("MultiplierCallout", root.Transform).AddComponent<TextLabel3D>();
        callout.Transform.LocalPosition = new Vector3(-width * 0.3f, 2.1f, length * 0.5f);
        callout.Size = 0.75f;
        callout.Color = new Color(1f, 0.85f, 0.2f);
        callout.OutlineColor = new Color(0.25f, 0.05f, 0.1f, 1f);
        callout.SceneObject.SetActive(false);
        segment.Callout = callout;
        var enemyPos = new SceneObject("EnemyPos", root.Transform);
        enemyPos.Transform.LocalPosition = new Vector3(0f, 0.06f, -length * 0.5f);
        enemyPos.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        segment.EnemyPos = enemyPos.Transform;
        return root;
    });

    /// <summary>Sub-mesh 0 is the slab's sides, sub-mesh 1 its top (the segment colour).</summary>
    private static Mesh SlabMesh(float width, float length) => new MeshBuilder()
        .UseSubMesh(0).AddBox(new Vector3(0f, -0.02f, 0f), new Vector3(width, 0.1f, length * 0.98f))
        .UseSubMesh(1).AddBox(new Vector3(0f, 0.035f, 0f), new Vector3(width - 0.12f, 0.02f, length * 0.9f))
        .Build("EndSegmentSlab");
}
