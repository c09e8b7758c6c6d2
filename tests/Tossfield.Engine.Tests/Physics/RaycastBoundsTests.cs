/*
 * Compares the world's ray queries with a plain loop over all the shapes. Nearest and Hits run the
 * exact geometry test on each collider and serve as the reference for Raycast and RaycastAll. A
 * difference means that the quick bounds check threw away a shape the ray really meets.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;
using PhysicsQueries = Tossfield.Engine.Physics;

namespace Tossfield.Engine.Tests.Physics;

/// <summary>Ray casts skip shapes whose bounds the ray plainly misses; they must find what testing every shape exactly finds.</summary>
public class RaycastBoundsTests
{
    [Fact]
    public void FindTheSameHitsAsTestingEveryShapeExactly()
    {
        World.Create();
        // The fixed seed gives the same shapes and rays on each run, so a failure can be repeated.
        var random = new Random(20);
        var colliders = new List<Collider>();
        for (var i = 0; i < 120; i++)
        {
            var obj = new SceneObject("shape " + i);
            obj.Transform.Position = new Vector3(Next(random, -6f, 6f), Next(random, -2f, 4f), Next(random, -5f, 400f));
            obj.Transform.Rotation = Quaternion.Normalize(new Quaternion(Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f)));
            // Uneven scales with random turns make bounds that are hard to get right.
            obj.Transform.LocalScale = new Vector3(Next(random, 0.2f, 2f), Next(random, 0.2f, 2f), Next(random, 0.2f, 2f));
            Collider c = (i % 3) switch
            {
                0 => obj.AddComponent<BoxCollider>(),
                1 => obj.AddComponent<SphereCollider>(),
                _ => obj.AddComponent<CapsuleCollider>(),
            };
            colliders.Add(c);
        }

        // Holds fewer hits than a ray might have, so the count is compared with the smaller of 16
        // and the true number.
        var all = new RaycastHit[16];
        for (var r = 0; r < 2000; r++)
        {
            // Rays along the track, across it, grazing and from inside shapes.
            var origin = r % 5 == 0
                ? colliders[r % colliders.Count].Transform.Position
                : new Vector3(Next(random, -8f, 8f), Next(random, -3f, 5f), Next(random, -10f, 400f));
            // The remainders of r overlap, so rays mix: r = 60 starts at a shape's centre, runs
            // straight along Z and has no limit.
            var direction = r % 4 == 0
                ? Vector3.UnitZ
                : Vector3.Normalize(new Vector3(Next(random, -1f, 1f), Next(random, -0.3f, 0.3f), Next(random, -1f, 1f)));
            var maxDistance = r % 3 == 0 ? float.PositiveInfinity : Next(random, 0.5f, 60f);

            var expected = Nearest(colliders, origin, direction, maxDistance);
            var found = PhysicsQueries.Raycast(origin, direction, out var hit, maxDistance);
            Assert.Equal(expected != null, found);
            if (found)
            {
                Assert.Same(expected, hit.Collider);
            }

            var n = PhysicsQueries.RaycastAll(origin, direction, all, maxDistance);
            Assert.Equal(Math.Min(all.Length, Hits(colliders, origin, direction, maxDistance)), n);
        }
    }

    private static Collider? Nearest(List<Collider> colliders, Vector3 origin, Vector3 direction, float maxDistance)
    {
        Collider? best = null;
        var bestDistance = maxDistance;
        foreach (var c in colliders)
        {
            // Each hit shortens the reach for the shapes after it. The null test accepts a first
            // hit lying exactly at the limit, and on a tie the earlier collider stays.
            if (Geometry.Raycast(c.WorldShape, origin, direction, bestDistance, out var d, out _) && (best == null || d < bestDistance))
            {
                best = c;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>
    /// Uses the full distance for each shape, as all hits count and not just the nearest.
    /// </summary>
    private static int Hits(List<Collider> colliders, Vector3 origin, Vector3 direction, float maxDistance) =>
        colliders.Count(c => Geometry.Raycast(c.WorldShape, origin, direction, maxDistance, out _, out _));

    private static float Next(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));
}
