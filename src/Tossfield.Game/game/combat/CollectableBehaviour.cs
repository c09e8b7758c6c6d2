using CpiTemplate;
using KorvetNavigation;

namespace Game.Scripts;

/// <summary>
/// A breakable crate on the track. Knives wear its health down; when it breaks it bursts, tumbles off the
/// track and releases coins that fly to the coin icon. Running into it slaps it away instead.
/// </summary>
public sealed class CollectableBehaviour : Behaviour
{
    private static readonly Quaternion CoinRotation = Rotations.Euler(90f, 0f, 0f);
    private static readonly Vector3 SlapPoint = new(-3f, 0f, 30f);

    /// <summary>How far above the crate's middle its damage pop starts.</summary>
    private static readonly Vector3 PopLift = new(0f, 0.7f, 0f);

    // Callbacks made once, when the type is first used, so no callback is created during play.
    private static readonly Action<CollectableBehaviour> Hide = static c => c.SceneObject.SetActive(false);
    private static readonly Action<CollectableBehaviour> JumpAwayNow = static c => c.JumpAway();
    private static readonly Action<CollectableBehaviour> Fall = static c =>
    {
        if (c._rigidbody != null)
        {
            c._rigidbody.UseGravity = true;
        }
    };

    private RigidBody? _rigidbody;
    private Camera? _mainCam;
    private RectTransform? _coinIconTransform;
    private bool _isDead;
    private PlayerMovementController? _playerMovementController;

    /// <summary>Coins released when it breaks (rounded up).</summary>
    public float CoinAmount { get; set; }

    /// <summary>Health, shown as it is.</summary>
    public int CollectableHealth { get; set; }

    public TextLabel3D? HealthText { get; set; }

    public RigidBody? RigidBody
    {
        get => _rigidbody;
        set => _rigidbody = value;
    }

    public ParticleEffect? Particle { get; set; }

    public ParticleEffect? DustParticle { get; set; }

    public bool IsDead => _isDead;

    /// <summary>The bright flash the crate shows when a knife lands.</summary>
    public HitFlash? HitFlash { get; set; }

    public RectTransform? CoinIconTransform => _coinIconTransform;

    /// <summary>How many coins breaking releases.</summary>
    public static int CoinsReleasedFor(float coinAmount)
    {
        var n = 0;
        while (n < coinAmount)
        {
            n++;
        }

        return n;
    }

    protected override void OnCreated()
    {
        UpdateHealthText();
        _isDead = false;
        _playerMovementController = World.Current.FindFirst<PlayerMovementController>();
    }

    protected override void OnStarted()
    {
        _mainCam = Camera.Main;
        if (Nav.Panel?.GetPanelView(GameContentTypes.InGamePanel) is InGamePanel panel)
        {
            _coinIconTransform = panel.CoinIconTransform;
        }
        else
        {
            EngineLog.Warning("InGamePanel null");
        }
    }

    protected override void OnUpdate()
    {
        if (_playerMovementController != null && Transform.Position.Z < _playerMovementController.Transform.Position.Z + 0.5f)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>A knife arrived: a shake while it holds, coins when it breaks.</summary>
    public void OnKnifeHit(int power)
    {
        if (_isDead)
        {
            return;
        }

        CollectableHealth -= power;
        HitFlash?.Flash();
        DamagePops.Show(Transform.Position + PopLift, power, CollectableHealth <= 0);
        if (CollectableHealth > 0)
        {
            var parent = Transform.Parent ?? Transform;
            parent.ShakeRotation(1f, new Vector3(-15f, 0f, 0f), 10, 90f, true);
            UpdateHealthText();
            Audio.Play(SoundEffect.Hit);
            return;
        }

        CollectableHealth = 0;
        OnLastKnifeHit(Vector3.Zero, 0f);
        if (CoinAmount > 0f)
        {
            var pool = ObjectPoolManager.Instance;
            var spawned = 0;
            while (spawned < CoinAmount && pool != null)
            {
                var coin = pool.SpawnObject<CoinAnimatorController>(ObjectType.Coin, Transform.Position, CoinRotation);
                spawned++;
                coin?.JumpSpread(_coinIconTransform, _mainCam);
            }
        }
    }

    /// <summary>The break: burst, dust, a tumble away from the centre line. Both arguments are ignored.</summary>
    public void OnLastKnifeHit(Vector3 direction, float magnitude)
    {
        if (_isDead)
        {
            return;
        }

        _isDead = true;
        Particle?.Play();
        Transform.ScaleTo(0f, 0.5f).OnComplete(this, Hide);
        DustParticle?.Play();
        var side = Transform.Position.X < 0f ? new Vector3(-1f, 0f, 0f) : new Vector3(1f, 0f, 0f);
        _rigidbody?.AddForce((side + new Vector3(0f, -0.5f, 0f)) * 5f, ForceMode.Impulse);

        // A broken crate has nothing left to count down: its label goes with it instead of showing 0.
        if (HealthText != null)
        {
            HealthText.SceneObject.SetActive(false);
        }
        Audio.Play(SoundEffect.CrateBreak);
    }

    /// <summary>The character ran into it: a moment later it jumps off the track and falls.</summary>
    public void SlapCollectable() =>
        Tweens.DelayedCall(0.4f, this, JumpAwayNow, unscaled: true);

    public void UpdateHealthText()
    {
        if (HealthText != null)
        {
            HealthText.Text = CombatText.Number(CollectableHealth);
        }
    }

    private void JumpAway() =>
        Transform.JumpTo(SlapPoint, 1f, 1, 0.8f).OnComplete(this, Fall);
}
