namespace Game.Scripts;

/// <summary>
/// A pooled knife. It waits in the hand until it is thrown at an enemy (a homing flight that ends stuck
/// in a body part), at a collectable (a straight flight), or as the end-zone shot (legs through a row of
/// enemies with the end camera riding along). Its look follows its power.
/// </summary>
public sealed partial class ProjectileBehaviour : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>Seconds of real time a knife stays stuck in an enemy before it goes back to the pool.</summary>
    public const float StuckSeconds = 3f;

    /// <summary>Seconds of one leg of the end shot.</summary>
    public const float GameEndLegSeconds = 0.2f;

    private const float ImpactFactor = 20f;

    /// <summary>Shown for a look authored without an icon.</summary>
    private static readonly Sprite NoIcon = new("NoKnifeIcon");
    private const float CollectableFlightSpeed = 20f;
    private const float SpinPeriod = 0.6f;

    /// <summary>
    /// The knife's scale in the level while it flies at an enemy or a crate: it leaves the hand (whose
    /// scale it had) at a size that reads as a knife from the camera.
    /// </summary>
    public const float FlightScale = 0.5f;

    // Callbacks made once, when the type is first used, so no callback is created during play.
    private static readonly Action<ProjectileBehaviour> CollectableReached = static knife => knife.OnCollectableReached();
    private static readonly Action<ProjectileBehaviour> GameEndFinish = static knife => knife.FinishGameEndShot();

    private readonly List<ProjectileModel> _projectileModels = new();
    private readonly List<ParticleEffect> _particleSystems = new();
    private EnemyBehaviour? _targetEnemy;
    private float _speed = 25f;
    private Vector3 _startPos;
    private Vector3 _hitOffset;
    private RigidBody? _targetBodyPart;
    private Transform? _hitTarget;
    private ProjectileModel _currentModel;

    // The homing flight is stepped by the knife itself once per frame rather than by a routine, so a
    // throw starts nothing that has to be allocated.
    private bool _flying;
    private float _flightProgress;
    private int _flightPower;
    private int _lastFlightStepFrame = -1;
    private float _returnAtRealTime = float.NaN;

    private CollectableBehaviour? _targetCollectable;
    private int _collectablePower;

    private EnemyBehaviour? _gameEndLastEnemy;
    private int _gameEndCount;
    private TweenSequence _gameEndSequence;

    /// <summary>The end shot reached its last enemy; the argument is the number of enemies it passed.</summary>
    public static partial event Action<int>? GameEndShotEnd;

    /// <summary>A knife was loaded: the icon of its model and its power.</summary>
    public static partial event Action<Sprite, int>? NewKnifeLoaded;

    /// <summary>Announces a loaded knife without a knife, for screens shown on their own.</summary>
    internal static void RaiseNewKnifeLoaded(Sprite icon, int power) => Statics.NewKnifeLoaded?.Invoke(icon, power);

    /// <summary>The looks, any order when authored; sorted strongest first when the knife is enabled.</summary>
    public List<ProjectileModel> ProjectileModels => _projectileModels;

    public List<ParticleEffect> ParticleSystems => _particleSystems;

    public Trail? TrailRenderer { get; set; }

    /// <summary>Layers of the enemies' body colliders, for the aiming ray.</summary>
    public int EnemyColliders { get; set; }

    public float BaseSpeed { get; set; } = 25f;

    public float RotationSpeed { get; set; } = 900f;

    public ProjectileModel CurrentModel => _currentModel;

    public EnemyBehaviour? TargetEnemy => _targetEnemy;

    public Transform? HitTarget => _hitTarget;

    /// <summary>True from a throw at an enemy until the knife arrives.</summary>
    public bool IsFlying => _flying;

    /// <summary>Progress per second of the current enemy flight (the base speed before a throw).</summary>
    public float Speed => _speed;

    public Vector3 HitOffset => _hitOffset;

    protected override void OnEnabled()
    {
        SortModelsStrongestFirst();
        for (var i = 0; i < _projectileModels.Count; i++)
        {
            var model = _projectileModels[i];
            model.SetLocalRotation();
            _projectileModels[i] = model;
        }
    }

    protected override void OnDisabled()
    {
        _flying = false;
        _returnAtRealTime = float.NaN;
        _targetCollectable = null;
        _gameEndLastEnemy = null;
        _gameEndSequence.Kill();
        if (TrailRenderer != null)
        {
            TrailRenderer.Emitting = false;
            TrailRenderer.Clear();
        }
    }

    protected override void OnLateUpdate()
    {
        if (_flying && _lastFlightStepFrame != Time.FrameCount)
        {
            StepFlight();
        }

        if (!float.IsNaN(_returnAtRealTime) && Time.UnscaledNow >= _returnAtRealTime)
        {
            _returnAtRealTime = float.NaN;
            ReturnToPool();
        }
    }

    /// <summary>Loads the knife for a power and returns the index of the model it shows.</summary>
    public int InitProjectile(int power)
    {
        _targetBodyPart = null;
        _hitTarget = null;
        _targetEnemy = null;
        _targetCollectable = null;
        _flying = false;
        _returnAtRealTime = float.NaN;
        Transform.LocalScale = Vector3.One;
        _startPos = Transform.Position;
        _speed = BaseSpeed;
        _hitOffset = Vector3.Zero;
        SetTrail(false);

        // Only the models that change are switched: the one kept in hand stays up, so a knife handed out in the
        // look it had is not taken down and put up again.
        var index = GetProjectile(power, out var model);
        for (var i = 0; i < _projectileModels.Count; i++)
        {
            var visual = _projectileModels[i].ProjectileVisual;
            if (i != index && visual)
            {
                visual!.SetActive(false);
            }
        }

        _currentModel = model;
        if (model.ProjectileVisual)
        {
            model.ProjectileVisual!.SetActive(true);
        }

        model.ResetLocalRotation();
        HidePowerText();
        Statics.NewKnifeLoaded?.Invoke(model.ProjectileIcon ?? NoIcon, power);
        return index;
    }

    /// <summary>
    /// Picks the model for a power: the one with the smallest maximum above it, or the strongest when the
    /// power reaches every maximum. Tints the trail and its particles; returns the model's index.
    /// </summary>
    public int GetProjectile(int power, out ProjectileModel chosen)
    {
        if (_projectileModels.Count == 0)
        {
            throw new InvalidOperationException("The knife '" + Name + "' has no model to show.");
        }

        var index = ChooseModelIndex(_projectileModels, power);
        chosen = _projectileModels[index];
        for (var i = 0; i < _particleSystems.Count; i++)
        {
            var particles = _particleSystems[i];
            particles.SceneObject.SetActive(chosen.ParticleEnabled);
            particles.ColorOverLifetime = chosen.ColorGradient;
        }

        if (TrailRenderer != null && chosen.ColorGradient != null)
        {
            TrailRenderer.ColorGradient = chosen.ColorGradient;
        }

        return index;
    }

    /// <summary>The choice rule over models sorted strongest first: the last model whose maximum is above the power, else the first.</summary>
    public static int ChooseModelIndex(IReadOnlyList<ProjectileModel> modelsStrongestFirst, int power)
    {
        var index = 0;
        for (var j = 0; j < modelsStrongestFirst.Count; j++)
        {
            if (modelsStrongestFirst[j].MaxPower > power)
            {
                index = j;
            }
        }

        return index;
    }

    /// <summary>Throws the knife at a body part of an enemy: the killing knife at its final part, others at a random one.</summary>
    public void ShootProjectile(EnemyBehaviour enemy, Transform? levelTransform, int playerPower, bool isGonnaDie)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        HidePowerText();
        Transform.KillTweens();
        Transform.LocalScale = Vector3.One;

        var part = isGonnaDie || enemy.Rigidbodies.Count == 0
            ? enemy.LastHitBodyPart
            : enemy.Rigidbodies[EngineRandom.Range(0, enemy.Rigidbodies.Count)];
        if (part == null)
        {
            return;
        }

        _targetBodyPart = part;
        SetTrail(true);
        _hitTarget = part.Transform;

        var from = Transform.Position;
        var toPart = _hitTarget.Position - from;
        if (toPart.LengthSquared() > 1e-10f && Physics.Raycast(from, Vector3.Normalize(toPart), out var hit, float.PositiveInfinity, EnemyColliders))
        {
            _hitOffset = _hitTarget.Position - hit.Point;
        }

        if (_targetEnemy != null)
        {
            return;
        }

        Transform.SetParent(levelTransform, true);
        _targetEnemy = enemy;
        _startPos = Transform.Position;
        FaceAlong(_hitTarget.Position - _startPos);
        var distance = MathF.Max(1e-4f, Vector3.Distance(_hitTarget.Position, _startPos));
        _speed /= distance;
        MoveToTarget(_hitTarget, _targetBodyPart, playerPower);
    }

    /// <summary>Starts the homing flight to a target transform; the first step is taken at once, then one per frame.</summary>
    public void MoveToTarget(Transform targetTransform, RigidBody? targetRb, int playerPower)
    {
        _hitTarget = targetTransform;
        _targetBodyPart = targetRb;
        _flightPower = playerPower;
        _flightProgress = 0f;
        _flying = true;
        StepFlight();
    }

    /// <summary>Throws the knife straight at a collectable, at a slightly random point on it.</summary>
    public void ShootProjectileToCollectable(CollectableBehaviour collectableBehaviour, Transform? levelTransform, int playerPower)
    {
        ArgumentNullException.ThrowIfNull(collectableBehaviour);
        SetTrail(true);
        Transform.SetParent(levelTransform, true);
        Spin();
        _targetCollectable = collectableBehaviour;
        _collectablePower = playerPower;
        var target = collectableBehaviour.Transform.Position + EngineRandom.InsideUnitSphere * 0.5f;
        FaceAlong(target - Transform.Position);
        Transform.MoveTo(target, CollectableFlightSpeed)
            .SetSpeedBased()
            .SetEase(Ease.Linear)
            .OnComplete(this, CollectableReached);
    }

    /// <summary>The end-zone shot: one short leg per enemy in order, the end camera following.</summary>
    public void ShootForGameEnd(List<EnemyBehaviour> enemies, Transform? levelTransform)
    {
        ArgumentNullException.ThrowIfNull(enemies);
        Transform.SetParent(levelTransform, true);
        SetTrail(true);
        CameraManager.Instance?.SwitchToCamera(CameraType.GameEnd, Transform);
        _gameEndCount = enemies.Count;
        if (enemies.Count == 0)
        {
            // Nothing to pass through: the shot ends where it is.
            Statics.GameEndShotEnd?.Invoke(0);
            CameraManager.Instance?.StopFollow(CameraType.GameEnd);
            return;
        }

        _gameEndLastEnemy = enemies[enemies.Count - 1];
        var sequence = Tweens.Sequence();
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            var leg = Transform.MoveTo(enemy.LastHitBodyPart!.Transform.Position, GameEndLegSeconds).SetEase(Ease.Linear);
            if (i < enemies.Count - 1)
            {
                leg.OnComplete(enemy, EnemyBehaviour.GameEndHitCallback);
            }

            sequence.Append(leg);
        }

        // The last leg's end is the sequence's end.
        sequence.OnComplete(this, GameEndFinish);

        _gameEndSequence = sequence;
        Spin();
    }

    /// <summary>A short scale punch that shows a power change.</summary>
    public void PowerUpAnim()
    {
        Transform.KillTweens();
        Transform.LocalScale = Vector3.One;
        Transform.PunchScale(new Vector3(1.25f), 0.2f, 1, 1f);
    }

    public void ReturnToPool()
    {
        var pool = ObjectPoolManager.Instance;
        if (pool != null)
        {
            pool.ReturnObjectToPool(SceneObject);
        }
    }

    private void StepFlight()
    {
        _lastFlightStepFrame = Time.FrameCount;
        if (_hitTarget == null || _hitTarget.SceneObject.IsDestroyed)
        {
            // The target went away under the knife: nothing to stick in.
            _flying = false;
            ReturnToPool();
            return;
        }

        if (_flightProgress >= 1f)
        {
            Hit();
            return;
        }

        var dt = Time.DeltaTime;
        _flightProgress += dt * _speed;
        var t = MathUtil.Clamp01(_flightProgress);
        var end = _hitTarget!.Position - _hitOffset;
        Transform.Position = _startPos + (end - _startPos) * t;
        var visual = _currentModel.ProjectileVisual;
        if (visual)
        {
            visual!.Transform.Rotate(new Vector3(0f, 0f, -RotationSpeed * dt));
        }
    }

    private void Hit()
    {
        _flying = false;
        SetTrailEmitting(false);
        Transform.SetParent(_hitTarget, true);
        var direction = _hitOffset.LengthSquared() > 1e-12f ? Vector3.Normalize(_hitOffset) : Vector3.Zero;
        var enemy = _targetEnemy;
        _returnAtRealTime = Time.UnscaledNow + StuckSeconds;
        if (enemy != null && _targetBodyPart != null)
        {
            enemy.OnKnifeHit(_targetBodyPart, direction, _speed * ImpactFactor, _flightPower);
        }
    }

    private void OnCollectableReached()
    {
        KillSpin();
        Transform.KillTweens();
        SetTrailEmitting(false);
        var collectable = _targetCollectable;
        _targetCollectable = null;
        if (collectable != null)
        {
            collectable.OnKnifeHit(_collectablePower);
        }

        ReturnToPool();
    }

    private void FinishGameEndShot()
    {
        KillSpin();
        var last = _gameEndLastEnemy;
        _gameEndLastEnemy = null;
        if (last != null)
        {
            last.OnGameEndHit();
            if (last.LastHitBodyPart != null)
            {
                Transform.SetParent(last.LastHitBodyPart.Transform, true);
            }
        }

        _gameEndSequence.Kill();
        Transform.KillTweens();
        SetTrailEmitting(false);
        Statics.GameEndShotEnd?.Invoke(_gameEndCount);
        CameraManager.Instance?.StopFollow(CameraType.GameEnd);
        EngineLog.Info("ShotEnd");
    }

    /// <summary>
    /// Turns the knife so its point leads along a flight direction (the spin tumbles it end over end about its
    /// side) and gives it its flight size.
    /// </summary>
    private void FaceAlong(Vector3 direction)
    {
        if (direction.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = Rotations.LookRotation(direction);
        }

        Transform.LocalScale = new Vector3(FlightScale);
    }

    private void Spin()
    {
        var visual = _currentModel.ProjectileVisual;
        if (visual)
        {
            visual!.Transform.RotateBy(new Vector3(0f, 0f, 360f), SpinPeriod).SetEase(Ease.Linear).SetLoops(-1);
        }
    }

    private void KillSpin()
    {
        var visual = _currentModel.ProjectileVisual;
        if (visual)
        {
            visual!.Transform.KillTweens();
        }
    }

    private void HidePowerText()
    {
        var label = _currentModel.PowerText;
        if (label)
        {
            label!.SceneObject.SetActive(false);
        }
    }

    /// <summary>Turns the trail on (fresh, so no streak from the hand) or off (cleared).</summary>
    private void SetTrail(bool on)
    {
        if (TrailRenderer == null)
        {
            return;
        }

        TrailRenderer.Clear();
        TrailRenderer.Emitting = on;
    }

    /// <summary>Stops dropping trail points; the ribbon already drawn fades by itself.</summary>
    private void SetTrailEmitting(bool on)
    {
        if (TrailRenderer != null)
        {
            TrailRenderer.Emitting = on;
        }
    }

    /// <summary>Highest maximum first; equal maxima keep their authored order.</summary>
    private void SortModelsStrongestFirst()
    {
        for (var i = 1; i < _projectileModels.Count; i++)
        {
            var item = _projectileModels[i];
            var j = i - 1;
            while (j >= 0 && _projectileModels[j].MaxPower < item.MaxPower)
            {
                _projectileModels[j + 1] = _projectileModels[j];
                j--;
            }

            _projectileModels[j + 1] = item;
        }
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action<int>? GameEndShotEnd;
        public Action<Sprite, int>? NewKnifeLoaded;
    }
}
