using System.Numerics;
using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Bootstrap;
using Tossfield.Game.Content;

namespace Tossfield.TestSupport;

/// <summary>
/// A headless stretch of fighting for measurements: the pool, the two upgrades, a main camera, a straight
/// track with rows of enemies and crates, and the throwing character carried along it at the running
/// speed. Two identical halves let a measurement warm up on the first and count on the second.
/// </summary>
public sealed class CombatRehearsal
{
    /// <summary>World units per second, as the running character goes.</summary>
    public const float RunSpeed = 4.8f;

    /// <summary>Length of one half of the stretch.</summary>
    public const float HalfLength = 90f;

    private readonly HeadlessHost _host = new();

    private CombatRehearsal(World world, ObjectPoolManager pool, PlayerShooterController shooter, Transform level)
    {
        World = world;
        _host.Attach(world);
        Pool = pool;
        Shooter = shooter;
        Level = level;
    }

    public World World { get; }

    public ObjectPoolManager Pool { get; }

    public PlayerShooterController Shooter { get; }

    public Transform Level { get; }

    public Transform Character => Shooter.Transform;

    /// <summary>Throws released so far (each sends one or more knives).</summary>
    public int ThrowsReleased { get; private set; }

    /// <summary>Builds the stretch in a fresh world; the run starts at once.</summary>
    public static CombatRehearsal Start(float powerStat = 2f, float fireRateStat = 2f, int seed = 3)
    {
        var world = GameBootstrap.CreateWorld(new GameSetup { DataFolder = Path.Combine(Path.GetTempPath(), "tossfield-rehearsal"), Seed = seed });
        PlayerStats.Initialize(PlayerData.Stats);
        Tweens.SetCapacity(600);
        var pool = PoolTemplate.Template.Instantiate().GetComponent<ObjectPoolManager>()!;

        world.BeginDeferred();
        DamagePops.Build(null);
        var upgrades = new SceneObject("Upgrades").AddComponent<PlayerUpgradeManager>();
        upgrades.upgrades.Add(UpgradeKeys.PowerUpgrade, new UpgradeContainer(50, powerStat, 100f, new List<ValueModifier> { new(1f, ValueModifierType.Sum) }, new List<ValueModifier>(), true));
        upgrades.upgrades.Add(UpgradeKeys.FireRateUpgrade, new UpgradeContainer(9, fireRateStat, 200f, new List<ValueModifier>(), new List<ValueModifier>(), true));
        world.EndDeferred();

        var camera = Camera.CreateMain();
        var level = new Template("Rehearsal", parent =>
        {
            var root = new SceneObject("Rehearsal", parent);
            for (var half = 0; half < 2; half++)
            {
                var offset = half * HalfLength;
                for (var z = 14f; z < HalfLength - 4f; z += 9f)
                {
                    EnemyTemplates.Place(root.Transform, LevelObjectKinds.BasicEnemy, new Vector3(0f, 0f, offset + z));
                    EnemyTemplates.Place(root.Transform, LevelObjectKinds.BasicEnemy, new Vector3(0.6f, 0f, offset + z + 3f));
                    CrateTemplate.Build(root.Transform, new Vector3(-0.5f, 0f, offset + z + 5.5f), 6);
                }
            }

            var character = new SceneObject("Character", root.Transform);
            character.AddComponent<HandAnimChanger>();
            ShooterRig.Attach(character, character.Transform);
            return root;
        }).Instantiate();

        var shooter = level.GetComponentInChildren<PlayerShooterController>()!;
        var rehearsal = new CombatRehearsal(world, pool, shooter, level.Transform);
        camera.Transform.SetParent(shooter.Transform, false);
        camera.Transform.LocalPosition = new Vector3(0f, 5.2f, -6.2f);
        camera.Transform.LookAt(shooter.Transform.Position + new Vector3(0f, 0.6f, 5f));
        rehearsal._host.Frame();
        shooter.OnKnifeUIInit();
        shooter.StartShooting();
        HandAnimEventHolder.ThrowAnimOnPlace += rehearsal.OnThrowRelease;
        return rehearsal;
    }

    /// <summary>One frame: the character runs on, then the world steps.</summary>
    public void Step(float dt = 1f / 60f)
    {
        Character.Position += new Vector3(0f, 0f, RunSpeed * dt);
        _host.FrameTime = dt;
        _host.Frame();
    }

    /// <summary>Steps until the character has run to <paramref name="z"/>; returns the frames run.</summary>
    public int RunTo(float z, float dt = 1f / 60f)
    {
        var frames = 0;
        while (Character.Position.Z < z)
        {
            Step(dt);
            frames++;
        }

        return frames;
    }

    public int CountObjects() => World.CountObjects();

    private void OnThrowRelease(HandSide side)
    {
        if (side == HandSide.Right)
        {
            ThrowsReleased++;
        }
    }
}
