namespace Game.Scripts;

/// <summary>
/// The end zone: builds a row of numbered segments when it is created, each with an end-segment enemy and
/// a colour taken along a gradient. The zone's trigger sits on this object.
/// </summary>
public sealed class GameEndBehaviour : Behaviour
{
    private readonly List<GameEndSegment> _segments = new();
    private Gradient _colorGradient = new(Color.White, Color.White);
    private Template[] _enemyTemplates = Array.Empty<Template>();

    /// <summary>Copied once per segment; its root carries a <see cref="GameEndSegment"/>.</summary>
    public Template? GameEndSegmentTemplate { get; set; }

    public float GameEndSegmentZLength { get; set; } = 2f;

    public Gradient ColorGradient
    {
        get => _colorGradient;
        set => _colorGradient = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int SegmentAmount { get; set; } = 20;

    /// <summary>The enemy kinds along the row, in row order; each root carries an <see cref="EnemyBehaviour"/>.</summary>
    public Template[] EnemyTemplates
    {
        get => _enemyTemplates;
        set => _enemyTemplates = value ?? Array.Empty<Template>();
    }

    /// <summary>The built row, from the first segment.</summary>
    public List<GameEndSegment> GameEndSegments => _segments;

    /// <summary>Which enemy template segment <paramref name="segmentNo"/> (from 1) takes; the last template also covers the remainder.</summary>
    public static int TemplateIndexFor(int segmentNo, int segmentAmount, int templateCount)
    {
        if (templateCount <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(templateCount), "The end zone needs at least one enemy template.");
        }

        var per = segmentAmount / templateCount;
        if (per <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(segmentAmount), "The end zone needs at least as many segments as enemy templates.");
        }

        return (int)MathUtil.Clamp((segmentNo - 1) / (float)per, 0f, templateCount - 1);
    }

    protected override void OnCreated() => BuildRow();

    private void BuildRow()
    {
        if (GameEndSegmentTemplate == null)
        {
            EngineLog.Error("The end zone '" + Name + "' has no segment template.");
            return;
        }

        var parent = Transform.Parent;
        for (var i = 1; i <= SegmentAmount; i++)
        {
            var segmentObject = GameEndSegmentTemplate.Instantiate(parent);
            segmentObject.Transform.LocalPosition = new Vector3(0f, 0f, i * GameEndSegmentZLength);
            var segment = segmentObject.GetComponent<GameEndSegment>()
                ?? throw new InvalidOperationException("The segment template '" + GameEndSegmentTemplate.Name + "' has no GameEndSegment.");
            _segments.Add(segment);

            var k = TemplateIndexFor(i, SegmentAmount, _enemyTemplates.Length);
            var enemyObject = _enemyTemplates[k].Instantiate(parent);
            var enemy = enemyObject.GetComponent<EnemyBehaviour>()
                ?? throw new InvalidOperationException("The enemy template '" + _enemyTemplates[k].Name + "' has no EnemyBehaviour.");
            enemy.SetToGameEndEnemy();

            var color = _colorGradient.Evaluate(i / (float)SegmentAmount);
            segment.SetSegment(enemy, i, color);
        }
    }
}
