using CpiTemplate;

namespace Game.Scripts;

/// <summary>
/// A pooled coin: it scatters around where it was released with a few bounces, then flies into the coin
/// icon of the screen, paying one coin as it sets off.
/// </summary>
public sealed class CoinAnimatorController : Behaviour
{
    public const float ScatterSeconds = 1.5f;
    public const float FlightSpeed = 2f;

    // Callbacks made once, when the type is first used, so no callback is created during play.
    private static readonly Action<CoinAnimatorController> StartMoving = static c => c.MoveCoin(c._coinTransform, c._mainCam);

    private Vector3 _targetPos;
    private RectTransform? _coinTransform;
    private Camera? _mainCam;

    // The flight to the icon is stepped by the coin itself once per frame, so a coin starts nothing that allocates.
    private bool _moving;
    private float _speed;
    private float _t;
    private Vector3 _start;
    private int _lastStepFrame = -1;

    public RigidBody? RigidBody { get; set; }

    public Vector3 TargetPos => _targetPos;

    public bool IsMoving => _moving;

    protected override void OnDisabled()
    {
        _moving = false;
        Transform.KillTweens();
    }

    protected override void OnDestroyed() => Transform.KillTweens();

    protected override void OnLateUpdate()
    {
        if (_moving && _lastStepFrame != Time.FrameCount)
        {
            StepFlight();
        }
    }

    /// <summary>The scatter around the release point, ending in the flight to the icon.</summary>
    public void JumpSpread(RectTransform? coinTransform, Camera? mainCam)
    {
        _coinTransform = coinTransform;
        _mainCam = mainCam;
        SetKinematic();
        Transform.LocalScale = new Vector3(100f);
        var u = EngineRandom.OnUnitSphere;
        var r = EngineRandom.Range(-180, 180);
        Transform.RotateBy(new Vector3(0f, 0f, r), ScatterSeconds);
        var end = Transform.Position + new Vector3(u.X * 1.5f, 0f, u.Z * 1.5f);
        Transform.JumpTo(end, EngineRandom.Range(0.12f, 0.85f), 3, ScatterSeconds)
            .OnComplete(this, StartMoving);
    }

    /// <summary>Shrinks the coin, starts its flight to the icon and pays it.</summary>
    public void MoveCoin(RectTransform? coinTransform, Camera? mainCam)
    {
        Transform.ScaleTo(30f, 0.5f);
        SetKinematic();
        if (SceneObject.ActiveInHierarchy)
        {
            MovingCoins(FlightSpeed, coinTransform, mainCam);
        }

        PlayerData.Instance.CurrencyAmount += 1;
        Audio.Play(SoundEffect.Coin, 0.5f);
    }

    /// <summary>Starts the flight: the first step now, then one per frame until 95 % of the way.</summary>
    public void MovingCoins(float speed, RectTransform? coinTransform, Camera? mainCam)
    {
        _coinTransform = coinTransform;
        _mainCam = mainCam;
        _speed = speed;
        _t = 0f;
        _start = Transform.Position;
        _moving = true;
        StepFlight();
    }

    private void StepFlight()
    {
        _lastStepFrame = Time.FrameCount;
        if (_t >= 0.95f)
        {
            _moving = false;
            ObjectPoolManager.Instance?.ReturnObjectToPool(SceneObject);
            Transform.KillTweens();
            return;
        }

        if (_mainCam != null && _coinTransform != null)
        {
            var icon = _coinTransform.Position + (_mainCam.Transform.Forward * 5f);
            _targetPos = _mainCam.ScreenToWorldPoint(icon);
        }
        else
        {
            // Nothing to fly to: the coin rises where it is and vanishes.
            _targetPos = _start + new Vector3(0f, 3f, 0f);
        }

        _t += Time.DeltaTime * _speed;
        Transform.Position = _start + ((_targetPos - _start) * MathUtil.Clamp01(_t));
    }

    private void SetKinematic()
    {
        if (RigidBody != null)
        {
            RigidBody.IsKinematic = true;
        }
    }
}
