using CpiTemplate;
using KorvetGM;

namespace Game.Scripts;

/// <summary>
/// The running character: runs forward along z by itself, is steered sideways while a finger is down,
/// ramps its speed with a tween that also drives the camera shake, and jumps onto walls, off walls, over
/// trampolines and into gaps. Raises <see cref="PlayerDead"/> on either death.
/// </summary>
public sealed partial class PlayerMovementController : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private float _inputStartX;
    private float _inputX;
    private float _speedZ;
    private float _targetSpeed;
    private Camera? _mainCamera;
    private bool _moveEnabled;
    private Tween _speedTween;
    private HandAnimChanger? _handAnimChanger;
    private CameraNoise? _camNoise;
    private bool _jumping;
    private bool _dead;

    private Action<Vector2>? _onPointerDown;
    private Action? _onPlayerDead;
    private Action<GameEndBehaviour>? _onGameEndReached;
    private Action? _startToMove;
    private Action<Transform>? _playerFall;
    private Action<float>? _onSpeedUpdate;
    private Action? _onJumpUpdate;
    private Action? _enableMove;
    private Action? _onFallLanded;
    private Action? _topple;

    /// <summary>The event a forced release hands to the input (which reads nothing from it), made once.</summary>
    private PointerEventData? _releaseEvent;

    /// <summary>The character died (enemy contact) or started a fatal fall.</summary>
    public static partial event Action? PlayerDead;

    /// <summary>Steering gain.</summary>
    public float XMoveSpeedFactor { get; set; } = 90f;

    /// <summary>Forward distance per second per unit of speed.</summary>
    public float ZMoveSpeedFactor { get; set; } = 3f;

    /// <summary>Half-width of the track.</summary>
    public float XMoveLimit { get; set; } = 2f;

    /// <summary>Sideways speed, in world units per second, while a steering key is held.</summary>
    public float KeyboardSteerSpeed { get; set; } = 6f;

    /// <summary>The character's follow camera.</summary>
    public VirtualCamera? PlayerCam { get; set; }

    /// <summary>True from a trampoline jump or climbing onto a wall until leaving a wall; fail triggers ignore the character meanwhile.</summary>
    public bool IsJumping => _jumping;

    public bool MoveEnabled => _moveEnabled;

    public float SpeedZ => _speedZ;

    public float TargetSpeed => _targetSpeed;

    /// <summary>True once the character died, by enemy contact or by a fall.</summary>
    public bool IsDead => _dead;

    protected override void OnEnabled()
    {
        _handAnimChanger = GetComponent<HandAnimChanger>();
        _mainCamera = Camera.Main;
        _onPointerDown ??= OnPointerDown;
        _onPlayerDead ??= OnPlayerDead;
        _onGameEndReached ??= OnGameEndReached;
        _startToMove ??= StartToMove;
        _playerFall ??= PlayerFall;

        // Made now, while the level is built, so the first run, jump and fall of the level allocate nothing.
        _onSpeedUpdate ??= OnSpeedUpdate;
        _onJumpUpdate ??= OnJumpUpdate;
        _enableMove ??= EnableMove;
        _onFallLanded ??= OnFallLanded;
        _topple ??= Topple;
        _releaseEvent ??= new PointerEventData(EventSystem.Current);
        InputController.PointerDown += _onPointerDown;
        PlayerHitCollider.PlayerHit += _onPlayerDead;
        PlayerHitCollider.PlayerReachedGameEnd += _onGameEndReached;
        LevelBehaviour.LetPlayerStart += _startToMove;
        FailTrigger.OnPlayerFall += _playerFall;
        _camNoise = PlayerCam?.Noise;
    }

    protected override void OnDisabled()
    {
        InputController.PointerDown -= _onPointerDown;
        PlayerHitCollider.PlayerHit -= _onPlayerDead;
        PlayerHitCollider.PlayerReachedGameEnd -= _onGameEndReached;
        LevelBehaviour.LetPlayerStart -= _startToMove;
        FailTrigger.OnPlayerFall -= _playerFall;
    }

    protected override void OnUpdate()
    {
        if (!_moveEnabled || _speedZ == 0f)
        {
            return;
        }

        var position = Transform.Position;
        var x = position.X;
        var dt = Time.DeltaTime;
        if (InputController.IsPressed && _speedZ > 0f)
        {
            var v = PointerViewportX();
            _inputX -= (_inputStartX - v) * XMoveLimit * XMoveSpeedFactor * dt;
            _inputStartX = PointerViewportX();
            _inputX = MathUtil.Clamp(_inputX, -XMoveLimit, XMoveLimit);
            x = _inputX;
        }

        var keys = KeyboardSteering();
        if (keys != 0f && _speedZ > 0f)
        {
            _inputX = MathUtil.Clamp(_inputX + keys * KeyboardSteerSpeed * dt, -XMoveLimit, XMoveLimit);
            x = _inputX;
        }

        Transform.Position = new Vector3(x, position.Y, position.Z + _speedZ * dt * ZMoveSpeedFactor);
    }

    public void OnPointerDown(Vector2 position) => _inputStartX = PointerViewportX();

    public void StartToMove()
    {
        LevelBehaviour.LetPlayerStart -= _startToMove;
        _targetSpeed = 1.6f;
        _moveEnabled = true;
        SetSpeedSmooth(0f);
    }

    public void SetTargetSpeed(float speed)
    {
        _targetSpeed = speed;
        SetSpeedSmooth(0f);
    }

    /// <summary>Changes the target speed and ramps the current speed to it over half a second.</summary>
    public void SetSpeedSmooth(float speedChange)
    {
        _targetSpeed += speedChange;
        _handAnimChanger?.SetRunning(_targetSpeed > 0f);
        _speedTween.Kill();
        _onSpeedUpdate ??= OnSpeedUpdate;
        _speedTween = Tweens.Float(_speedZ, _targetSpeed, 0.5f, _onSpeedUpdate);
    }

    public void OnPlayerDead()
    {
        if (!_moveEnabled)
        {
            return;
        }

        _dead = true;
        Statics.PlayerDead?.Invoke();
        _targetSpeed = 0f;
        _moveEnabled = false;
        SetSpeedSmooth(0f);
        _topple ??= Topple;
        CoroutineController.DoAfterGivenTime(1f, _topple, null, false, true);
    }

    public void OnGameEndReached(GameEndBehaviour gameEnd) => _moveEnabled = false;

    /// <summary>Jumps onto a wall (tilting to it) or off it back onto the track.</summary>
    public void WallWalk(Transform jumpPoint, bool jumpOn)
    {
        _jumping = true;
        Jump(jumpPoint, 1f, 0.5f, enableMoveAtEnd: true);
        if (jumpOn)
        {
            ReleasePress();
            var local = jumpPoint.LocalEulerAngles;
            var roll = jumpPoint.EulerAngles.Z > 0f ? local.Z * 0.25f : local.Z * 0.25f - 90f;
            Transform.RotateTo(new Vector3(local.X, local.Y, roll), 0.5f);
        }
        else
        {
            Transform.RotateTo(Vector3.Zero, 0.5f);
            _jumping = false;
        }
    }

    public void TrampolineJump(Transform jumpPoint)
    {
        _jumping = true;
        Jump(jumpPoint, 4f, 1.5f, enableMoveAtEnd: true, releasePress: true);
    }

    /// <summary>The fatal fall into a gap: a high arc to the fall point, then a drop out of view.</summary>
    public void PlayerFall(Transform jumpPoint)
    {
        // The arc can carry the body out of the gap's volume and back in; one fall is all there is.
        if (_dead)
        {
            return;
        }

        _dead = true;
        _moveEnabled = false;
        Tweens.Kill(Transform);
        Statics.PlayerDead?.Invoke();
        _onJumpUpdate ??= OnJumpUpdate;
        _onFallLanded ??= OnFallLanded;
        Transform.JumpTo(jumpPoint.Position, 7f, 1, 2f).OnUpdate(_onJumpUpdate).OnComplete(_onFallLanded);
    }

    private void Jump(Transform jumpPoint, float power, float duration, bool enableMoveAtEnd, bool releasePress = false)
    {
        Tweens.Kill(Transform);
        _moveEnabled = false;
        if (releasePress)
        {
            ReleasePress();
        }

        _onJumpUpdate ??= OnJumpUpdate;
        _enableMove ??= EnableMove;
        var tween = Transform.JumpTo(jumpPoint.Position, power, 1, duration).OnUpdate(_onJumpUpdate);
        if (enableMoveAtEnd)
        {
            tween.OnComplete(_enableMove);
        }
    }

    private void ReleasePress()
    {
        var input = InputController.Instance;
        input?.OnPointerUp(_releaseEvent ??= new PointerEventData(EventSystem.Current));
    }

    private void OnSpeedUpdate(float s)
    {
        if (_camNoise != null)
        {
            _camNoise.AmplitudeGain = s * 4f;
        }

        _speedZ = s;
    }

    private void OnJumpUpdate() => _inputX = Transform.Position.X;

    private void EnableMove() => _moveEnabled = true;

    private void OnFallLanded()
    {
        CameraManager.Instance?.StopFollow(CameraType.Player);
        Transform.MoveTo(Transform.Position - Transform.Up * 5f, 0.5f);
    }

    private void Topple()
    {
        if (!IsDestroyed)
        {
            Transform.RotateBy(new Vector3(-90f, 0f, 0f), 2f).SetEase(Ease.OutBounce);
        }
    }

    /// <summary>−1 while left (arrow or A) is held, +1 for right (arrow or D), 0 for neither or both.</summary>
    private static float KeyboardSteering()
    {
        var left = Tossfield.Engine.Input.IsKeyHeld(Key.Left) || Tossfield.Engine.Input.IsKeyHeld(Key.A);
        var right = Tossfield.Engine.Input.IsKeyHeld(Key.Right) || Tossfield.Engine.Input.IsKeyHeld(Key.D);
        return left == right ? 0f : right ? 1f : -1f;
    }

    private float PointerViewportX()
    {
        var camera = _mainCamera != null && !_mainCamera.IsDestroyed ? _mainCamera : _mainCamera = Camera.Main;
        var pointer = Tossfield.Engine.Input.PointerPosition;
        return camera != null ? camera.ScreenToViewportPoint(new Vector3(pointer.X, pointer.Y, 0f)).X : pointer.X / Screen.Width;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? PlayerDead;
    }
}
