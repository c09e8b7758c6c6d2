using System.Collections;
using CpiTemplate;

namespace Game.Scripts;

/// <summary>
/// The character's throwing hand. It keeps a knife in the right hand, scans a narrow corridor ahead for
/// the nearest enemy or collectable, plays the throw and releases ⌈fire rate⌉ knives at the clip's release
/// frame. A knife's power is the power upgrade plus one per enemy killed in this level. At the end zone
/// it throws one last knife through as many segment enemies as the power reaches.
/// </summary>
public sealed class PlayerShooterController : Behaviour
{
    private readonly List<EnemyBehaviour> _enemies = new();
    private readonly List<CollectableBehaviour> _collectables = new();
    // Room for the largest end zone, so the end shot of a strong player allocates nothing.
    private readonly List<EnemyBehaviour> _endGameEnemyHitList = new(Tossfield.Game.Content.EndZoneData.MaxSegmentCount);
    private readonly List<EnemyBehaviour> _gameEndCandidates = new(Tossfield.Game.Content.EndZoneData.MaxSegmentCount);
    private readonly List<EnemyBehaviour> _enemiesToRemove = new(32);
    private readonly List<CollectableBehaviour> _collectablesToRemove = new(32);

    // What the enemies' health labels were last looked at for (see OnUpdate).
    private int _labelsDamage;
    private int _labelsChanges;
    private bool _labelsUnstyled = true;

    private EnemyBehaviour? _targetEnemy;
    private CollectableBehaviour? _targetCollectable;
    private HandAnimChanger? _handAnimChanger;
    private Transform? _levelTransform;
    private ProjectileBehaviour? _projectileOnHand;
    private bool _isShooting;
    private ShootingLoop? _shootingLoop;
    private bool _inLists;
    private WaitSeconds? _waitForNewShootInterval;
    private WaitUntil? _waitUntilShootingAnimEnds;
    private bool _isPlayerDead;
    private bool _gameEndReached;
    private int _powerGainedFromEnemies;
    private UpgradeContainer? _powerUpgrade;
    private UpgradeContainer? _fireRateUpgrade;
    private int _lastProjectileIndex;
    private int _lastPower;
    private bool _initiallyReloaded;
    private bool _endGameShoot;

    private Action<UpgradeContainer>? _onUpgrade;
    private Action<HandSide>? _onThrowAnimOnPlace;
    private Action<HandSide>? _onThrowAnimEnd;
    private Action? _onPlayerDead;
    private Action? _increasePower;
    private Action<GameEndBehaviour>? _onGameEndReached;
    private Action<Transform>? _onPlayerFall;
    private Action? _startShooting;
    private Action? _onKnifeUIInit;
    private bool _subscribed;

    /// <summary>Where the knife in hand sits.</summary>
    public Transform? ProjectileSpawnPos { get; set; }

    public Transform? RightArmRoot { get; set; }

    public Transform? LeftArmRoot { get; set; }

    /// <summary>The pose both arms turn to when the character dies.</summary>
    public Transform? ReloadRot { get; set; }

    public ParticleEffect? ProjectileLevelUpParticle { get; set; }

    /// <summary>Half-width of the target corridor, sideways.</summary>
    public float ShootingRangeX { get; set; } = 1f;

    /// <summary>Depth of the target corridor, ahead.</summary>
    public float ShootingRangeZ { get; set; } = 20f;

    /// <summary>Seconds between scans when nothing is in range; also sets the throw speed.</summary>
    public float ShootInterval { get; set; } = 1f;

    public bool IsShooting => _isShooting;

    public bool IsPlayerDead => _isPlayerDead;

    public bool GameEndReached => _gameEndReached;

    public int PowerGainedFromEnemies => _powerGainedFromEnemies;

    public ProjectileBehaviour? ProjectileOnHand => _projectileOnHand;

    public EnemyBehaviour? TargetEnemy => _targetEnemy;

    public CollectableBehaviour? TargetCollectable => _targetCollectable;

    public IReadOnlyList<EnemyBehaviour> Enemies => _enemies;

    public IReadOnlyList<CollectableBehaviour> Collectables => _collectables;

    public IReadOnlyList<EnemyBehaviour> EndGameEnemyHitList => _endGameEnemyHitList;

    /// <summary>Damage of each knife now: the power stat (rounded down) plus the kills of this level.</summary>
    public int Power => _powerGainedFromEnemies + PowerStat;

    private int PowerStat => _powerUpgrade == null ? 0 : (int)_powerUpgrade.Stat;

    private float FireRateStat => _fireRateUpgrade?.Stat ?? 0f;

    /// <summary>Knives one throw releases for a fire-rate stat: the stat rounded up, at least one.</summary>
    public static int KnivesPerThrow(float fireRateStat)
    {
        var count = 1;
        while (fireRateStat > count)
        {
            count++;
        }

        return count;
    }

    /// <summary>Damage booked on the target when a throw is released: the stat rounded down times the power.</summary>
    public static int PreDamage(float fireRateStat, int power) => (int)fireRateStat * power;

    /// <summary>Enemies the end shot passes through: one per unit of power (rounded up), at most the row.</summary>
    public static int EndShotEnemyCount(float power, int segmentCount)
    {
        var i = 0;
        while (power > i && i < segmentCount)
        {
            i++;
        }

        return i;
    }

    protected override void OnEnabled()
    {
        var upgrades = PlayerUpgradeManager.Instance;
        _powerUpgrade = upgrades?.GetUpgrade(UpgradeKeys.PowerUpgrade);
        _fireRateUpgrade = upgrades?.GetUpgrade(UpgradeKeys.FireRateUpgrade);

        // Each handler answers only while listening: a death stops them at once, and the lists they are in
        // change only when the controller is disabled (the level is torn down), not in the middle of play.
        _onUpgrade ??= upgrade =>
        {
            if (_subscribed)
            {
                OnUpGrade(upgrade);
            }
        };
        _onThrowAnimOnPlace ??= side =>
        {
            if (_subscribed)
            {
                OnThrowAnimOnPlace(side);
            }
        };
        _onThrowAnimEnd ??= side =>
        {
            if (_subscribed)
            {
                OnThrowAnimEnd(side);
            }
        };
        _onPlayerDead ??= () =>
        {
            if (_subscribed)
            {
                OnPlayerDead();
            }
        };
        _increasePower ??= () =>
        {
            if (_subscribed)
            {
                IncreasePower();
            }
        };
        _onGameEndReached ??= gameEnd =>
        {
            if (_subscribed)
            {
                OnGameEndReached(gameEnd);
            }
        };
        _onPlayerFall ??= jumpPoint =>
        {
            if (_subscribed)
            {
                OnPlayerFall(jumpPoint);
            }
        };
        _startShooting ??= () =>
        {
            if (_subscribed)
            {
                StartShooting();
            }
        };
        _onKnifeUIInit ??= () =>
        {
            if (_subscribed)
            {
                OnKnifeUIInit();
            }
        };

        _handAnimChanger = GetComponent<HandAnimChanger>();
        _levelTransform = GetComponentInParent<LevelBehaviour>(true)?.Transform
            ?? World.Current.FindFirst<LevelBehaviour>()?.Transform;

        // Thrown knives are parented to the hand, then to the level: room for them is made now, not mid-throw.
        ProjectileSpawnPos?.ReserveChildren(4);
        _levelTransform?.ReserveChildren(64);

        _enemies.Clear();
        World.Current.FindAll(_enemies);
        _labelsUnstyled = true;
        _collectables.Clear();
        World.Current.FindAll(_collectables);

        _shootingLoop ??= new ShootingLoop(this);
        _waitForNewShootInterval = new WaitSeconds(ShootInterval);
        _waitUntilShootingAnimEnds = new WaitUntil(() => !_isShooting);

        _subscribed = true;
        if (_inLists)
        {
            return;
        }

        _inLists = true;
        UpgradeContainer.OnUpgrade += _onUpgrade;
        HandAnimEventHolder.ThrowAnimOnPlace += _onThrowAnimOnPlace;
        HandAnimEventHolder.ThrowAnimEnd += _onThrowAnimEnd;
        PlayerHitCollider.PlayerHit += _onPlayerDead;
        EnemyBehaviour.EnemyDown += _increasePower;
        PlayerHitCollider.PlayerReachedGameEnd += _onGameEndReached;
        FailTrigger.OnPlayerFall += _onPlayerFall;
        LevelBehaviour.LetPlayerStart += _startShooting;
        KnifeUIElement.KnifeUIInit += _onKnifeUIInit;
    }

    protected override void OnDisabled()
    {
        UnSub();
        if (!_inLists)
        {
            return;
        }

        _inLists = false;
        UpgradeContainer.OnUpgrade -= _onUpgrade;
        HandAnimEventHolder.ThrowAnimOnPlace -= _onThrowAnimOnPlace;
        HandAnimEventHolder.ThrowAnimEnd -= _onThrowAnimEnd;
        PlayerHitCollider.PlayerHit -= _onPlayerDead;
        EnemyBehaviour.EnemyDown -= _increasePower;
        PlayerHitCollider.PlayerReachedGameEnd -= _onGameEndReached;
        FailTrigger.OnPlayerFall -= _onPlayerFall;
        LevelBehaviour.LetPlayerStart -= _startShooting;
        KnifeUIElement.KnifeUIInit -= _onKnifeUIInit;
    }

    /// <summary>Keeps every health label in step with what one throw of the knife in hand does now.</summary>
    protected override void OnUpdate()
    {
        var throwDamage = KnivesPerThrow(FireRateStat) * Power;

        // The enemies are looked at only when a label may need a new look: the throw changed, an enemy's
        // health or label text changed, or a live enemy's label could not be styled last time (none, or hidden).
        var labelChanges = EnemyBehaviour.LabelChanges;
        if (_labelsUnstyled || throwDamage != _labelsDamage || labelChanges != _labelsChanges)
        {
            _labelsDamage = throwDamage;
            _labelsChanges = labelChanges;
            _labelsUnstyled = false;
            for (var i = 0; i < _enemies.Count; i++)
            {
                // A label already showing the look for its health against this throw is left alone (nothing else restyles it).
                var enemy = _enemies[i];
                if (enemy.IsEndGameEnemy || enemy.IsDead || enemy.LabelLookIsFor(throwDamage))
                {
                    continue;
                }

                var label = enemy.HealthText;
                if (label != null && label.SceneObject.ActiveSelf)
                {
                    HealthLabelLook.Apply(label, enemy.EnemyHealth, throwDamage);
                    enemy.NoteLabelLook(throwDamage);
                }
                else
                {
                    _labelsUnstyled = true;
                }
            }
        }

        for (var i = 0; i < _collectables.Count; i++)
        {
            var crate = _collectables[i];
            var label = crate.HealthText;
            if (label != null && !crate.IsDead && label.SceneObject.ActiveSelf)
            {
                HealthLabelLook.Apply(label, crate.CollectableHealth, throwDamage);
            }
        }
    }

    /// <summary>Stops every handler added when enabled from answering (they leave their lists when disabled).</summary>
    public void UnSub() => _subscribed = false;

    /// <summary>The knife display came up: the level's first knife is loaded now.</summary>
    public void OnKnifeUIInit()
    {
        Reload();
        _initiallyReloaded = true;
    }

    public void StartShooting()
    {
        // Without a knife display nothing has loaded the first knife yet; load it now so the hand is never empty.
        if (!_initiallyReloaded)
        {
            OnKnifeUIInit();
        }

        // The loop made with the controller is reused; a second loop while it runs gets its own.
        if (_shootingLoop is { InUse: false })
        {
            _shootingLoop.InUse = true;
            RunRoutine(_shootingLoop);
            return;
        }

        StartRoutine(ShootingIntervalRoutine());
    }

    /// <summary>The target loop: throw while something is in range, otherwise look again after the interval.</summary>
    public IEnumerator ShootingIntervalRoutine() => new ShootingLoop(this) { InUse = true };

    /// <summary>The nearest live enemy ahead inside the corridor; enemies behind, dead, doomed or at the end zone leave the list for good.</summary>
    public EnemyBehaviour? FindClosestEnemy()
    {
        var me = Transform.Position;
        EnemyBehaviour? best = null;
        var bestZ = float.MaxValue;
        var bestSum = float.MaxValue;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var enemy = _enemies[i];
            if (enemy == null)
            {
                _enemiesToRemove.Add(enemy!);
                continue;
            }

            var p = enemy.Transform.Position;
            var dz = p.Z - me.Z;
            var dx = MathF.Abs(p.X - me.X);
            if (dz < 0f || enemy.IsDead || enemy.IsGonnaDie || enemy.IsEndGameEnemy)
            {
                _enemiesToRemove.Add(enemy);
                continue;
            }

            if (dz > 0f && dz < bestZ && dz < ShootingRangeZ && dx < ShootingRangeX && dz + dx < bestSum)
            {
                best = enemy;
                bestZ = dz;
                bestSum = dz + dx;
            }
        }

        for (var i = 0; i < _enemiesToRemove.Count; i++)
        {
            _enemies.Remove(_enemiesToRemove[i]);
        }

        _enemiesToRemove.Clear();
        return best;
    }

    /// <summary>The nearest intact collectable ahead inside the corridor; those behind or broken leave the list.</summary>
    public CollectableBehaviour? FindClosestCollectable()
    {
        var me = Transform.Position;
        CollectableBehaviour? best = null;
        var bestZ = float.MaxValue;
        var bestSum = float.MaxValue;
        for (var i = 0; i < _collectables.Count; i++)
        {
            var collectable = _collectables[i];
            if (collectable == null)
            {
                _collectablesToRemove.Add(collectable!);
                continue;
            }

            var p = collectable.Transform.Position;
            var dz = p.Z - me.Z;
            var dx = MathF.Abs(p.X - me.X);
            if (dz < 0f || collectable.IsDead)
            {
                _collectablesToRemove.Add(collectable);
                continue;
            }

            if (dz > 0f && dz < bestZ && dz < ShootingRangeZ && dx < ShootingRangeX && dz + dx < bestSum)
            {
                best = collectable;
                bestZ = dz;
                bestSum = dz + dx;
            }
        }

        for (var i = 0; i < _collectablesToRemove.Count; i++)
        {
            _collectables.Remove(_collectablesToRemove[i]);
        }

        _collectablesToRemove.Clear();
        return best;
    }

    /// <summary>Starts a throw of the right hand at the current target.</summary>
    public void ShootProjectile()
    {
        if (_isPlayerDead || _isShooting || (_targetEnemy == null && _targetCollectable == null))
        {
            return;
        }

        _isShooting = true;
        _handAnimChanger?.SetThrowAnimSpeed(HandSide.Right, 0.5f / ShootInterval);
        _handAnimChanger?.PlayThrow(HandSide.Right);
    }

    /// <summary>The throw clip's release frame: books the damage, sends the knives and ends with a loaded hand.</summary>
    public void OnThrowAnimOnPlace(HandSide side)
    {
        if (side == HandSide.Left || _isPlayerDead)
        {
            return;
        }

        if (_targetEnemy != null && _targetCollectable != null)
        {
            var me = Transform.Position;
            var toEnemy = Vector3.Distance(me, _targetEnemy.Transform.Position);
            var toCollectable = Vector3.Distance(me, _targetCollectable.Transform.Position);
            if (toCollectable < toEnemy)
            {
                _targetEnemy = null;
            }
            else
            {
                _targetCollectable = null;
            }
        }

        if (_targetEnemy != null)
        {
            _targetEnemy.ApplyPreDamage(PreDamage(FireRateStat, Power));
            ReleaseProjectile(_targetEnemy.IsGonnaDie);
        }
        else
        {
            ReleaseProjectile(false);
        }

        var count = 1;
        while (true)
        {
            var fireRate = FireRateStat;
            Reload();
            if (fireRate > count)
            {
                ReleaseProjectile(false);
                count++;
            }
            else
            {
                break;
            }
        }
    }

    public void OnThrowAnimEnd(HandSide side) => _isShooting = false;

    /// <summary>Sends the knife in hand at the target (or through the end-zone row once it is reached).</summary>
    public void ReleaseProjectile(bool isGonnaDie)
    {
        var knife = _projectileOnHand;
        if (knife == null || _isPlayerDead)
        {
            return;
        }

        var power = Power;
        if (_gameEndReached && !_endGameShoot)
        {
            _endGameShoot = true;
            knife.ShootForGameEnd(_endGameEnemyHitList, _levelTransform);
        }
        else if (_targetEnemy != null)
        {
            knife.ShootProjectile(_targetEnemy, _levelTransform, power, isGonnaDie);
        }
        else if (_targetCollectable != null)
        {
            knife.ShootProjectileToCollectable(_targetCollectable, _levelTransform, power);
        }
        else
        {
            return;
        }

        Audio.Play(SoundEffect.Throw, 0.7f);
        _projectileOnHand = null;
    }

    /// <summary>Loads a fresh knife from the pool for the current power; a new model plays the level-up effect.</summary>
    public void Reload()
    {
        if (_isPlayerDead || ProjectileSpawnPos == null || _powerUpgrade == null)
        {
            return;
        }

        if (_projectileOnHand != null)
        {
            _projectileOnHand.ReturnToPool();
            _projectileOnHand = null;
        }

        var pool = ObjectPoolManager.Instance;
        var knife = pool?.SpawnObjectUnder<ProjectileBehaviour>(ObjectType.Projectile, ProjectileSpawnPos);
        if (knife == null)
        {
            return;
        }

        _projectileOnHand = knife;
        var power = Power;
        var index = knife.InitProjectile(power);
        if (index != _lastProjectileIndex)
        {
            _lastProjectileIndex = index;
            if (_initiallyReloaded)
            {
                ProjectileLevelUpParticle?.Play();
            }
        }

        if (power != _lastPower)
        {
            knife.PowerUpAnim();
            _lastPower = power;
        }
    }

    public void IncreasePower()
    {
        _powerGainedFromEnemies++;
        Reload();
    }

    public void OnUpGrade(UpgradeContainer upgrade)
    {
        if (upgrade != null && _powerUpgrade != null && upgrade.UpgradeKey == _powerUpgrade.UpgradeKey)
        {
            Reload();
        }
    }

    /// <summary>Death by enemy contact: shooting stops for good and both arms drop.</summary>
    public void OnPlayerDead()
    {
        UnSub();
        _isPlayerDead = true;
        if (ReloadRot == null)
        {
            return;
        }

        var pose = ReloadRot.LocalRotation;
        RightArmRoot?.RotateLocalTo(pose, 2f).SetEase(Ease.InCubic);
        LeftArmRoot?.RotateLocalTo(pose, 2f).SetEase(Ease.InCubic);
    }

    public void OnPlayerFall(Transform jumpPoint) => _isPlayerDead = true;

    /// <summary>The end zone: builds the hit list from the first segments' enemies and throws once more.</summary>
    public void OnGameEndReached(GameEndBehaviour gameEnd)
    {
        if (_gameEndReached || gameEnd == null)
        {
            return;
        }

        _gameEndReached = true;
        var power = (_powerUpgrade?.Stat ?? 0f) + _powerGainedFromEnemies;
        var segments = gameEnd.GameEndSegments;
        var list = _gameEndCandidates;
        list.Clear();
        for (var i = 0; power > i && i < segments.Count; i++)
        {
            var enemy = segments[i].Enemy;
            if (enemy != null)
            {
                list.Add(enemy);
            }
        }

        ShootForGameEnd(list);
    }

    public void ShootForGameEnd(List<EnemyBehaviour> enemyHitList)
    {
        _isShooting = true;
        _handAnimChanger?.SetThrowAnimSpeed(HandSide.Right, 1f / ShootInterval);
        _handAnimChanger?.PlayThrow(HandSide.Right);
        _endGameEnemyHitList.Clear();
        _endGameEnemyHitList.AddRange(enemyHitList);
    }

    /// <summary>
    /// The target loop as a routine body that can be started again once it has ended: while the character is
    /// alive and short of the end zone, throw at what is in range and wait for the throw, else wait the interval.
    /// </summary>
    private sealed class ShootingLoop : IEnumerator
    {
        private readonly PlayerShooterController _shooter;

        public ShootingLoop(PlayerShooterController shooter)
        {
            _shooter = shooter;
        }

        /// <summary>Set when started, cleared when the loop ends by itself (a loop stopped from outside stays in use).</summary>
        public bool InUse { get; set; }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var shooter = _shooter;
            if (shooter._isPlayerDead || shooter._gameEndReached)
            {
                Current = null;
                InUse = false;
                return false;
            }

            shooter._targetEnemy = shooter.FindClosestEnemy();
            shooter._targetCollectable = shooter.FindClosestCollectable();
            if (shooter._targetEnemy != null || shooter._targetCollectable != null)
            {
                shooter.ShootProjectile();
                Current = shooter._waitUntilShootingAnimEnds;
            }
            else
            {
                Current = shooter._waitForNewShootInterval;
            }

            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
