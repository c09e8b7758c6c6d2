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
}
