/*
 * Checks when trigger colliders report contact to the behaviours beside them. Logging behaviours
 * record each call while the world is stepped. The first two tests play out small scenes by hand;
 * the last changes a random scene before each of 40 steps, works out the expected calls by testing
 * pairs directly, and compares them with the log, order included. A pair is reported in the step
 * that first finds it touching, so the expectation has to carry the touching pairs from one step
 * to the next.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>
    /// Sits on the same object as a collider and records the other collider of each contact, so
    /// both sides of a pair can be checked separately.
    /// </summary>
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

        // At z = -5 the runner is well clear of the zone, which reaches only to z = -1.
        Steps(world, 3);
        Assert.Empty(zoneLog.Contacts);

        // With radius 0.3 the runner reaches z = -0.8, past the zone's face at -1, so this single
        // step makes the first contact.
        runner.Transform.Position = new Vector3(0, 0, -1.1f);
        Steps(world, 1);
        // Moving further in keeps the pair touching, so five more steps must add no call. Both
        // sides have heard of it once, the plain collider as well as the trigger.
        runner.Transform.Position = new Vector3(0.5f, 0, 0);
        Steps(world, 5);
        Assert.Equal(new Collider[] { body }, zoneLog.Contacts);
        Assert.Equal(new Collider[] { trigger }, runnerLog.Contacts);

        // Steps must run while the runner is away: contact is judged step by step, so leaving and
        // returning between two steps would look like one unbroken contact.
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
        // Two spheres of radius 0.5 touch up to 1 apart, so at 0.8 they overlap from the first
        // step.
        b.Transform.Position = new Vector3(0.8f, 0, 0);
        Steps(world, 3);
        // Both colliders are triggers, yet the pair counts once and not once for each trigger.
        Assert.Single(aLog.Contacts);

        // Neither sphere moves. Stepping while one is disabled ends the contact, so enabling it
        // again makes a new one.
        bCollider.Enabled = false;
        Steps(world, 2);
        bCollider.Enabled = true;
        Steps(world, 2);
        Assert.Equal(2, aLog.Contacts.Count);
    }

    /// <summary>
    /// All instances write to one shared list, which makes the order of calls across objects
    /// visible. Log must be set before the first step, as the callback uses it unchecked, and the
    /// object's own collider is looked up to tell who was called.
    /// </summary>
    private sealed class OrderLog : Behaviour
    {
        public List<(Collider Self, Collider Other)>? Log;

        protected internal override void OnTriggerContact(Collider other) => Log!.Add((GetComponent<Collider>()!, other));
    }

    /// <summary>What changes between steps: the sweep keeps what it knew of every collider that did not move, so each kind of change must reach it.</summary>
    public enum SceneChange
    {
        EveryColliderMoves,
        AFewMove,
        ParentsCarryTheirChildren,
        ShapesAndTriggerFlagsChange,
        CollidersLeaveAndComeBack,
    }

    [Theory]
    [InlineData(SceneChange.EveryColliderMoves)]
    [InlineData(SceneChange.AFewMove)]
    [InlineData(SceneChange.ParentsCarryTheirChildren)]
    [InlineData(SceneChange.ShapesAndTriggerFlagsChange)]
    [InlineData(SceneChange.CollidersLeaveAndComeBack)]
    public void ContactsAreThoseOfCheckingEveryPairInTheSameOrder(SceneChange change)
    {
        var world = World.Create();
        // The seed is fixed, so a failing step can be repeated exactly. Scene and changes draw
        // from the same generator, and an extra draw anywhere alters the rest of the run.
        var random = new Random(7);
        var log = new List<(Collider Self, Collider Other)>();
        var colliders = new List<Collider>();
        var parents = new List<SceneObject>();
        for (var p = 0; p < 8; p++)
        {
            var parent = new SceneObject("parent" + p);
            parent.Transform.Position = new Vector3(0f, 0f, p * 15f);
            parents.Add(parent);
        }

        Vector3 Somewhere() => new((float)random.NextDouble() * 6f - 3f, (float)random.NextDouble() * 2f, (float)random.NextDouble() * 120f);
        // The number settles kind, size and trigger flag: 10 gives a capsule that is a trigger, 11
        // a box that is not.
        Collider Make(int i)
        {
            var obj = new SceneObject("c" + i, change == SceneChange.ParentsCarryTheirChildren ? parents[i % parents.Count].Transform : null);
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
            return collider;
        }

        for (var i = 0; i < 160; i++)
        {
            colliders.Add(Make(i));
        }

        // Shifts by up to 2 either way along z, about the size of a collider, so pairs both meet
        // and part during the run.
        Vector3 Nudge() => new(0f, 0f, (float)random.NextDouble() * 4f - 2f);
        // A touching pair is a pair whichever of the two is the trigger (one may stop being one while they touch).
        var touching = new HashSet<(int, int)>();
        var reported = 0;
        for (var step = 0; step < 40; step++)
        {
            switch (change)
            {
                case SceneChange.EveryColliderMoves:
                    foreach (var c in colliders)
                    {
                        c.Transform.Position += Nudge();
                    }

                    break;
                case SceneChange.AFewMove:
                    for (var k = 0; k < 12; k++)
                    {
                        // Up to 6 either way, so the few that move can pass right by neighbours
                        // that stay where they are.
                        colliders[random.Next(colliders.Count)].Transform.Position += Nudge() * 3f;
                    }

                    break;
                case SceneChange.ParentsCarryTheirChildren:
                    foreach (var parent in parents)
                    {
                        parent.Transform.Position += Nudge();
                        parent.Transform.Rotate(new Vector3(0f, (float)random.NextDouble() * 20f, 0f));
                    }

                    // A child read in between (its parent clean again) must still be seen moving with the parent.
                    _ = colliders[step % colliders.Count].Transform.Position;
                    break;
                case SceneChange.ShapesAndTriggerFlagsChange:
                    for (var k = 0; k < 12; k++)
                    {
                        var c = colliders[random.Next(colliders.Count)];
                        switch (c)
                        {
                            case BoxCollider box:
                                // About one resize in four makes the box 30 long, so a collider
                                // that has not moved may suddenly reach many others.
                                box.Size = new Vector3(1f, 1f, random.Next(4) == 0 ? 30f : 0.5f + (float)random.NextDouble() * 3f);
                                break;
                            case SphereCollider sphere:
                                sphere.Radius = 0.2f + (float)random.NextDouble() * 2f;
                                break;
                            case CapsuleCollider capsule:
                                capsule.Direction = random.Next(3);
                                break;
                        }

                        c.Center = new Vector3(0f, 0f, (float)random.NextDouble() * 2f);
                        // Of the twelve picks, 1, 5 and 9 are also scaled and 0, 3, 6 and 9 change
                        // their trigger flag, so the kinds of change occur both alone and
                        // together.
                        if (k % 4 == 1)
                        {
                            c.Transform.LocalScale = new Vector3(1f, 1f, 0.5f + (float)random.NextDouble());
                        }

                        if (k % 3 == 0)
                        {
                            c.IsTrigger = !c.IsTrigger;
                        }
                    }

                    break;
                case SceneChange.CollidersLeaveAndComeBack:
                    for (var k = 0; k < 10; k++)
                    {
                        var at = random.Next(colliders.Count);
                        var c = colliders[at];
                        switch (k % 4)
                        {
                            case 0:
                                // Toggling, here and for Enabled below, brings back colliders that
                                // an earlier step took out.
                                c.SceneObject.SetActive(!c.SceneObject.ActiveSelf);
                                break;
                            case 1:
                                c.Enabled = !c.Enabled;
                                break;
                            case 2:
                                SceneObject.Destroy(c.SceneObject);
                                // The new collider takes the destroyed one's slot, so later picks
                                // do not touch a dead object. Since k is below 10 the number is
                                // not reused: step 3 with k = 6 gives 1036. Only k = 2 and 6 come
                                // here, and neither number divides by five, so replacements start
                                // as plain colliders.
                                colliders[at] = Make(1000 + (step * 10) + k);
                                break;
                            default:
                                c.Transform.Position += Nudge() * 3f;
                                break;
                        }
                    }

                    break;
            }

            // Every trigger against every collider in list order (the order colliders came into play), as the contacts are defined.
            var order = new List<Collider>();
            foreach (var c in PhysicsWorld.Of(world).Colliders)
            {
                if (c is { IsActiveAndEnabled: true })
                {
                    order.Add(c);
                }
            }

            var expected = new List<(Collider, Collider)>();
            var now = new HashSet<(int, int)>();
            for (var i = 0; i < order.Count; i++)
            {
                var a = order[i];
                if (!a.IsTrigger)
                {
                    continue;
                }

                for (var j = 0; j < order.Count; j++)
                {
                    var b = order[j];
                    // Two triggers are taken only from the earlier one: with triggers at 2 and 5,
                    // the pair counts from 2 and is skipped from 5. A plain collider at 2 is still
                    // matched from the trigger at 5, as no other pass would find it.
                    if (j == i || (b.IsTrigger && j < i) || !Engine.Physics.Overlaps(a, b))
                    {
                        continue;
                    }

                    // Sorting the ids gives one key for both directions: 7 with 3 and 3 with 7 are
                    // both (3, 7).
                    var pair = (Math.Min(a.Id, b.Id), Math.Max(a.Id, b.Id));
                    now.Add(pair);
                    if (!touching.Contains(pair))
                    {
                        // The trigger's side is called first and the other side second; the log
                        // must show the same order.
                        expected.Add((a, b));
                        expected.Add((b, a));
                    }
                }
            }

            // The set is replaced, not added to, so a pair that has parted is forgotten and will
            // be reported when it meets again.
            touching = now;
            log.Clear();
            world.Step(0.02f);
            Assert.Equal(expected, log);
            reported += log.Count;
        }

        // Each new contact makes two calls, so this asks for more than 20 contacts over the run;
        // without it, empty lists matching empty lists would pass.
        Assert.True(reported > 40, "only " + reported + " contact calls: the scene is too sparse to show anything");
    }
}
