using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Physics;

public class TriggerContactTests
{
    private sealed class ContactLog : Behaviour
    {
        public readonly List<Collider> Contacts = new();

        protected internal override void OnTriggerContact(Collider other) => Contacts.Add(other);
    }

    private static void Steps(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(0.02f);
        }
    }

    [Fact]
    public void TriggerFiresOnceOnFirstContactAndAgainOnlyAfterSeparating()
    {
        var world = World.Create();
        var zone = new SceneObject("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4, 2, 2);
        var zoneLog = zone.AddComponent<ContactLog>();

        var runner = new SceneObject("runner");
        runner.Transform.Position = new Vector3(0, 0, -5);
        var body = runner.AddComponent<CapsuleCollider>();
        body.Radius = 0.3f;
        var runnerLog = runner.AddComponent<ContactLog>();

        Steps(world, 3);
        Assert.Empty(zoneLog.Contacts);

        runner.Transform.Position = new Vector3(0, 0, -1.1f);
        Steps(world, 1);
        runner.Transform.Position = new Vector3(0.5f, 0, 0);
        Steps(world, 5);
        Assert.Equal(new Collider[] { body }, zoneLog.Contacts);
        Assert.Equal(new Collider[] { trigger }, runnerLog.Contacts);

        runner.Transform.Position = new Vector3(0, 0, 5);
        Steps(world, 2);
        runner.Transform.Position = Vector3.Zero;
        Steps(world, 2);
        Assert.Equal(2, zoneLog.Contacts.Count);
    }

    [Fact]
    public void TwoTriggersMeetOnceAndADisabledColliderStopsCounting()
    {
        var world = World.Create();
        var a = new SceneObject("a");
        a.AddComponent<SphereCollider>().IsTrigger = true;
        var aLog = a.AddComponent<ContactLog>();
        var b = new SceneObject("b");
        var bCollider = b.AddComponent<SphereCollider>();
        bCollider.IsTrigger = true;
        b.Transform.Position = new Vector3(0.8f, 0, 0);
        Steps(world, 3);
        Assert.Single(aLog.Contacts);

        bCollider.Enabled = false;
        Steps(world, 2);
        bCollider.Enabled = true;
        Steps(world, 2);
        Assert.Equal(2, aLog.Contacts.Count);
    }

    private sealed class OrderLog : Behaviour
    {
        public List<(Collider Self, Collider Other)>? Log;

        protected internal override void OnTriggerContact(Collider other) => Log!.Add((GetComponent<Collider>()!, other));
    }

    [Fact]
    public void ContactsAreThoseOfCheckingEveryPairInTheSameOrder()
    {
        var world = World.Create();
        var random = new Random(7);
        var log = new List<(Collider Self, Collider Other)>();
        var colliders = new List<Collider>();
        Vector3 Somewhere() => new((float)random.NextDouble() * 6f - 3f, (float)random.NextDouble() * 2f, (float)random.NextDouble() * 120f);
        for (var i = 0; i < 160; i++)
        {
            var obj = new SceneObject("c" + i);
            obj.Transform.Position = Somewhere();
            Collider collider = (i % 3) switch
            {
                0 => obj.AddComponent<SphereCollider>(),
                1 => obj.AddComponent<CapsuleCollider>(),
                _ => obj.AddComponent<BoxCollider>(),
            };
            if (collider is BoxCollider box)
            {
                // Some long ones (ground strips, walls) among the small.
                box.Size = i % 20 == 2 ? new Vector3(1f, 1f, 60f) : new Vector3(1f, 1f, 1.5f);
            }

            collider.IsTrigger = i % 5 == 0;
            obj.AddComponent<OrderLog>().Log = log;
            colliders.Add(collider);
        }

        var touching = new HashSet<(Collider, Collider)>();
        var reported = 0;
        for (var step = 0; step < 40; step++)
        {
            foreach (var c in colliders)
            {
                c.Transform.Position += new Vector3(0f, 0f, (float)random.NextDouble() * 4f - 2f);
            }

            // Every trigger against every collider in list order, as the contacts are defined.
            var expected = new List<(Collider, Collider)>();
            var now = new HashSet<(Collider, Collider)>();
            for (var i = 0; i < colliders.Count; i++)
            {
                var a = colliders[i];
                if (!a.IsTrigger)
                {
                    continue;
                }

                for (var j = 0; j < colliders.Count; j++)
                {
                    var b = colliders[j];
                    if (j == i || (b.IsTrigger && j < i) || !Engine.Physics.Overlaps(a, b))
                    {
                        continue;
                    }

                    now.Add((a, b));
                    if (!touching.Contains((a, b)))
                    {
                        expected.Add((a, b));
                        expected.Add((b, a));
                    }
                }
            }

            touching = now;
            log.Clear();
            world.Step(0.02f);
            Assert.Equal(expected, log);
            reported += log.Count;
        }

        Assert.True(reported > 100, "only " + reported + " contact calls: the scene is too sparse to show anything");
    }
}
