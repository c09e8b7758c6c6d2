/*
 * Pins down when behaviours receive their callbacks and which objects are active, kept or
 * destroyed as scenes change. Small behaviours write their callbacks to lists, and the tests
 * compare those lists after switching objects and stepping the world. Creation and enabling happen
 * during the call that activates an object, while start, update and the removal of a destroyed
 * object wait for a step. Each test creates its own world first, since new scene objects join the
 * current one.
 */
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Logs each callback under the Label held at that moment, so a label set too late would be
    /// missing from the first entries.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public string Label = "";

        protected internal override void OnCreated() => Events.Add(Label + "created");

        protected internal override void OnEnabled() => Events.Add(Label + "enabled");

        protected internal override void OnStarted() => Events.Add(Label + "started");

        protected internal override void OnUpdate() => Events.Add(Label + "update");

        protected internal override void OnFixedUpdate() => Events.Add(Label + "fixed");

        protected internal override void OnLateUpdate() => Events.Add(Label + "late");

        protected internal override void OnDisabled() => Events.Add(Label + "disabled");

        protected internal override void OnDestroyed() => Events.Add(Label + "destroyed");

        protected internal override void OnAppPause(bool paused) => Events.Add(Label + "pause:" + paused);
    }

    private sealed class Spawner : Behaviour
    {
        public Recorder? Spawned;

        protected internal override void OnUpdate()
        {
            // Spawns once only, and from within an update, so the new behaviour appears in the
            // middle of a frame.
            if (Spawned == null)
            {
                Spawned = new SceneObject("spawned").AddComponent<Recorder>();
            }
        }
    }

    private sealed class OrderRecorder : Behaviour
    {
        public List<int>? Log;
        public int Id;

        protected internal override void OnUpdate() => Log!.Add(Id);

        /// <summary>
        /// Negative and shifted by one, so that late updates differ from updates even for Id 0,
        /// which logs 0 and then -1.
        /// </summary>
        protected internal override void OnLateUpdate() => Log!.Add(-Id - 1);
    }

    [Fact]
    public void UpdatesFollowTheEnableOrderWhileManyBehavioursGoOffAndOnAndNewOnesJoin()
    {
        // Enough behaviours that switched-off ones leave holes that stay open between frames.
        var world = World.Create();
        var log = new List<int>();
        var all = new List<OrderRecorder>();
        var expected = new List<OrderRecorder>();
        // Keeps two lists: all, where the index equals the Id and which never shrinks, and
        // expected, which holds the running behaviours in the order they were enabled.
        OrderRecorder Make()
        {
            var r = new SceneObject("r").AddComponent<OrderRecorder>();
            r.Log = log;
            r.Id = all.Count;
            all.Add(r);
            expected.Add(r);
            return r;
        }

        for (var i = 0; i < 3000; i++)
        {
            Make();
        }

        var random = new Random(5);
        for (var frame = 0; frame < 80; frame++)
        {
            for (var k = 0; k < 40; k++)
            {
                var r = all[random.Next(all.Count)];
                // Both flags are needed, because the branches below switch a behaviour off in two
                // different ways.
                var on = r.Enabled && r.SceneObject.ActiveSelf;
                if (on && random.Next(2) == 0)
                {
                    r.Enabled = false;
                    expected.Remove(r);
                }
                else if (on)
                {
                    r.SceneObject.SetActive(false);
                    expected.Remove(r);
                }
                else
                {
                    // Exactly one of the two switches is off here, so setting both turns the
                    // behaviour on once, and it joins the end of the order.
                    r.Enabled = true;
                    r.SceneObject.SetActive(true);
                    expected.Add(r);
                }
            }

            if (frame % 3 == 0)
            {
                Make();
            }

            log.Clear();
            world.Step(0.016f);
            var updates = expected.Select(r => r.Id);
            // A step finishes all updates before the first late update, in the same order: Ids 2
            // and 0 give 2, 0, -3, -1.
            Assert.Equal(updates.Concat(expected.Select(r => -r.Id - 1)), log);
        }
    }

    /// <summary>
    /// Runs a chosen action from inside its own enabling, while the rest of its object is still
    /// waiting to be enabled.
    /// </summary>
    private sealed class SwitchOnEnable : Behaviour
    {
        public Action? OnEnable;

        protected internal override void OnEnabled() => OnEnable?.Invoke();
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("something else off", true)]
    [InlineData("its object off", false)]
    [InlineData("its parent off", false)]
    [InlineData("its object under a switched-off one", false)]
    [InlineData("its object destroyed", false)]
    public void AnObjectSwitchedOffByOneOfItsComponentsAsItComesOnEnablesNoneAfterIt(string switched, bool laterEnabled)
    {
        World.Create();
        var parent = new SceneObject("parent");
        var other = new SceneObject("other");
        var off = new SceneObject("off");
        off.SetActive(false);
        var obj = new SceneObject("obj", parent.Transform);
        // Kept off during the set-up, so no component is enabled before the action is in place;
        // SetActive(true) below then starts it all.
        obj.SetActive(false);
        // Added before the recorder, so it is enabled first and its action can still affect the
        // recorder and the child.
        var first = obj.AddComponent<SwitchOnEnable>();
        var later = obj.AddComponent<Recorder>();
        var child = new SceneObject("child", obj.Transform).AddComponent<Recorder>();
        first.OnEnable = switched switch
        {
            "something else off" => () => other.SetActive(false),
            "its object off" => () => obj.SetActive(false),
            "its parent off" => () => parent.SetActive(false),
            "its object under a switched-off one" => () => obj.Transform.SetParent(off.Transform),
            "its object destroyed" => () => SceneObject.DestroyImmediate(obj),
            _ => null,
        };

        obj.SetActive(true);

        Assert.Equal(laterEnabled, later.Events.Contains("enabled"));
        Assert.Equal(laterEnabled, child.Events.Contains("enabled"));
        Assert.Equal(laterEnabled, later.IsActiveAndEnabled && child.IsActiveAndEnabled);
    }

    [Fact]
    public void CallbacksRunInLifecycleOrder()
    {
        var world = World.Create();
        var r = new SceneObject("a").AddComponent<Recorder>();
        world.Step(0.02f);
        SceneObject.Destroy(r.SceneObject);
        world.Step(0.02f);

        // Each step of 0.02 s brings one fixed update here. Destroy was called between the steps,
        // yet the object goes through the whole second frame and is disabled and destroyed only at
        // its end.
        Assert.Equal(
            new[] { "created", "enabled", "started", "fixed", "update", "late", "fixed", "update", "late", "disabled", "destroyed" },
            r.Events);
        // The reference itself still points to an object, as reading r.Events shows; it is the
        // comparison that reports a destroyed component as null.
        Assert.True(r == null, "a destroyed component compares as absent");
    }

    [Fact]
    public void BehaviourCreatedMidFrameStartsBeforeItsFirstUpdate()
    {
        var world = World.Create();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        world.Step(0.016f);
        // The second step makes sure that an update is in the log, whether or not the new
        // behaviour was updated in the frame that made it.
        world.Step(0.016f);

        var events = spawner.Spawned!.Events;
        Assert.Equal("created", events[0]);
        Assert.Equal("enabled", events[1]);
        Assert.Equal("started", events[2]);
        Assert.True(events.IndexOf("started") < events.IndexOf("update"));
    }

    [Fact]
    public void ChildrenFollowTheParentsActivation()
    {
        var world = World.Create();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform).AddComponent<Recorder>();
        var hiddenChild = new SceneObject("hidden", parent.Transform);
        hiddenChild.SetActive(false);
        // Added to an object that is switched off, so it gets no callback at all, not even
        // creation, until that object is first active.
        var hidden = hiddenChild.AddComponent<Recorder>();

        parent.SetActive(false);
        Assert.False(child.IsActiveAndEnabled);
        Assert.Contains("disabled", child.Events);

        parent.SetActive(true);
        Assert.True(child.IsActiveAndEnabled);
        // The parent coming back does not undo the child's own switch: hidden stays off and has
        // still not been created.
        Assert.Empty(hidden.Events);
        Assert.False(hiddenChild.ActiveInHierarchy);

        hiddenChild.SetActive(true);
        Assert.Equal(new[] { "created", "enabled" }, hidden.Events);
        // Starting waits for a step, unlike creation and enabling, which came with SetActive.
        world.Step(0.01f);
        Assert.Equal("started", hidden.Events[2]);
    }

    [Fact]
    public void DisabledBehaviourIsCreatedButNotEnabled()
    {
        World.Create();
        var obj = new SceneObject("o");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        // Set before the object was ever active, so activation creates the component without
        // enabling it. Enabling later adds only the missing callback and does not create it twice.
        r.Enabled = false;
        obj.SetActive(true);
        Assert.Equal(new[] { "created" }, r.Events);
        r.Enabled = true;
        Assert.Equal(new[] { "created", "enabled" }, r.Events);
    }

    [Fact]
    public void TemplateFieldsAreSetBeforeCreationCallbacks()
    {
        World.Create();
        string? seenLabel = null;
        var template = new Template("t", parent =>
        {
            var root = new SceneObject("root", parent);
            var r = root.AddComponent<Recorder>();
            r.Label = "x:";
            // Looked at inside the builder, before Instantiate returns. Callbacks have to wait
            // until the builder is done, or the label set above would not show in the created
            // entry.
            seenLabel = r.Events.Count == 0 ? "no callbacks yet" : "too early";
            return root;
        });

        var instance = template.Instantiate();
        Assert.Equal("no callbacks yet", seenLabel);
        Assert.Equal(new[] { "x:created", "x:enabled" }, instance.GetComponent<Recorder>()!.Events);
    }

    [Fact]
    public void PauseReachesOnlyRunningBehaviours()
    {
        var world = World.Create();
        var running = new SceneObject("a").AddComponent<Recorder>();
        var off = new SceneObject("b").AddComponent<Recorder>();
        off.Enabled = false;
        // Delivered during the call, so no step is needed before reading the events.
        world.NotifyPause(true);
        Assert.Contains("pause:True", running.Events);
        Assert.DoesNotContain("pause:True", off.Events);
    }

    [Fact]
    public void SceneLoadKeepsOnlyObjectsMarkedToSurvive()
    {
        var world = World.Create();
        var kept = new SceneObject("kept");
        kept.KeepAcrossSceneLoads();
        // Not marked itself; it survives because its parent is kept.
        var keptChild = new SceneObject("child", kept.Transform).AddComponent<Recorder>();
        var lost = new SceneObject("lost").AddComponent<Recorder>();

        world.LoadScene("next");

        // A scene object or component converts to true while it exists and to false once it is
        // destroyed.
        Assert.True(kept);
        Assert.True(keptChild.IsActiveAndEnabled);
        Assert.False(lost);
        Assert.Contains("destroyed", lost.Events);
        // The destroyed recorder is of the same type, so the search must no longer find it.
        Assert.Same(keptChild, world.FindFirst<Recorder>());
    }

    [Fact]
    public void ASubtreeMovedBetweenParentsTakesItsNewParentsSceneDownToItsLeaves()
    {
        var world = World.Create();
        var kept = new SceneObject("kept");
        kept.KeepAcrossSceneLoads();
        var other = new SceneObject("other");
        var root = new SceneObject("root");
        // Two levels below root, so a scene change that reached only the direct children would
        // leave it behind.
        var leaf = new SceneObject("leaf", new SceneObject("middle", root.Transform).Transform).AddComponent<Recorder>();

        root.Transform.SetParent(other.Transform);
        Assert.Same(world.ActiveScene, leaf.SceneObject.Scene);
        root.Transform.SetParent(kept.Transform);
        Assert.Same(world.PersistentScene, leaf.SceneObject.Scene);
        // After several moves, one of them through having no parent, only the last one may count.
        // It ends under kept, so the leaf must survive the scene load.
        root.Transform.SetParent(null);
        root.Transform.SetParent(kept.Transform);
        root.Transform.SetParent(other.Transform);
        root.Transform.SetParent(kept.Transform);

        world.LoadScene("next");
        Assert.True(leaf.IsActiveAndEnabled);
        Assert.Same(world.PersistentScene, leaf.SceneObject.Scene);
    }

    [Fact]
    public void StalledFrameIsCappedAndTimeScaleScalesGameTime()
    {
        var world = World.Create();
        world.Step(5f);
        // A step of 5 s counts as only 0.1 s, even in unscaled time.
        Assert.Equal(0.1f, world.Clock.UnscaledDeltaTime, 5);
        world.Clock.TimeScale = 0.5f;
        world.Step(0.1f);
        // Only game time is scaled, 0.1 * 0.5 = 0.05. The step of 0.1 s is right at the cap, so it
        // is not cut.
        Assert.Equal(0.05f, world.Clock.DeltaTime, 5);
        Assert.Equal(0.1f, world.Clock.UnscaledDeltaTime, 5);
    }
}
