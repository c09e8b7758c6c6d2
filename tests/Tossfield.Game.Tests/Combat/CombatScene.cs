/*
 * Builds a small world for the combat tests and steps it at a fixed frame length, so simulated
 * time depends on frame counts and not on the wall clock. Create sets up the stats, pool, upgrades
 * and camera before the level, then runs one frame, so tests start with a scene that has already
 * been stepped once. Tests then act on the objects directly and call Run or RunUntil to let
 * tweens, flights and timers go on.
 */
using System.Numerics;
using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Content;

namespace Tossfield.Game.Tests.Combat;

/// <summary>
/// A small fighting scene without the rest of the game: the stat store, the pool of knives and coins, the
/// two upgrades with chosen stats, a main camera, and a level root holding what the test places and the
/// character with its throwing arms at the origin, looking along +z.
/// </summary>
internal sealed class CombatScene
{
    public const float Dt = 0.02f;

    private CombatScene(World world)
    {
        World = world;
    }

    public World World { get; }

    public ObjectPoolManager Pool { get; private set; } = null!;

    public PlayerUpgradeManager Upgrades { get; private set; } = null!;

    public Transform Level { get; private set; } = null!;

    /// <summary>
    /// Stays null, as Shooter does, when the scene is created without a character.
    /// </summary>
    public SceneObject Character { get; private set; } = null!;

    public PlayerShooterController Shooter { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    /// <summary>
    /// The populate callback runs while the level is being instantiated, after the pool, upgrades
    /// and camera exist but before the character is added and before the first frame. Locals
    /// assigned in it are therefore set when Create returns, and values it writes are in place for
    /// that frame.
    /// </summary>
    public static CombatScene Create(float powerStat = 1f, float fireRateStat = 1f, Action<Transform>? populate = null, bool withCharacter = true, int seed = 7)
    {
        var world = World.Create(new WorldOptions { Seed = seed });
        PlayerStats.Initialize(PlayerData.Stats);
        var scene = new CombatScene(world);
        scene.Pool = PoolTemplate.Template.Instantiate().GetComponent<ObjectPoolManager>()!;

        // Both upgrade entries are added inside the deferred span, so the manager holds them by
        // the time EndDeferred is called.
        world.BeginDeferred();
        scene.Upgrades = new SceneObject("Upgrades").AddComponent<PlayerUpgradeManager>();
        scene.Upgrades.upgrades.Add(UpgradeKeys.PowerUpgrade, new UpgradeContainer(50, powerStat, 100f, new List<ValueModifier> { new(1f, ValueModifierType.Sum) }, new List<ValueModifier>(), true));
        scene.Upgrades.upgrades.Add(UpgradeKeys.FireRateUpgrade, new UpgradeContainer(9, fireRateStat, 200f, new List<ValueModifier>(), new List<ValueModifier>(), true));
        world.EndDeferred();

        scene.Camera = Camera.CreateMain();
        scene.Camera.Transform.Position = new Vector3(0f, 5f, -6f);
        scene.Camera.Transform.LookAt(new Vector3(0f, 0.6f, 5f));

        var level = new Template("Level", parent =>
        {
            var root = new SceneObject("Level", parent);
            populate?.Invoke(root.Transform);
            if (withCharacter)
            {
                var character = new SceneObject("Character", root.Transform);
                character.AddComponent<HandAnimChanger>();
                ShooterRig.Attach(character, character.Transform);
            }

            return root;
        }).Instantiate();
        scene.Level = level.Transform;
        if (withCharacter)
        {
            scene.Character = level.Transform.Find("Character")!.SceneObject;
            scene.Shooter = scene.Character.GetComponent<PlayerShooterController>()!;
        }

        world.Step(Dt);
        return scene;
    }

    public void Run(float seconds)
    {
        // Rounds to the nearest whole frame, so 0.1 s is 5 frames and anything under half a frame
        // steps nothing.
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            World.Step(Dt);
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        // Rounds up, so a part of a frame still gets a step. The condition is tested before each
        // step and once more after the last, so one that already holds costs no time and one met
        // on the final frame still counts.
        var frames = (int)MathF.Ceiling(maxSeconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            World.Step(Dt);
        }

        return condition();
    }

    /// <summary>Knives lent out by the pool and not in the hand.</summary>
    public int KnivesThrown()
    {
        var n = 0;
        foreach (var copy in Pool.CopiesOf(ObjectType.Projectile))
        {
            // Without a character there is no Shooter, so the count is 0 even if a test has
            // spawned knives itself.
            if (copy.ActiveSelf && Shooter != null && copy.GetComponent<ProjectileBehaviour>() != Shooter.ProjectileOnHand)
            {
                n++;
            }
        }

        return n;
    }

    public int CoinsOut()
    {
        var n = 0;
        foreach (var copy in Pool.CopiesOf(ObjectType.Coin))
        {
            if (copy.ActiveSelf)
            {
                n++;
            }
        }

        return n;
    }

    public static EnemyBehaviour Enemy(Transform parent, float x, float z, int health = 1, int coins = 3, string kind = "Basic")
    {
        // Health, coins and walking are set after placing, so they replace whatever the template
        // gave. Turning WalkIdle off keeps the enemy at its spot; a test about pacing has to turn
        // it on again.
        var enemy = EnemyTemplates.Place(parent, kind, new Vector3(x, 0f, z));
        enemy.EnemyHealth = health;
        enemy.CurrencyToGain = coins;
        enemy.WalkIdle = false;
        return enemy;
    }
}
