/*
 * Pins down how SingletonBehaviour picks, creates and replaces its one instance, using a Director
 * that counts its awake and start callbacks. Both tests of competing or deferred instances step
 * the world before judging, because starting and destroying a duplicate are checked after a frame.
 * EarlyReader reads Director.Instance from its own creation callback, which lets a test reach the
 * singleton before its own creation has run.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Runtime;

public class SingletonBehaviourTests
{
    private sealed class Director : SingletonBehaviour<Director>
    {
        public int AwakeCount { get; private set; }

        public int StartCount { get; private set; }

        protected override void OnAwake() => AwakeCount++;

        protected override void OnStarted() => StartCount++;
    }

    /// <summary>Reads the singleton from its own creation callback.</summary>
    private sealed class EarlyReader : Behaviour
    {
        public Director? Seen { get; private set; }

        protected override void OnCreated() => Seen = Director.Instance;
    }

    [Fact]
    public void FirstInstanceWinsAndAwakesOnceWhileTheDuplicateDestroysItsOwnObject()
    {
        var world = World.Create();
        var first = new SceneObject("First").AddComponent<Director>();
        var duplicateObject = new SceneObject("Second");
        var duplicate = duplicateObject.AddComponent<Director>();
        // One frame lets the first Director start; by its end the duplicate's object is destroyed,
        // and the duplicate has neither awoken nor started.
        world.Step(1f / 60f);

        Assert.Same(first, Director.Instance);
        Assert.Equal(1, first.AwakeCount);
        Assert.Equal(0, duplicate.AwakeCount);
        Assert.True(duplicateObject.IsDestroyed);
        Assert.Equal(0, duplicate.StartCount);
        Assert.Equal(1, first.StartCount);
    }

    [Fact]
    public void ReadingInstanceBeforeTheSingletonsOwnCreationAwakesItThenAndOnlyThen()
    {
        var world = World.Create();
        // Creation callbacks wait until EndDeferred, so the reader, added first, can ask for the
        // instance while the Director has not yet awoken.
        world.BeginDeferred();
        var reader = new SceneObject("Reader").AddComponent<EarlyReader>();
        var director = new SceneObject("Director").AddComponent<Director>();
        Assert.Equal(0, director.AwakeCount);
        world.EndDeferred();
        world.Step(1f / 60f);

        Assert.Same(director, reader.Seen);
        // The read has already awoken the Director, so its own creation callback must not count a
        // second time.
        Assert.Equal(1, director.AwakeCount);
        Assert.False(director.SceneObject.IsDestroyed);
    }

    [Fact]
    public void MissingInstanceLogsAnErrorAndADestroyedInstanceIsSearchedAgain()
    {
        var world = World.Create();
        using var capture = new LogCapture();

        Assert.Null(Director.Instance);
        Assert.Equal(
            (LogKind.Error, "An instance of " + typeof(Director).FullName + " is needed in the scene, but there is none."),
            Assert.Single(capture.Lines));

        var old = new SceneObject("Old").AddComponent<Director>();
        Assert.Same(old, Director.Instance);
        // Immediate destruction removes the old instance before the replacement is added; with the
        // old one still alive, the replacement would be the duplicate.
        SceneObject.DestroyImmediate(old.SceneObject);
        var replacement = new SceneObject("New").AddComponent<Director>();

        Assert.Same(replacement, Director.Instance);
        Assert.Equal(1, replacement.AwakeCount);
        world.Step(1f / 60f);
        Assert.False(replacement.SceneObject.IsDestroyed);
    }
}
