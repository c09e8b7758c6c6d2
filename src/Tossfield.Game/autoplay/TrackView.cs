using CpiTemplate;
using Game.Scripts;

namespace Tossfield.Game.Autoplay;

/// <summary>
/// What the built-in player sees of the running level: the character, the holes in the track and what crosses
/// them, enemies with the health over their heads, and crates. Only pieces the main camera shows count. The
/// pieces of a level are gathered once when it appears; each look then only reads positions and labels.
/// </summary>
public sealed class TrackView
{
    private const int LaneCount = 17;

    /// <summary>World units ahead within which a live enemy is dodged whatever its health: the knives may not finish it first.</summary>
    private const float CloseRange = 5f;

    // Room for the busiest level (the bench's has 172 enemies), so following a new level grows nothing in play.
    private const int ExpectedMost = 256;

    private readonly List<FailTrigger> _gaps = new(ExpectedMost);
    private readonly List<TrampolineTrigger> _pads = new(ExpectedMost);
    private readonly List<WallJumpTrigger> _wallTriggers = new(ExpectedMost);
    private readonly List<Transform> _objects = new(ExpectedMost);
    private readonly List<SceneObject> _enemies = new(ExpectedMost);
    private readonly List<TextLabel3D?> _enemyLabels = new(ExpectedMost);
    private readonly List<SceneObject> _crates = new(ExpectedMost);
    private readonly List<TextLabel3D> _labelScratch = new();
    private LevelBehaviour? _level;
    private PlayerMovementController? _character;

    public PlayerMovementController? Character => _character;

    /// <summary>Enemies of the current level, alive or not.</summary>
    public int EnemyCount => _enemies.Count;

    public int CrateCount => _crates.Count;

    /// <summary>Gathers the pieces of <paramref name="level"/> when it is not the one already seen.</summary>
    public void Follow(LevelBehaviour? level)
    {
        if (level == _level && (level == null || !level.IsDestroyed))
        {
            return;
        }

        _level = level;
        _gaps.Clear();
        _pads.Clear();
        _wallTriggers.Clear();
        _enemies.Clear();
        _enemyLabels.Clear();
        _crates.Clear();
        _character = null;
        if (level == null || level.IsDestroyed)
        {
            _level = null;
            return;
        }

        level.GetComponentsInChildren(_gaps, true);
        level.GetComponentsInChildren(_pads, true);
        level.GetComponentsInChildren(_wallTriggers, true);
        _character = level.GetComponentInChildren<PlayerMovementController>(true);
        var root = level.Transform;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name != "Objects")
            {
                continue;
            }

            for (var j = 0; j < child.ChildCount; j++)
            {
                var piece = child.GetChild(j).SceneObject;
                if (piece.Name.StartsWith("Enemy", StringComparison.Ordinal))
                {
                    _enemies.Add(piece);
                    _labelScratch.Clear();
                    piece.GetComponentsInChildren(_labelScratch, true);
                    _enemyLabels.Add(_labelScratch.Count > 0 ? _labelScratch[0] : null);
                }
                else if (piece.Name.StartsWith("Crate", StringComparison.Ordinal))
                {
                    _crates.Add(piece);
                }
            }
        }
    }

    /// <summary>
    /// The lane (world x) the character should run in now, judged from what <paramref name="camera"/> shows;
    /// false when there is no running character to steer.
    /// </summary>
    public bool ChooseLane(Camera camera, AutoPlayPolicy policy, int knifePower, out float lane, out float seenX)
    {
        lane = 0f;
        seenX = 0f;
        var character = _character;
        if (character == null || character.IsDestroyed || !character.MoveEnabled || character.IsDead)
        {
            return false;
        }

        var at = character.Transform.Position;
        seenX = at.X;
        var limit = Math.Max(0.1f, character.XMoveLimit - 0.1f);
        if (character.IsJumping)
        {
            lane = seenX;
            return true;
        }

        // The pad or wall before the next hole pulls harder the nearer it is, but an enemy in the way still counts.
        var crossingPull = 0f;
        if (CrossingBeforeNextGap(camera, at, policy.LookAhead + 8f, out var crossing, out var crossingAhead))
        {
            crossing = Math.Clamp(crossing, -limit, limit);
            crossingPull = crossingAhead < 4f ? 40f : 6f / (1f + (crossingAhead * 0.05f));
        }

        var best = seenX;
        var bestScore = float.NegativeInfinity;
        for (var l = 0; l <= LaneCount; l++)
        {
            // The lanes across the track, and the crossing's own line.
            var x = l < LaneCount ? -limit + (2f * limit * l / (LaneCount - 1)) : (crossingPull > 0f ? crossing : seenX);
            var score = LaneScore(camera, policy, knifePower, at, x) - (crossingPull * MathF.Abs(x - crossing));
            if (score > bestScore + 1e-4f)
            {
                bestScore = score;
                best = x;
            }
        }

        lane = best;
        return true;
    }

    private float LaneScore(Camera camera, AutoPlayPolicy policy, int knifePower, Vector3 at, float x)
    {
        // Staying put is cheap; small moves win over big ones when the rest is equal.
        var score = -0.02f * MathF.Abs(x - at.X);
        for (var i = 0; i < _enemies.Count; i++)
        {
            var enemy = _enemies[i];
            if (!Alive(enemy) || !Ahead(camera, enemy.Transform.Position, at, policy.LookAhead, out var ahead))
            {
                continue;
            }

            var health = ReadHealth(_enemyLabels[i]);
            if (health <= 0)
            {
                // Down (its label reads 0): nothing to fear or to aim at.
                continue;
            }

            var ex = enemy.Transform.Position.X;
            var near = 1f / (1f + ahead * 0.15f);

            // Too strong for the knives, or too close for them to finish it in time: keep out of its way.
            var dangerous = health > knifePower * policy.KnivesTrusted || ahead < CloseRange;
            var dx = MathF.Abs(x - ex);
            if (dangerous)
            {
                if (dx < 1.1f)
                {
                    score -= 20f * near * (1.1f - dx);
                }
            }
            else if (dx < 0.6f)
            {
                score += 0.6f * near;
            }
        }

        for (var i = 0; i < _crates.Count; i++)
        {
            var crate = _crates[i];
            if (!crate.ActiveInHierarchy || !Ahead(camera, crate.Transform.Position, at, policy.LookAhead, out var ahead))
            {
                continue;
            }

            var dx = MathF.Abs(x - crate.Transform.Position.X);
            if (dx < 0.55f)
            {
                score += 1.2f / (1f + ahead * 0.15f);
            }
        }

        return score;
    }

    /// <summary>Where to be to get over the next hole ahead: the pad or the wall before it.</summary>
    private bool CrossingBeforeNextGap(Camera camera, Vector3 at, float range, out float lane, out float ahead)
    {
        lane = 0f;
        ahead = 0f;
        var gapStart = float.PositiveInfinity;
        for (var i = 0; i < _gaps.Count; i++)
        {
            var box = _gaps[i].GetComponent<Collider>();
            if (box == null)
            {
                continue;
            }

            var bounds = box.WorldBounds;
            if (bounds.Max.Z > at.Z && bounds.Min.Z < gapStart && bounds.Min.Z - at.Z < range)
            {
                gapStart = bounds.Min.Z;
            }
        }

        if (float.IsPositiveInfinity(gapStart) || !Visible(camera, new Vector3(at.X, 0f, gapStart)))
        {
            return false;
        }

        var nearest = float.PositiveInfinity;
        for (var i = 0; i < _pads.Count; i++)
        {
            var box = _pads[i].GetComponent<Collider>();
            if (box == null)
            {
                continue;
            }

            var bounds = box.WorldBounds;
            if (bounds.Max.Z > at.Z && bounds.Min.Z <= gapStart + 0.1f && bounds.Min.Z < nearest)
            {
                nearest = bounds.Min.Z;
                lane = (bounds.Min.X + bounds.Max.X) * 0.5f;
            }
        }

        for (var i = 0; i < _wallTriggers.Count; i++)
        {
            var trigger = _wallTriggers[i];
            var box = trigger.GetComponent<Collider>();
            if (!trigger.GetOn || box == null)
            {
                continue;
            }

            var bounds = box.WorldBounds;
            if (bounds.Max.Z > at.Z && bounds.Min.Z <= gapStart + 0.1f && bounds.Min.Z < nearest)
            {
                nearest = bounds.Min.Z;
                lane = (bounds.Min.X + bounds.Max.X) * 0.5f;
            }
        }

        ahead = nearest - at.Z;
        return !float.IsPositiveInfinity(nearest);
    }

    private static bool Alive(SceneObject enemy) => !enemy.IsDestroyed && enemy.ActiveInHierarchy;

    private static bool Ahead(Camera camera, Vector3 position, Vector3 at, float lookAhead, out float ahead)
    {
        ahead = position.Z - at.Z;
        return ahead > -0.4f && ahead < lookAhead && Visible(camera, position);
    }

    /// <summary>True when the point is in front of the camera and inside the picture.</summary>
    private static bool Visible(Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        return screen.Z > 0f && screen.X >= 0f && screen.X <= camera.PixelWidth && screen.Y >= 0f && screen.Y <= camera.PixelHeight;
    }

    /// <summary>The whole number a label shows (its first run of digits), or 0 when it shows none.</summary>
    public static int ReadNumber(string text)
    {
        var value = 0;
        var digits = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c >= '0' && c <= '9')
            {
                digits = true;
                value = value > 100_000_000 ? value : (value * 10) + (c - '0');
            }
            else if (digits)
            {
                break;
            }
        }

        return value;
    }

    private static int ReadHealth(TextLabel3D? label) =>
        label == null || label.IsDestroyed || !label.SceneObject.ActiveInHierarchy ? 0 : ReadNumber(label.Text);
}
