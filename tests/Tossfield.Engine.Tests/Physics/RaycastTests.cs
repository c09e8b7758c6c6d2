/*
 * Checks ray and overlap queries against spheres, boxes and capsules. A test creates a world, puts
 * colliders into it with Place and calls the static queries, which take no world argument and so
 * answer for the current one. Expected distances are worked out by hand from centres and sizes,
 * except in the random track test, where a plain loop over the collider list gives the answer to
 * compare with. Scene changes made after the last step must show in the next query without another
 * step.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;
using PhysicsQueries = Tossfield.Engine.Physics;

namespace Tossfield.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Layer and position are set before the component is added, so the collider joins the physics
    /// world already in place. Size, rotation and flags are left to the caller, who changes them on
    /// the returned collider.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, int layer = Layers.Default)
        where T : Collider, new()
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        return obj.AddComponent<T>();
    }

    [Fact]
    public void RayIgnoresCollidersOnLayersOutsideItsMask()
    {
        World.Create();
        Layers.Define(8, "Enemy");
        var shield = Place<SphereCollider>("shield", new Vector3(0, 0, 3));
        var enemy = Place<SphereCollider>("enemy", new Vector3(0, 0, 6), layer: 8);

        // The shield at z = 3 is nearer but off the mask, so the ray goes on to the enemy. Its
        // centre is at 6 and its radius 0.5, which puts the front at 5.5 with the normal facing
        // back along the ray.
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, layerMask: Layers.Mask("Enemy")));
        Assert.Same(enemy, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 5.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // Without a mask the nearer shield wins again, which shows that the mask alone let the ray
        // past it.
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(shield, hit.Collider);
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: Layers.Mask(9)));
        // The nearest surface is at 3 - 0.5 = 2.5, just beyond the limit of 2.
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 2f));
    }

    [Fact]
    public void RayFindsCollidersWhereTheyAreNowBetweenSteps()
    {
        var world = World.Create();
        var carrier = new SceneObject("carrier");
        // The child gets no position of its own, so it sits on the carrier and moves only when the
        // carrier does.
        var carried = new SceneObject("carried", carrier.Transform).AddComponent<SphereCollider>();
        var moved = Place<BoxCollider>("moved", new Vector3(0, 0, 20));
        var leaving = Place<SphereCollider>("leaving", new Vector3(0, 0, 2));
        // The step lets the world take in the old places: carried at 0, moved at 20, leaving at 2.
        // A query answering from those would hit the sphere at 2, which is about to be switched
        // off.
        world.Step(0.02f);

        // Moved by a parent, moved itself, grown and switched off since the step: each query sees it as it is.
        carrier.Transform.Position = new Vector3(0, 0, 10);
        moved.Transform.Position = new Vector3(0, 0, 5);
        leaving.Enabled = false;
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(moved, hit.Collider);
        // Centred at 5 with length 8, the box now spans z = 1 to 9, so its front face is at 1.
        moved.Size = new Vector3(1, 1, 8);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(1f, hit.Distance, 4);
        // Switching off the owning object must count as much as disabling the collider. What
        // remains is the carried sphere, whose front is at 10 - 0.5 = 9.5.
        moved.SceneObject.SetActive(false);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(carried, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 4);
        // The buffer has room for four, so a count of 1 proves that the inactive box and the
        // disabled sphere are both left out.
        Assert.Equal(1, PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, new RaycastHit[4]));
    }

    [Fact]
    public void RayFindsTheHitOfTryingEveryColliderInListOrder()
    {
        // A long track of mixed, turned, long, layered, trigger, switched-off and doubled colliders, moved
        // between steps; rays from everywhere, every way (across the track too), far and near.
        var world = World.Create();
        Layers.Define(8, "Enemy");
        // A fixed seed repeats the same scene and rays on every run. All draws share this
        // generator, so adding or reordering one changes everything after it.
        var random = new Random(11);
        float Next(float lo, float hi) => lo + ((float)random.NextDouble() * (hi - lo));
        var colliders = new List<Collider>();
        for (var i = 0; i < 400; i++)
        {
            var position = new Vector3(Next(-4, 4), Next(0, 3), Next(0, 150));
            Collider c = (i % 4) switch
            {
                0 => Place<SphereCollider>("s", position, layer: i % 3 == 0 ? 8 : Layers.Default),
                1 => Place<CapsuleCollider>("c", position, layer: i % 3 == 0 ? 8 : Layers.Default),
                _ => Place<BoxCollider>("b", position, layer: i % 3 == 0 ? 8 : Layers.Default),
            };
            c.Transform.Rotation = Rotations.Euler(Next(0, 360), Next(0, 360), 0);
            if (c is BoxCollider box)
            {
                // The remainder 2 picks slabs 30 long, but only where i is also a box: 2, 27 and
                // 102 are, while 52 is a sphere and 77 a capsule. Such slabs reach far from their
                // centres, which a search by position along the track has to allow for.
                box.Size = i % 25 == 2 ? new Vector3(3, 0.2f, 30) : new Vector3(Next(0.2f, 3), Next(0.2f, 3), Next(0.2f, 3));
            }

            c.IsTrigger = i % 11 == 0;
            c.Enabled = i % 13 != 0;
            colliders.Add(c);
        }

        // Equal twins: the earlier in the list is the hit.
        for (var i = 0; i < 10; i++)
        {
            // An index divisible by four is a sphere, so the twin has the same shape and place as
            // its model and gives equal distances. It is added later and must lose the tie
            // wherever both may be hit, until a round moves one of them.
            var twin = Place<SphereCollider>("twin", colliders[i * 4].Transform.Position);
            colliders.Add(twin);
        }

        var rays = 0;
        for (var round = 0; round < 4; round++)
        {
            // Stepping comes before the moves, so the rays below meet up to 40 colliders that have
            // shifted since the world last stepped.
            world.Step(0.02f);
            for (var i = 0; i < 40; i++)
            {
                var c = colliders[random.Next(colliders.Count)];
                c.Transform.Position += new Vector3(0, 0, Next(-3, 3));
            }

            for (var r = 0; r < 300; r++)
            {
                var origin = new Vector3(Next(-6, 6), Next(-1, 4), Next(-10, 160));
                // One ray in five aims at a collider's centre, one runs across the track with no z
                // part, one runs straight back along it and two go anywhere. Their lengths differ,
                // so the query has to normalise the direction as the reference loop does.
                var direction = (r % 5) switch
                {
                    0 => colliders[random.Next(colliders.Count)].Transform.Position - origin,
                    1 => new Vector3(Next(-1, 1), Next(-0.3f, 0.3f), 0),
                    2 => -Vector3.UnitZ,
                    _ => new Vector3(Next(-1, 1), Next(-1, 1), Next(-1, 1)),
                };
                // The remainders by 3, 4 and 7 share no factor, so limited range, layer mask and
                // triggers occur in every combination over the 300 rays.
                var maxDistance = r % 3 == 0 ? Next(0, 40) : float.PositiveInfinity;
                var mask = r % 4 == 0 ? Layers.Mask("Enemy") : Layers.Everything;
                var triggers = r % 7 == 0;

                var expected = EveryColliderInListOrder(origin, direction, maxDistance, mask, triggers, out var expectedHit);
                Assert.Equal(expected, PhysicsQueries.Raycast(origin, direction, out var hit, maxDistance, mask, triggers));
                // The whole hit is compared, not just the collider. On a miss the expected hit is
                // the default value, so the query must leave nothing behind in its result.
                Assert.Equal(expectedHit, hit);
                rays += expected ? 1 : 0;
            }
        }

        // There are 4 × 300 = 1200 rays in all. At least a quarter must hit, or the comparison
        // would mostly be of misses.
        Assert.InRange(rays, 300, 1200);
    }

    /// <summary>
    /// The reference answer: it tries the colliders one after another with no shortcut and keeps
    /// the nearest hit. The direction is normalised first, so distances are in world units.
    /// </summary>
    private static bool EveryColliderInListOrder(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        var found = false;
        direction = Vector3.Normalize(direction);
        foreach (var c in PhysicsWorld.Current.Colliders)
        {
            // Eligibility is checked first because the shape may be read only for an entry that
            // passes. Once something is hit, its distance becomes the range limit, and the strict
            // comparison keeps the earlier collider on a tie: after a hit at 5, a twin at 5 is not
            // less than 5.
            if (PhysicsQueries.Eligible(c, mask, triggers)
                && Geometry.Raycast(c!.WorldShape, origin, direction, found ? hit.Distance : maxDistance, out var distance, out var normal)
                && (!found || distance < hit.Distance))
            {
                found = true;
                hit = new RaycastHit(origin + (direction * distance), normal, distance, c);
            }
        }

        return found;
    }

    [Fact]
    public void RayMeetsTurnedBoxesAndCapsulesOnTheirSurface()
    {
        World.Create();
        var box = Place<BoxCollider>("box", new Vector3(0, 0, 10));
        box.Size = new Vector3(2, 2, 2);
        // Turned by 45 degrees, the box meets the ray with an edge. That edge is half the diagonal
        // of a 2 by 2 square from the centre, so the hit is at 10 - 1.414 = 8.586.
        box.Transform.Rotation = Rotations.Euler(0, 45, 0);
        var capsule = Place<CapsuleCollider>("capsule", new Vector3(5, 0, 0));
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        // Direction 2 lays the capsule along z. With height 3 and radius 0.5 it spans -1.5 to 1.5,
        // and the centres of its round ends are at -1 and 1.
        capsule.Direction = 2;

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);

        // At z = 1.2 the ray passes 0.2 beyond the end's centre, where half the width is √(0.25 -
        // 0.04) = 0.458, so it hits at about 4.542.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 0, 1.2f), Vector3.UnitX, out hit));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(5f - MathF.Sqrt(0.25f - 0.2f * 0.2f), hit.Distance, 3); // through the rounded end

        // Coming down the capsule's axis from z = 10, the ray meets the tip at 1.5 after 8.5.
        Assert.True(PhysicsQueries.Raycast(new Vector3(5, 0, 10), -Vector3.UnitZ, out hit));
        Assert.Equal(8.5f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void RayStartingInsideAColliderPassesOutOfIt()
    {
        World.Create();
        // The ray starts at this sphere's centre, and leaving it must not count as a hit.
        Place<SphereCollider>("around", Vector3.Zero);
        var far = Place<SphereCollider>("far", new Vector3(0, 0, 4));
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void QueriesFillCallerBuffersNearestFirstWithoutAllocating()
    {
        World.Create();
        for (var i = 0; i < 6; i++)
        {
            // The spheres go in farthest first, at z = 12 down to 2, so list order cannot pass for
            // nearest first.
            Place<SphereCollider>("s" + i, new Vector3(0, 0, 12 - 2 * i));
        }

        var hits = new RaycastHit[3];
        var around = new Collider[8];
        // This call runs before the counter is read, so that one-time allocations it causes are
        // not charged to the measured calls.
        PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var n = PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits);
        var m = PhysicsQueries.OverlapSphere(new Vector3(0, 0, 4), 1.6f, around);
        PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Six spheres lie on the ray but the buffer holds three, so the count stops there and the
        // three nearest are kept.
        Assert.Equal(3, n);
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f }, new[] { hits[0].Distance, hits[1].Distance, hits[2].Distance });
        // Spheres at z = 2, 4 and 6 touch, since a centre 2 away is within 1.6 + 0.5 = 2.1. The
        // next one, at 8, is 4 away.
        Assert.Equal(3, m);
    }

    /// <summary>
    /// Offsets lie just either side of touching a box that reaches 1 from its centre. At (1.4, 1.4)
    /// the box edge is √0.32 = 0.566 from the sphere's centre, beyond its radius of 0.5; at (1.3,
    /// 1.3) it is 0.424, within it. A unit box turned by 45 degrees reaches 0.707, so it touches up
    /// to 1.707, between 1.6 and 1.8.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Pairs => new()
    {
        { "sphere-box edge", new Vector3(1.4f, 1.4f, 0), false },
        { "sphere-box corner", new Vector3(1.3f, 1.3f, 0), true },
        { "sphere-box face", new Vector3(1.4f, 0, 0), true },
        { "capsule-box", new Vector3(0, 0, 1.9f), true },
        { "capsule-box apart", new Vector3(0, 0, 2.1f), false },
        { "box-box turned", new Vector3(1.6f, 0, 0), true },
        { "box-box turned apart", new Vector3(1.8f, 0, 0), false },
        { "capsule-capsule", new Vector3(0.9f, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ShapePairsOverlapOnlyWhenTheyTouch(string pair, Vector3 offset, bool expected)
    {
        World.Create();
        Collider a = Place<BoxCollider>("unit box", Vector3.Zero);
        ((BoxCollider)a).Size = new Vector3(2, 2, 2);
        Collider b;
        // Only the part before the first space picks the shapes; the rest just names the case. A
        // name that matches no label runs as two capsules.
        switch (pair.Split(' ')[0])
        {
            case "sphere-box":
                b = Place<SphereCollider>("s", offset);
                break;
            case "capsule-box":
                var cap = Place<CapsuleCollider>("c", offset);
                cap.Direction = 2;
                // Half the height is 1 along z, so the capsule touches the box up to an offset of
                // 2, between the rows 1.9 and 2.1.
                cap.Height = 2f;
                cap.Radius = 0.5f;
                b = cap;
                break;
            case "box-box":
                b = Place<BoxCollider>("b", offset);
                b.Transform.Rotation = Rotations.Euler(0, 45, 0);
                break;
            default:
                a.Enabled = false;
                a = Place<CapsuleCollider>("c1", Vector3.Zero);
                b = Place<CapsuleCollider>("c2", offset);
                b.Transform.Rotation = Rotations.Euler(90, 0, 0);
                break;
        }

        Assert.Equal(expected, PhysicsQueries.Overlaps(a, b));
    }
}
