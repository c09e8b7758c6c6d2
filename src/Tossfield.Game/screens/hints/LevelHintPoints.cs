using Game.Scripts;

namespace CpiTemplate;

/// <summary>
/// Sits on a level and offers the hint banner the first point of each mechanic of the level as the running
/// character comes within <see cref="RevealDistance"/> of it. A point the banner cannot take yet (another hint
/// is up, a tutorial runs) is offered again next frame; one the character has run past is dropped unseen, so
/// its hint still comes in a later level.
/// </summary>
public sealed class LevelHintPoints : Behaviour
{
    /// <summary>How far ahead of the character (in track units) a point is in view enough for its hint.</summary>
    public const float RevealDistance = 30f;

    private readonly List<HintPoint> _points = new();
    private PlayerMovementController? _character;
    private int _next;

    /// <summary>The points in the order they are due.</summary>
    public IReadOnlyList<HintPoint> Points => _points;

    /// <summary>Adds the point of a mechanic unless the level already has an earlier one of the same kind.</summary>
    public void Add(HintPoint point)
    {
        for (var i = 0; i < _points.Count; i++)
        {
            if (_points[i].Kind != point.Kind)
            {
                continue;
            }

            if (point.DueZ < _points[i].DueZ)
            {
                _points[i] = point;
                _points.Sort(static (a, b) => a.DueZ.CompareTo(b.DueZ));
            }

            return;
        }

        _points.Add(point);
        _points.Sort(static (a, b) => a.DueZ.CompareTo(b.DueZ));
    }

    protected override void OnEnabled() => _next = 0;

    protected override void OnStarted() => _character = SceneObject.GetComponentInChildren<PlayerMovementController>(true);

    protected override void OnUpdate()
    {
        if (_next >= _points.Count || _character == null || !_character.MoveEnabled)
        {
            return;
        }

        var z = _character.Transform.Position.Z;
        var point = _points[_next];
        if (point.Position.Z < z)
        {
            _next++;
            return;
        }

        if (point.DueZ - z > RevealDistance)
        {
            return;
        }

        var banner = MechanicHints.Current;
        if (banner == null || banner.Offer(point))
        {
            _next++;
        }
    }
}
