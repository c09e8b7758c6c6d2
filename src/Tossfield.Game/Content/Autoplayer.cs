/*
 * Feed runs a fixed chain of checks and turns the first that applies into one pointer state and
 * two arrow keys. A drag or press already under way comes before anything on screen, so a gesture
 * finishes before another is chosen. _pointer, _held, _dragStep and _waited carry it from call to
 * call. When nothing needs a tap or drag, Steering compares the character's position with the
 * level's gaps, trampolines and walls. Wins and losses are counted separately, by the GameEnded
 * handler.
 */
using System.Numerics;
using CpiTemplate;
using Game.Scripts;
using KorvetNavigation;
using Tossfield.Engine;

namespace Tossfield.Game.Content;

/// <summary>
/// A built-in player for unattended runs: it taps through the start hints and the upgrade popup, drags once
/// for the drag hint, steers with the arrow keys onto the trampoline or wall that crosses the next gap, and
/// claims the game-over reward, level after level. Call <see cref="Feed"/> before every frame in place of
/// the real pointer and keys.
/// </summary>
public sealed class Autoplayer
{
    private const float ReactionDelay = 0.4f;
    private const float SteerDeadZone = 0.08f;
    private const float LookAhead = 40f;

    private readonly World _world;
    private readonly GameScene _scene;
    private readonly List<FailTrigger> _gaps = new();
    private readonly List<TrampolineTrigger> _trampolines = new();
    private readonly List<WallJumpTrigger> _walls = new();
    private readonly Action<bool> _onGameEnded;
    private LevelBehaviour? _level;
    private PlayerMovementController? _character;
    private Vector2 _pointer;
    private bool _held;
    private int _dragStep = -1;
    private float _waited;

    public Autoplayer(World world, GameScene scene)
    {
        _world = world;
        _scene = scene;
        _pointer = Centre;
        _onGameEnded = success =>
        {
            if (success)
            {
                LevelsWon++;
            }
            else
            {
                LevelsLost++;
            }
        };
        InGameController.GameEnded += _onGameEnded;
    }

    public int LevelsWon { get; private set; }

    public int LevelsLost { get; private set; }

    private Vector2 Centre => new(_world.Screen.Width * 0.5f, _world.Screen.Height * 0.45f);

    /// <summary>Writes this frame's pointer and keys into the world's input.</summary>
    public void Feed()
    {
        var input = _world.Input;
        var steer = 0f;
        // A drag is tested before _held because it keeps the pointer down over several frames; in
        // the other order it would be released on its second frame.
        if (_dragStep >= 0)
        {
            Drag();
        }
        else if (_held)
        {
            _held = false;
        }
        else if (_scene.Crossfade.SceneObject.ActiveSelf)
        {
            _waited = 0f;
        }
        else if (IsOpen(_scene.GameOverPanel))
        {
            TapAfterDelay(ClaimPoint());
        }
        else if (Nav.Popup?.ActivePopupView != null || IsShowing(TutorialType.Tap))
        {
            TapAfterDelay(Centre);
        }
        else if (IsShowing(TutorialType.Drag))
        {
            _dragStep = 0;
            _pointer = Centre;
            _held = true;
        }
        else
        {
            _waited = 0f;
            steer = Steering();
        }

        input.BeginFrame(_pointer, _held);
        input.SetKey(Key.Right, steer > 0f);
        input.SetKey(Key.Left, steer < 0f);
    }

    private void Drag()
    {
        // After Feed's press at the centre come eight held moves of 12 pixels, ending 96 to the
        // right; the ninth call releases back at the centre. If the hint still shows, a later Feed
        // starts another drag.
        _dragStep++;
        if (_dragStep <= 8)
        {
            _pointer = Centre + new Vector2(_dragStep * 12f, 0f);
            _held = true;
            return;
        }

        _dragStep = -1;
        _pointer = Centre;
        _held = false;
    }

    private void TapAfterDelay(Vector2 at)
    {
        // Time adds up over calls: with frames of 0.15 seconds the press comes on the third, at
        // 0.45. Clearing _waited then spaces out repeated taps while the view stays open.
        _waited += _world.Clock.UnscaledDeltaTime;
        if (_waited < ReactionDelay)
        {
            return;
        }

        _waited = 0f;
        _pointer = at;
        _held = true;
    }

    private bool IsShowing(TutorialType type) =>
        _scene.Tutorials.ActiveTutorial != null
        && _scene.Tutorials.TutorialDictionary.TryGetValue(type, out var view)
        && view == _scene.Tutorials.ActiveTutorial;

    private static bool IsOpen(ContentBase? view) => view != null && !view.IsDestroyed && view.SceneObject.ActiveInHierarchy;

    private Vector2 ClaimPoint()
    {
        var button = _scene.GameOverPanel.ClaimButton;
        var rect = button?.SceneObject.GetComponent<RectTransform>();
        // Read again on each call, so the tap lands where the button is at that moment.
        return rect != null ? rect.ScreenBounds.Center : Centre;
    }

    /// <summary>−1, 0 or +1: towards the pad or wall that crosses the next gap ahead, else towards the centre.</summary>
    private float Steering()
    {
        var level = _scene.InGameController.CurrentLevel;
        if (level == null || level.IsDestroyed)
        {
            return 0f;
        }

        // The searches run only when the level object changes, so pieces added to the same level
        // later are not considered.
        if (level != _level)
        {
            _level = level;
            _gaps.Clear();
            _trampolines.Clear();
            _walls.Clear();
            level.GetComponentsInChildren(_gaps, true);
            level.GetComponentsInChildren(_trampolines, true);
            level.GetComponentsInChildren(_walls, true);
            _character = level.GetComponentInChildren<PlayerMovementController>();
        }

        var character = _character;
        if (character == null || !character.MoveEnabled || character.IsJumping)
        {
            return 0f;
        }

        var position = character.Transform.Position;
        var targetX = 0f;
        // Finds the nearest gap that begins ahead. With none, this stays at float.MaxValue, the
        // look-ahead test fails and the target remains x 0.
        var gapZ = float.MaxValue;
        for (var i = 0; i < _gaps.Count; i++)
        {
            var start = Bounds(_gaps[i]).Min.Z;
            if (start > position.Z && start < gapZ)
            {
                gapZ = start;
            }
        }

        if (gapZ - position.Z < LookAhead)
        {
            // Both loops share bestZ, so the nearest candidate wins whether trampoline or wall; on
            // a tie the one found first stays.
            var bestZ = float.MaxValue;
            for (var i = 0; i < _trampolines.Count; i++)
            {
                Consider(Bounds(_trampolines[i]), position.Z, gapZ, ref bestZ, ref targetX);
            }

            for (var i = 0; i < _walls.Count; i++)
            {
                if (_walls[i].GetOn)
                {
                    Consider(Bounds(_walls[i]), position.Z, gapZ, ref bestZ, ref targetX);
                }
            }
        }

        // The 0.1 margin is wider than the dead zone, so steering settles inside the limit: with a
        // limit of 3 the target is at most 2.9, and the right key is let go from about 2.82.
        var limit = character.XMoveLimit - 0.1f;
        targetX = MathUtil.Clamp(targetX, -limit, limit);
        var dx = targetX - position.X;
        return dx > SteerDeadZone ? 1f : dx < -SteerDeadZone ? -1f : 0f;
    }

    private static void Consider((Vector3 Min, Vector3 Max) bounds, float fromZ, float gapZ, ref float bestZ, ref float targetX)
    {
        // A candidate must end beyond the character and no later than the gap's start. From z 10
        // with a gap at 40, pads at 12 to 14 and 30 to 33 both qualify and the first wins; its x
        // bounds of 1 and 3 give a target of 2.
        if (bounds.Max.Z > fromZ && bounds.Max.Z <= gapZ && bounds.Min.Z < bestZ)
        {
            bestZ = bounds.Min.Z;
            targetX = (bounds.Min.X + bounds.Max.X) * 0.5f;
        }
    }

    private static (Vector3 Min, Vector3 Max) Bounds(Behaviour trigger)
    {
        var collider = trigger.GetComponent<Collider>();
        if (collider != null)
        {
            return collider.WorldBounds;
        }

        // Without a collider the trigger counts as a single point at its position.
        var p = trigger.Transform.Position;
        return (p, p);
    }
}
