/*
 * Tests the pool that lends out copies of a template and takes them back, using a bare coin in
 * place of the game's real ones. NewPool creates a fresh world and a pool with one kind, Coin, so
 * Projectile serves as the unknown kind. A copy is active while lent out, and inactive under the
 * pool's own transform once returned. The tests follow copies through growth, reuse, return in
 * mid-tween, destruction by others, headroom between levels and spawning under a holder.
 */
using System.Numerics;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Tests.Runtime;
using Xunit;

namespace Tossfield.Game.Tests.Combat;

public class ObjectPoolManagerTests
{
    /// <summary>
    /// An empty component that gives the generic spawn methods something to find on a copy.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Shared by the tests, but only as a recipe: each pool builds its own copies from it.
    /// </summary>
    private static readonly Template CoinTemplate = new("Coin", parent =>
    {
        var obj = new SceneObject("Coin", parent);
        obj.AddComponent<Marker>();
        return obj;
    });

    private static ObjectPoolManager NewPool(int coinPoolSize)
    {
        World.Create();
        // The pool entry is added while the template is being built, so the copies already exist
        // when Instantiate returns and no frame has to be stepped first.
        var template = new Template("Pool", parent =>
        {
            var obj = new SceneObject("Pool", parent);
            var pool = obj.AddComponent<ObjectPoolManager>();
            pool.ObjectPool.Add(new PooledObject(ObjectType.Coin, CoinTemplate, coinPoolSize));
            return obj;
        });
        return template.Instantiate().GetComponent<ObjectPoolManager>()!;
    }

    [Fact]
    public void SpawningPastTheSizeGrowsByOneAndAReturnedCopyIsHandedOutFirst()
    {
        var pool = NewPool(3);
        Assert.Equal(3, pool.CopiesOf(ObjectType.Coin).Count);
        Assert.All(pool.CopiesOf(ObjectType.Coin), c => Assert.False(c.ActiveSelf));

        var spawned = new List<Marker>();
        // The pool holds 3, so the fourth spawn has to build a copy; the count grows to 4 and not
        // further.
        for (var i = 0; i < 4; i++)
        {
            spawned.Add(pool.SpawnObject<Marker>(ObjectType.Coin, new Vector3(i, 0f, 0f), Quaternion.Identity)!);
        }

        Assert.Equal(4, pool.CopiesOf(ObjectType.Coin).Count);
        Assert.Equal(4, spawned.Distinct().Count());
        Assert.All(spawned, m => Assert.True(m.SceneObject.ActiveSelf));
        // A lent copy is a root placed at the given world position, no longer a child of the pool.
        Assert.Null(spawned[3].Transform.Parent);
        Assert.Equal(new Vector3(3f, 0f, 0f), spawned[3].Transform.Position);

        pool.ReturnObjectToPool(spawned[1].SceneObject);
        Assert.False(spawned[1].SceneObject.ActiveSelf);
        Assert.Same(pool.Transform, spawned[1].Transform.Parent);

        // With the other three still lent out, the returned copy is the only free one, and reusing
        // it keeps the count at 4.
        var again = pool.SpawnObject<Marker>(ObjectType.Coin, Vector3.Zero, Quaternion.Identity);
        Assert.Same(spawned[1], again);
        Assert.Equal(4, pool.CopiesOf(ObjectType.Coin).Count);
    }

    [Fact]
    public void ReturningEverythingStopsTweensMidFlightAndBringsStuckCopiesBack()
    {
        var pool = NewPool(2);
        var coin = pool.SpawnObject<Marker>(ObjectType.Coin, Vector3.Zero, Quaternion.Identity)!;
        var holder = new SceneObject("EnemyPart");
        // Puts the coin under a foreign object, the way a knife ends up stuck in an enemy.
        coin.Transform.SetParent(holder.Transform, true);
        coin.Transform.MoveTo(new Vector3(0f, 0f, 10f), 1f).SetEase(Ease.Linear);
        var world = World.Current;
        // 25 steps of 0.02 s are half of the one-second tween, so the coin is stopped about
        // midway.
        for (var i = 0; i < 25; i++)
        {
            world.Step(0.02f);
        }

        var stoppedAt = coin.Transform.Position;
        pool.ReturnAllObjectsToPool();
        // These steps would carry the coin onward if its tween had survived the return.
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.02f);
        }

        Assert.False(coin.Transform.IsTweening());
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.Same(pool.Transform, coin.Transform.Parent);
        Assert.Equal(stoppedAt, coin.Transform.Position);

        // Destroying the former holder does not take the copy with it.
        SceneObject.DestroyImmediate(holder);
        // A scene object reads as true only while it has not been destroyed. The coin survives
        // because the return moved it from the holder to the pool.
        Assert.True(coin.SceneObject);
    }

    [Fact]
    public void CopiesDestroyedElsewhereAreDroppedAndUnknownKindsOrComponentsAreReported()
    {
        var pool = NewPool(2);
        var first = pool.SpawnObject(ObjectType.Coin, Vector3.Zero, Quaternion.Identity)!;
        SceneObject.DestroyImmediate(first);
        // Returning a destroyed copy must neither throw nor put it back in circulation. Of the 2
        // copies one is gone, so the next spawn hands out the other and the list holds just that
        // one.
        pool.ReturnObjectToPool(first);

        var next = pool.SpawnObject(ObjectType.Coin, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(next);
        Assert.Single(pool.CopiesOf(ObjectType.Coin));

        // An unknown kind is logged as an error and gives null, whereas a known kind without the
        // requested component throws.
        using var log = new LogCapture();
        Assert.Null(pool.SpawnObject<Marker>(ObjectType.Projectile, Vector3.Zero, Quaternion.Identity));
        Assert.Null(pool.SpawnObject(ObjectType.Projectile, Vector3.Zero, Quaternion.Identity));
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text == "Pool does not contain specified key, Projectile!");
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text == "Pooled Objects does not contain key Projectile!");

        var error = Assert.Throws<InvalidOperationException>(() => pool.SpawnObject<Camera>(ObjectType.Coin, Vector3.Zero, Quaternion.Identity));
        Assert.Equal("Spawned object does not contain the specified component!", error.Message);
    }

    [Fact]
    public void ALevelStartsWithAQuarterMoreCopiesThanThePeakSoFarSoGoingALittlePastItBuildsNothing()
    {
        var pool = NewPool(4);
        // Nothing has been lent yet, so the peak is 0 and the 4 existing copies are already
        // enough.
        pool.KeepHeadroom();
        Assert.Equal(4, pool.CopiesOf(ObjectType.Coin).Count);

        var lent = new List<Marker>();
        // Lending 8 from a pool of 4 raises both the size and the recorded peak to 8.
        for (var i = 0; i < 8; i++)
        {
            lent.Add(pool.SpawnObject<Marker>(ObjectType.Coin, Vector3.Zero, Quaternion.Identity)!);
        }

        Assert.Equal(8, pool.PeakInUse(ObjectType.Coin));
        pool.ReturnAllObjectsToPool();
        pool.KeepHeadroom();
        // The peak of 8, its quarter of 2 and a further 2 make 12. The peak outlives the return of
        // the copies, which is why it can be used here.
        Assert.Equal(8 + 2 + 2, pool.CopiesOf(ObjectType.Coin).Count);
        Assert.All(pool.CopiesOf(ObjectType.Coin), c => Assert.False(c.ActiveSelf));

        // Uses up exactly the 12 copies prepared, 4 past the old peak, without building another.
        for (var i = 0; i < 12; i++)
        {
            pool.SpawnObject<Marker>(ObjectType.Coin, Vector3.Zero, Quaternion.Identity);
        }

        Assert.Equal(12, pool.CopiesOf(ObjectType.Coin).Count);
        Assert.Equal(12, pool.PeakInUse(ObjectType.Coin));
    }

    [Fact]
    public void ACopyHandedOutUnderAHolderSitsOnItsOriginWithoutBecomingARoot()
    {
        var pool = NewPool(2);
        var hand = new SceneObject("Hand");
        // The hand is moved and turned away from the origin so that local and world placement
        // cannot be mistaken for each other.
        hand.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        var first = pool.SpawnObject<Marker>(ObjectType.Coin, new Vector3(9f, 9f, 9f), Quaternion.Identity)!;
        // Leaves an offset on the copy, so the zero local position below proves that handing it
        // out again resets it.
        first.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        pool.ReturnObjectToPool(first.SceneObject);
        // Taken as an array while the copy is back under the pool, so that later changes to the
        // scene cannot alter the list it is compared with.
        var roots = pool.SceneObject.Scene!.Roots.ToArray();

        var held = pool.SpawnObjectUnder<Marker>(ObjectType.Coin, hand.Transform)!;

        Assert.Same(first, held);
        Assert.Same(hand.Transform, held.Transform.Parent);
        Assert.True(held.IsActiveAndEnabled);
        Assert.Equal(Vector3.Zero, held.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, held.Transform.LocalRotation);
        Assert.Equal(hand.Transform.Position, held.Transform.Position);
        Assert.Equal(roots, pool.SceneObject.Scene!.Roots);
        Assert.Null(pool.SpawnObjectUnder<Marker>(ObjectType.Projectile, hand.Transform));
    }
}
