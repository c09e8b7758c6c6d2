/*
 * Checks that the animator writes a formatted value into a text and counts towards a new value as
 * frames are stepped. The constructor puts the text on the scene's canvas and steps once; xUnit
 * makes a new instance for each test, so no text or count carries over. The counting tests move
 * time on themselves with StepSeconds, which turns seconds into whole 1/60 s frames.
 */
using CpiTemplate;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

public sealed class ScientificNumberAnimatorTests : IDisposable
{
    private readonly ScreenScene _scene = new();
    private readonly Text _text;

    public ScientificNumberAnimatorTests()
    {
        _text = RectTransform.Create("Number", _scene.Canvas.Transform).SceneObject.AddComponent<Text>();
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Counts_frame_by_frame_to_the_new_value_and_lands_on_it_exactly()
    {
        var value = new ScientificFloat(1.5f, 3);
        var animator = new ScientificNumberAnimator(_text, value, null);
        Assert.Equal("1.5k", _text.Value);

        var completed = 0;
        animator.UpdateValue(new ScientificFloat(4.25f, 6), 1f, () => completed++);
        _scene.StepSeconds(0.5f);
        var halfway = (double)animator.Value;
        // The linear midpoint of 1,500 and 4,250,000 is 2,125,750, so the range allows some slack
        // around half the count's one second.
        Assert.InRange(halfway, 1.9e6, 2.3e6);
        Assert.EndsWith("m", _text.Value, StringComparison.Ordinal);
        Assert.Equal(0, completed);

        // 30 frames have run; 33 more make 63, just past the 60 of the one-second count.
        _scene.StepSeconds(0.55f);
        Assert.Equal(1, completed);
        Assert.Equal("4.25m", _text.Value);
        Assert.Equal(4.25f, animator.Value.Prefix);
        Assert.Equal(6, animator.Value.Power);
        Assert.False(animator.IsCounting);

        // Completion handlers are one-shot.
        animator.Dispose();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_formatter_of_the_callers_choice_shows_the_value()
    {
        var animator = new ScientificNumberAnimator(_text, new ScientificFloat(2f, 2), static v => "x" + v.Power);
        Assert.Equal("x2", _text.Value);
        animator.SetFormat(ScientificNumberAnimator.DefaultFormatter);
        Assert.Equal("200", _text.Value);
    }

    [Fact]
    public void A_new_count_replaces_the_running_one_from_where_it_stands()
    {
        var animator = new ScientificNumberAnimator(_text, new ScientificFloat(1f, 3), null);
        var done = new List<string>();
        animator.UpdateValue(new ScientificFloat(9f, 3), 1f, () => done.Add("first"));
        _scene.StepSeconds(0.5f);
        animator.UpdateValue(new ScientificFloat(2f, 3), 0.5f, () => done.Add("second"));
        // 36 frames outlast the 30 of the second count, which began at the first one's midpoint.
        _scene.StepSeconds(0.6f);
        Assert.Equal("2k", _text.Value);

        // The first count never reached its end, so its handler runs with the second one's completion.
        Assert.Equal(new[] { "first", "second" }, done);
    }
}
