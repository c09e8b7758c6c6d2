using CpiTemplate;
using Game.Scripts;
using KorvetNavigation;
using Tossfield.Game.Content;

namespace Tossfield.Game.Autoplay;

/// <summary>
/// A built-in player that plays the way a person does: it looks at the screen (the hints, the popup and its
/// buttons, the game-over panel, the track ahead with what stands on it), decides, and acts only with one
/// finger through <see cref="NextPointer"/>, never sooner than its reaction time after seeing something. It taps
/// through hints and popups, buys what it can afford (when its policy says so), steers to crates, enemies it can
/// kill and over holes, away from enemies it cannot kill, and claims its coins. It never touches the game's
/// state; whoever drives the frame writes the pointer into the world's input. Allocates nothing per frame once warm.
/// </summary>
public sealed class AutoPlayer
{
    private const float TapHoldSeconds = 0.07f;
    private const float TapPauseSeconds = 0.3f;
    private const float SameTargetPauseSeconds = 1.6f;
    private const float SteerTimeConstant = 0.4f;
    private const float MaxSteerSpeed = 9f;
    private const float MaxFingerSpeed = 4f;
    private const float EdgeMargin = 0.08f;
    private const float PanelRetrySeconds = 3.5f;
    private const float ReadSeconds = 0.6f;
    private const int PlayAreaTarget = 1;

    private static readonly float[] FreeSpotHeights = { 0.72f, 0.6f, 0.85f, 0.45f, 0.3f, 0.12f };

    private readonly World _world;
    private readonly GameScene _scene;
    private readonly AutoPlayPolicy _policy;
    private readonly ReactionDelayLine _delay = new();
    private readonly TrackView _track = new();

    // Room for the busiest screen's parts (the game-over panel with its leaderboard), so looking at one in play allocates nothing.
    private readonly List<Button> _buttons = new(64);
    private readonly List<Text> _texts = new(256);
    private readonly List<Graphic> _graphics = new(512);

    private Intent _acting;
    private bool _hasActing;
    private Vector2 _finger;
    private bool _held;
    private double _tapUntil = -1;
    private double _nextTapAllowed;
    private int _lastTapTarget;
    private double _lastTapAt = -10;
    private int _nudgeFrame;
    private bool _nudging;
    private int _purchaseToggle;
    private int _panelAttempts;
    private double _panelTapCounted;
    private ContentBase? _attemptView;
    private Text? _knifeLabel;
    private ContentBase? _lookedAtView;
    private double _lookedAtSince;
    private PanelView? _knifeLabelPanel;
    private object? _levelSeen;
    private bool _lapsing;

    // The player's own dice: drawing from the engine's random numbers would change the game itself, and a
    // replay (which has no player, only its recorded input) would then play a different game.
    private readonly Random _lapseDice;

    public AutoPlayer(World world, GameScene scene, AutoPlayPolicy? policy = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scene);
        _world = world;
        _scene = scene;
        _policy = policy ?? AutoPlayPolicy.Default;
        if (_policy.ReactionSeconds < AutoPlayPolicy.MinimumReactionSeconds)
        {
            throw new ArgumentOutOfRangeException(nameof(policy), "A reaction time below " + AutoPlayPolicy.MinimumReactionSeconds + " s is faster than a person.");
        }

        _lapseDice = new Random(_policy.LapseSeed);
        _finger = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.3f);
    }

    public AutoPlayPolicy Policy => _policy;

    /// <summary>Taps made so far (presses of a tap, not steering holds).</summary>
    public int TapCount { get; private set; }

    /// <summary>Real time of the last press that started a tap or a hold; negative before the first.</summary>
    public double LastPressAt { get; private set; } = -1;

    /// <summary>
    /// Looks at the screen as it is now and returns what the finger does this frame. Call once per frame before
    /// the world steps, and write the result into the world's input.
    /// </summary>
    public PointerIntent NextPointer()
    {
        var now = _world.Clock.UnscaledTime;
        var level = CpiTemplate.InGameController.Instance?.CurrentLevel;
        if (!ReferenceEquals(level, _levelSeen))
        {
            _levelSeen = level;
            _lapsing = level != null && _policy.LapseChance > 0f && _lapseDice.NextDouble() < _policy.LapseChance;
        }

        var look = Look(now);
        _delay.Push(look);
        if (_delay.TryTakeRipe(now, _policy.ReactionSeconds, out var ripe))
        {
            _acting = ripe;
            _hasActing = true;
        }

        if (_hasActing)
        {
            Act(now);
        }

        return new PointerIntent(_finger, _held);
    }

    /// <summary>One look at the screen, turned into a decision.</summary>
    private Intent Look(double now)
    {
        var intent = new Intent { Kind = IntentKind.Rest, SeenAt = now };
        var width = _world.Screen.Width;
        var height = _world.Screen.Height;
        if (_scene.Pause.IsPaused)
        {
            // The pause sign: a click anywhere goes on.
            TapPoint(new Vector2(width * 0.5f, height * 0.5f), PlayAreaTarget + 2, ref intent);
            return intent;
        }

        if (_scene.Crossfade.SceneObject.ActiveInHierarchy)
        {
            return intent;
        }

        var overlay = Nav.Overlay?.ActiveOverlayView;
        if (overlay != null && overlay.SceneObject.ActiveInHierarchy)
        {
            if (!Settled(overlay, now))
            {
                return intent;
            }

            if (overlay.CloseButton != null && TapButton(overlay.CloseButton, ref intent))
            {
                return intent;
            }

            TapAnyButton(overlay, ref intent);
            return intent;
        }

        var popup = Nav.Popup?.ActivePopupView;
        if (popup != null && popup.SceneObject.ActiveInHierarchy)
        {
            if (!Settled(popup, now))
            {
                return intent;
            }

            if (popup == _scene.UpgradePopup)
            {
                if (!(_policy.BuyUpgrades && TapAffordableUpgrade(popup, ref intent)))
                {
                    // Any press on the play area closes the sheet and starts the run: tap where the sheet is not.
                    TapPoint(FreeSpot(popup, width, height), PlayAreaTarget, ref intent);
                }

                return intent;
            }

            if (popup.CloseButton != null && TapButton(popup.CloseButton, ref intent))
            {
                return intent;
            }

            TapAnyButton(popup, ref intent);
            return intent;
        }

        var panel = Nav.Panel?.ActivePanelView;
        if (panel != null && panel == _scene.GameOverPanel)
        {
            if (Settled(panel, now))
            {
                TapPanelButton(panel, ref intent);
            }

            return intent;
        }

        _lookedAtView = null;

        var tutorial = _scene.Tutorials.ActiveTutorial;
        if (tutorial != null && tutorial.SceneObject.ActiveInHierarchy)
        {
            if (tutorial is DragTutorial)
            {
                intent.Kind = IntentKind.Nudge;
            }
            else
            {
                TapPoint(new Vector2(width * 0.5f, height * 0.35f), PlayAreaTarget + 1, ref intent);
            }

            return intent;
        }

        _track.Follow(InGameController.Instance?.CurrentLevel);
        var camera = Camera.Main;
        var character = _track.Character;
        if (_policy.Steers && !_lapsing && camera != null && character != null && _track.ChooseLane(camera, _policy, KnifePower(panel), out var lane, out var seenX))
        {
            intent.Kind = IntentKind.Steer;
            intent.WantedX = lane;
            intent.SeenX = seenX;
            intent.PixelsPerUnit = width / Math.Max(1e-3f, character.XMoveLimit * character.XMoveSpeedFactor);
        }

        return intent;
    }

    /// <summary>
    /// True once <paramref name="view"/> has been on screen for a moment without the crossfade over it: a person
    /// takes in a new screen before pressing on it, and its widgets have stopped popping in by then.
    /// </summary>
    private bool Settled(ContentBase view, double now)
    {
        if (view != _lookedAtView)
        {
            _lookedAtView = view;
            _lookedAtSince = now;
            return false;
        }

        return now - _lookedAtSince >= ReadSeconds;
    }

    /// <summary>What the finger does with the decision it is acting on.</summary>
    private void Act(double now)
    {
        var width = _world.Screen.Width;
        var height = _world.Screen.Height;
        if (_tapUntil >= 0)
        {
            // A tap under way finishes first.
            if (now >= _tapUntil)
            {
                _held = false;
                _tapUntil = -1;
                _nextTapAllowed = now + TapPauseSeconds;
            }

            return;
        }

        if (_acting.Kind != IntentKind.Nudge)
        {
            _nudging = false;
        }

        switch (_acting.Kind)
        {
            case IntentKind.Tap:
                if (now < _nextTapAllowed || (_acting.TapTarget == _lastTapTarget && now - _lastTapAt < SameTargetPauseSeconds))
                {
                    _held = false;
                    return;
                }

                if (_held)
                {
                    // Lift first; the tap goes down on the next frame.
                    _held = false;
                    return;
                }

                _finger = _acting.TapAt;
                _held = true;
                _tapUntil = now + TapHoldSeconds;
                _lastTapTarget = _acting.TapTarget;
                _lastTapAt = now;
                LastPressAt = now;
                TapCount++;
                return;

            case IntentKind.Nudge:
                if (!_nudging)
                {
                    // The hint waits for a fresh drag: lift a finger that is already down first.
                    _nudging = true;
                    _nudgeFrame = 0;
                    _held = false;
                    return;
                }

                if (!_held)
                {
                    Grip(now, width, height);
                    return;
                }

                _nudgeFrame++;
                _finger.X = width * 0.5f + ((_nudgeFrame / 6 % 2 == 0) ? 1f : -1f) * width * 0.04f;
                return;

            case IntentKind.Steer:
                Steer(now, width, height);
                return;

            default:
                _held = false;
                return;
        }
    }

    private void Steer(double now, float width, float height)
    {
        var error = _acting.WantedX - _acting.SeenX;
        if (!_held)
        {
            if (MathF.Abs(error) < 0.08f)
            {
                return;
            }

            Grip(now, width, height);
            return;
        }

        // Finger travel per frame for the sideways speed wanted: the character follows the finger's change of
        // position frame by frame, so the travel does not depend on the frame length.
        var speed = Math.Clamp(error / SteerTimeConstant, -MaxSteerSpeed, MaxSteerSpeed);
        var move = speed * _acting.PixelsPerUnit;
        var frame = Math.Max(1e-4f, _world.Clock.UnscaledDeltaTime);
        var maxMove = MaxFingerSpeed * width * frame;
        move = Math.Clamp(move, -maxMove, maxMove);
        var x = _finger.X + move;
        if (x < width * EdgeMargin || x > width * (1f - EdgeMargin))
        {
            // Out of room: lift the finger and put it down in the middle again.
            _held = false;
            return;
        }

        _finger.X = x;
    }

    private void Grip(double now, float width, float height)
    {
        _finger = new Vector2(width * 0.5f, height * 0.5f);
        _held = true;
        LastPressAt = now;
    }

    /// <summary>A point of the play area that none of the view's widgets covers.</summary>
    private Vector2 FreeSpot(ContentBase view, float width, float height)
    {
        _graphics.Clear();
        view.GetComponentsInChildren(_graphics);
        for (var i = 0; i < FreeSpotHeights.Length; i++)
        {
            var spot = new Vector2(width * 0.5f, height * FreeSpotHeights[i]);
            var covered = false;
            for (var g = 0; g < _graphics.Count && !covered; g++)
            {
                var graphic = _graphics[g];
                covered = graphic.RaycastTarget && graphic.IsActiveAndEnabled && graphic.RectTransform.ScreenBounds.Contains(spot);
            }

            if (!covered)
            {
                return spot;
            }
        }

        return new Vector2(width * 0.5f, height * FreeSpotHeights[0]);
    }

    private bool TapAffordableUpgrade(PopupView popup, ref Intent intent)
    {
        _buttons.Clear();
        popup.GetComponentsInChildren(_buttons);
        var first = -1;
        var count = 0;
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (Tappable(_buttons[i]))
            {
                count++;
                if (first < 0 || (count == 2 && _purchaseToggle % 2 == 1))
                {
                    first = i;
                }
            }
        }

        if (first < 0)
        {
            return false;
        }

        _purchaseToggle++;
        return TapButton(_buttons[first], ref intent);
    }

    private void TapPanelButton(PanelView panel, ref Intent intent)
    {
        if (_attemptView != panel)
        {
            _attemptView = panel;
            _panelAttempts = 0;
            _panelTapCounted = _lastTapAt;
        }

        _buttons.Clear();
        panel.GetComponentsInChildren(_buttons);
        var tappable = 0;
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (Tappable(_buttons[i]))
            {
                tappable++;
            }
        }

        if (tappable == 0)
        {
            _attemptView = null;
            return;
        }

        // The first button is tried first; if the panel is still there a while after a tap, the next one gets its turn.
        if (_lastTapAt > _panelTapCounted && _world.Clock.UnscaledTime - _lastTapAt > PanelRetrySeconds)
        {
            _panelTapCounted = _lastTapAt;
            _panelAttempts++;
        }

        var n = _panelAttempts % tappable;
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (Tappable(_buttons[i]) && n-- == 0)
            {
                TapButton(_buttons[i], ref intent);
                return;
            }
        }
    }

    private bool TapAnyButton(ContentBase view, ref Intent intent)
    {
        _buttons.Clear();
        view.GetComponentsInChildren(_buttons);
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (Tappable(_buttons[i]) && TapButton(_buttons[i], ref intent))
            {
                return true;
            }
        }

        return false;
    }

    private bool TapButton(Button button, ref Intent intent)
    {
        if (!Tappable(button))
        {
            return false;
        }

        var rect = button.GetComponent<RectTransform>();
        if (rect == null)
        {
            return false;
        }

        TapPoint(rect.ScreenBounds.Center, button.GetHashCode() | 0x100, ref intent);
        return true;
    }

    private bool Tappable(Button button)
    {
        if (button.IsDestroyed || !button.IsActiveAndEnabled || !button.Interactable)
        {
            return false;
        }

        var rect = button.GetComponent<RectTransform>();
        if (rect == null)
        {
            return false;
        }

        // Still popping in, or off screen: not yet something to press.
        var bounds = rect.ScreenBounds;
        var centre = bounds.Center;
        return bounds.Width > 12f && bounds.Height > 12f
            && centre.X > 0f && centre.X < _world.Screen.Width && centre.Y > 0f && centre.Y < _world.Screen.Height;
    }

    private static void TapPoint(Vector2 at, int target, ref Intent intent)
    {
        intent.Kind = IntentKind.Tap;
        intent.TapAt = at;
        intent.TapTarget = target;
    }

    /// <summary>The knife power the HUD shows, or 1 when it shows none.</summary>
    private int KnifePower(PanelView? panel)
    {
        if (panel == null)
        {
            return 1;
        }

        if (_knifeLabelPanel != panel)
        {
            _knifeLabelPanel = panel;
            _knifeLabel = null;
            _texts.Clear();
            panel.GetComponentsInChildren(_texts, true);
            for (var i = 0; i < _texts.Count; i++)
            {
                var name = _texts[i].SceneObject.Name;
                if (name.Contains("Knife", StringComparison.OrdinalIgnoreCase) || name.Contains("Power", StringComparison.OrdinalIgnoreCase))
                {
                    _knifeLabel = _texts[i];
                    break;
                }
            }
        }

        var label = _knifeLabel;
        if (label == null || label.IsDestroyed || !label.IsActiveAndEnabled)
        {
            return 1;
        }

        return Math.Max(1, TrackView.ReadNumber(label.Value));
    }
}
