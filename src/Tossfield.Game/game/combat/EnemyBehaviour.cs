using System.Globalization;
using CpiTemplate;

namespace Game.Scripts;

/// <summary>
/// An enemy on the track, or at the end zone in end-segment mode. Its health (twice the authored value)
/// floats above it; knives wear it down, and at zero it goes limp, is flung by the blow, pays its coins
/// and shrinks away. The shooter books the damage of knives on their way first, so it stops aiming at an
/// enemy that is already as good as dead.
/// </summary>
public sealed partial class EnemyBehaviour : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>Seconds of real time between a death and the shrinking away, and before an idle enemy starts pacing.</summary>
    public const float DelaySeconds = 1f;

    /// <summary>Seconds of real time a killed body holds still before the blow flings it: the hit-stop.</summary>
    public const float HitStopSeconds = 0.07f;

    /// <summary>Where a damage pop starts from the part hit: above the shoulders, clear of the health label.</summary>
    private static readonly Vector3 PopLift = new(0.45f, 0.9f, 0f);

    public static readonly int WalkingHash = Animator.StringToHash("Walking");
    public static readonly int AttackHash = Animator.StringToHash("isAttacking");

    // Callbacks made once, when the type is first used, so no callback is created during play.
    private static readonly Action<EnemyBehaviour> IdleDelayOver = static e => e.OnIdleDelayOver();
    private static readonly Action<EnemyBehaviour> MovePartLayers = static e => e.ChangeRagDollPartLayers();
    private static readonly Action<EnemyBehaviour> PushFinalPart = static e => e.PushLastHitBodyPart();
    private static readonly Action<EnemyBehaviour> DisappearNow = static e => e.Disappear();
    private static readonly Action<EnemyBehaviour> HitStopOver = static e => e.EndHitStop();

    private readonly List<RigidBody> _rigidbodies = new();
    private int _predictedHealth;
    private int _enemyHealth;
    private bool _isGameEndEnemy;
    private bool _isGonnaDie;
    private bool _isDead;
    private bool _deathStarted;
    private int _currencyToGainEndGame;
    private bool _created;
    private Quaternion _startRotation;
    private Vector3 _startPos;
    private TweenSequence _walkSeq;
    private Vector3 _pendingImpulse;
    private bool _holdingHitStop;

    // The health and throw damage the label was last given its look for; forgotten when its text is set anew.
    private int _lookHealth = int.MinValue;
    private int _lookDamage;

    /// <summary>Raised once when an enemy dies.</summary>
    public static partial event Action? EnemyDown;

    /// <summary>The end shot's per-leg call, made once.</summary>
    internal static Action<EnemyBehaviour> GameEndHitCallback { get; } = static e => e.OnGameEndHit();

    public BodyRig? RagdollRig { get; set; }

    /// <summary>The body parts.</summary>
    public List<RigidBody> Rigidbodies => _rigidbodies;

    /// <summary>The final part: the killing knife aims at it and the death impulse lands on it.</summary>
    public RigidBody? LastHitBodyPart { get; set; }

    /// <summary>Health left; before creation, the authored health (which creation doubles).</summary>
    public int EnemyHealth
    {
        get => _enemyHealth;
        set
        {
            _enemyHealth = value;
            Statics.LabelChanges++;
        }
    }

    /// <summary>Counts changes, in this world, that may leave an enemy's health label needing a new look (health set, label text rewritten).</summary>
    public static int LabelChanges => Statics.LabelChanges;

    /// <summary>
    /// Gives this enemy its own authored health in place of its kind's: before creation it is kept for creation
    /// to double; once created, the enemy takes it as creation would have (doubled, the label shown anew).
    /// </summary>
    public void SetAuthoredHealth(int health)
    {
        EnemyHealth = health;
        if (_created)
        {
            _currencyToGainEndGame = health;
            EnemyHealth = health * 2;
            _predictedHealth = EnemyHealth;
            UpdateHealthText();
        }
    }

    /// <summary>Health after the knives already on their way; never below 0.</summary>
    public int PredictedHealth => _predictedHealth;

    /// <summary>Coins paid when it dies.</summary>
    public int CurrencyToGain { get; set; }

    /// <summary>Extra coins an end-segment enemy pays: its authored health.</summary>
    public int CurrencyToGainEndGame => _currencyToGainEndGame;

    public TextLabel3D? HealthText { get; set; }

    public ParticleEffect? DamageParticle { get; set; }

    public ParticleEffect? DisappearParticle { get; set; }

    public CharMatChanger? CharMatChanger { get; set; }

    /// <summary>The bright flash the body shows when a knife lands.</summary>
    public HitFlash? HitFlash { get; set; }

    /// <summary>True while a killed body holds still before the blow lands.</summary>
    public bool IsHoldingHitStop => _holdingHitStop;

    public Animator? Animator { get; set; }

    /// <summary>Whether it paces back and forth while waiting.</summary>
    public bool WalkIdle { get; set; }

    public bool IsEndGameEnemy => _isGameEndEnemy;

    public bool IsGonnaDie => _isGonnaDie;

    public bool IsDead => _isDead;

    /// <summary>True while the pacing loop runs.</summary>
    public bool IsWalking => _walkSeq.IsActive;

    protected override void OnCreated()
    {
        _created = true;
        _currencyToGainEndGame = EnemyHealth;
        EnemyHealth *= 2;
        _predictedHealth = EnemyHealth;
        UpdateHealthText();
        SetRigMode(RigMode.Disabled);
        _startRotation = Transform.Rotation;
        _startPos = Transform.Position;
        Tweens.DelayedCall(DelaySeconds, this, IdleDelayOver, unscaled: true);
    }

    protected override void OnDisabled()
    {
        _holdingHitStop = false;
        _walkSeq.Kill();
        Transform.KillTweens();
    }

    /// <summary>Starts pacing: two units back along z, turn, back to the start, turn back; repeated.</summary>
    public void StartWalk()
    {
        _walkSeq.Kill();
        Animator?.SetBool(WalkingHash, true);
        var sequence = Tweens.Sequence();
        sequence.Append(Transform.MoveTo(_startPos - new Vector3(0f, 0f, 2f), 2f).SetEase(Ease.Linear));
        sequence.Append(Transform.RotateBy(new Vector3(0f, 180f, 0f), 0.5f).SetEase(Ease.Linear));
        sequence.Append(Transform.MoveTo(_startPos, 2f).SetEase(Ease.Linear));
        sequence.Append(Transform.RotateTo(_startRotation, 0.5f).SetEase(Ease.Linear));
        sequence.SetLoops(-1);
        _walkSeq = sequence;
    }

    /// <summary>Books the damage of a throw about to be released at this enemy.</summary>
    public void ApplyPreDamage(int damage)
    {
        StopWalking();
        _predictedHealth -= damage;
        SetRigMode(RigMode.Kinematic);
        if (_predictedHealth <= 0)
        {
            _predictedHealth = 0;
            if (!_isGonnaDie)
            {
                _isGonnaDie = true;
                AfterPhysicsStep(MovePartLayers);
            }
        }
    }

    /// <summary>A knife arrived at a body part.</summary>
    public void OnKnifeHit(RigidBody hitRb, Vector3 direction, float magnitude, int playerPower)
    {
        if (_isDead)
        {
            return;
        }

        SetRigMode(RigMode.Active);
        EnemyHealth -= playerPower;
        if (EnemyHealth > 0)
        {
            hitRb?.AddForce(direction * magnitude, ForceMode.Impulse);
            CharMatChanger?.SetCharMats(EnemyMatStates.Scared);
            UpdateHealthText();
            if (hitRb != null)
            {
                RelocateAndPlayDamageParticle(hitRb.Transform);
            }

            HitFlash?.Flash();
            DamagePops.Show((hitRb?.Transform ?? Transform).Position + PopLift, playerPower, false);
            Audio.Play(SoundEffect.Hit);
            return;
        }

        EnemyHealth = 0;

        // The finishing number rises from where the health stood, as if the label burst.
        DamagePops.Show(HealthText != null ? HealthText.Transform.Position : (hitRb?.Transform ?? Transform).Position + PopLift, playerPower, true);
        OnLastKnifeHit((Transform.Up * 3f) - (Transform.Forward * 10f), 20f);
    }

    /// <summary>
    /// Death by the killing knife: the body goes limp, flashes and holds still for the hit-stop, then the blow
    /// lands on the final part. Only this body holds; the game's time runs on.
    /// </summary>
    public void OnLastKnifeHit(Vector3 direction, float magnitude)
    {
        var first = !_isDead && !_deathStarted;
        OnEnemyDead();
        _pendingImpulse = direction * magnitude;
        if (!first)
        {
            AfterPhysicsStep(PushFinalPart);
            return;
        }

        HitFlash?.Flash();
        _holdingHitStop = true;
        SetRigMode(RigMode.Kinematic);
        Tweens.DelayedCall(HitStopSeconds, this, HitStopOver, unscaled: true);
    }

    /// <summary>Death by the end shot: flung back along its own axis.</summary>
    public void OnGameEndHit()
    {
        SetRigMode(RigMode.Active);
        OnEnemyDead();
        _pendingImpulse = Transform.Forward * -25f;
        AfterPhysicsStep(PushFinalPart);
    }

    /// <summary>The common death: limp, paid, announced, and shrunk away a second later. Only the first call counts.</summary>
    public void OnEnemyDead()
    {
        if (_isDead || _deathStarted)
        {
            return;
        }

        _deathStarted = true;
        if (RagdollRig != null)
        {
            RagdollRig.State = RigState.Dead;
        }

        if (_isGameEndEnemy)
        {
            PlayerData.Instance.CurrencyAmount += _currencyToGainEndGame;
        }

        Statics.EnemyDown?.Invoke();
        UpdateHealthText();
        if (HealthText != null)
        {
            HealthText.SceneObject.SetActive(false);
        }

        Tweens.DelayedCall(DelaySeconds, this, DisappearNow, unscaled: true);
        if (LastHitBodyPart != null)
        {
            RelocateAndPlayDamageParticle(LastHitBodyPart.Transform);
        }

        CharMatChanger?.SetCharMats(EnemyMatStates.Dead);
        _isDead = true;
        PlayerData.Instance.CurrencyAmount += CurrencyToGain;
        Audio.Play(SoundEffect.Kill);
    }

    /// <summary>End-segment mode: killed only by the end shot, no health shown.</summary>
    public void SetToGameEndEnemy()
    {
        _isGameEndEnemy = true;
        if (HealthText != null)
        {
            HealthText.SceneObject.SetActive(false);
        }
    }

    /// <summary>Moves every body part to the layer "Default", so the knives' aiming ray passes through this enemy.</summary>
    public void ChangeRagDollPartLayers()
    {
        for (var i = 0; i < _rigidbodies.Count; i++)
        {
            var part = _rigidbodies[i];
            if (part != null)
            {
                part.SceneObject.Layer = CombatLayers.Default;
            }
        }

        if (LastHitBodyPart != null)
        {
            LastHitBodyPart.SceneObject.Layer = CombatLayers.Default;
        }
    }

    public void StartAttackAnim()
    {
        if (!_isGameEndEnemy)
        {
            StopWalking();
        }

        Animator?.SetTrigger(AttackHash);
    }

    public void UpdateHealthText()
    {
        _lookHealth = int.MinValue;
        Statics.LabelChanges++;
        if (HealthText != null)
        {
            HealthText.Text = CombatText.Number(EnemyHealth);
        }
    }

    /// <summary>Whether the label already wears the look for this health against <paramref name="throwDamage"/>.</summary>
    public bool LabelLookIsFor(int throwDamage) => _lookHealth == EnemyHealth && _lookDamage == throwDamage;

    /// <summary>Notes that the label was just given the look for this health against <paramref name="throwDamage"/>.</summary>
    public void NoteLabelLook(int throwDamage)
    {
        _lookHealth = EnemyHealth;
        _lookDamage = throwDamage;
    }

    public void RelocateAndPlayDamageParticle(Transform hitTransform)
    {
        if (DamageParticle == null || hitTransform == null)
        {
            return;
        }

        DamageParticle.Transform.Position = hitTransform.Position;
        DamageParticle.Play();
    }

    private void StopWalking()
    {
        if (!_walkSeq.IsActive || _isGameEndEnemy)
        {
            return;
        }

        _walkSeq.Kill();
        Animator?.SetBool(WalkingHash, false);
        Transform.RotateTo(_startRotation, 0.5f).SetEase(Ease.Linear);
    }

    private void OnIdleDelayOver()
    {
        if (WalkIdle && !_isGameEndEnemy && !_isDead && !_deathStarted && IsActiveAndEnabled)
        {
            StartWalk();
        }
    }

    private void Disappear()
    {
        DisappearParticle?.Play();
        SetRigMode(RigMode.Disabled);
        Transform.ScaleTo(0f, 1f).SetEase(Ease.OutCubic);
    }

    private void EndHitStop()
    {
        if (!_holdingHitStop)
        {
            return;
        }

        _holdingHitStop = false;
        SetRigMode(RigMode.Active);
        AfterPhysicsStep(PushFinalPart);
    }

    private void PushLastHitBodyPart() => LastHitBodyPart?.AddForce(_pendingImpulse, ForceMode.Impulse);

    private void SetRigMode(RigMode mode)
    {
        if (RagdollRig != null)
        {
            RagdollRig.Mode = mode;
        }
    }

    /// <summary>Runs an action once one physics step of real time has passed (the rig has reacted by then).</summary>
    private void AfterPhysicsStep(Action<EnemyBehaviour> action) =>
        Tweens.DelayedCall(Time.FixedDeltaTime, this, action, unscaled: true);

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? EnemyDown;
        public int LabelChanges;
    }
}
