/*
 * Checks the life of a success word, from hidden through popping in and staying to hidden again,
 * and the spread of the random choice. The constructor creates the text first and hands it to the
 * element before stepping the scene, so the element has its text when the first frame runs. The
 * timing test then adds up stepped frames, while the choice test shoots without stepping at all.
 */
using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

public sealed class SuccessWordsElementTests : IDisposable
{
    private readonly ScreenScene _scene = new();
    private readonly SuccessWordsElement _words;
    private readonly Text _text;

    public SuccessWordsElementTests()
    {
        var rect = RectTransform.Create("Word", _scene.Canvas.Transform);
        _text = rect.SceneObject.AddComponent<Text>();
        _words = new SceneObject("Words", _scene.Canvas.Transform).AddComponent<SuccessWordsElement>();
        _words.SuccessWord = _text;
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_word_is_hidden_until_shot_then_pops_in_stays_and_goes_away()
    {
        Assert.False(_text.SceneObject.ActiveSelf);
        var started = 0;
        var completed = 0;
        _words.ShootRandomWord(() => started++, () => completed++);
        Assert.True(_text.SceneObject.ActiveSelf);
        Assert.Contains(_text.Value, _words.SuccessWords);
        // Shooting shows the object at once but at zero scale; the growth and the start handler
        // wait for a frame.
        Assert.Equal(Vector3.Zero, _text.Transform.LocalScale);

        _scene.Step();
        Assert.Equal(1, started);
        _scene.StepSeconds(0.55f);
        Assert.Equal(Vector3.One, _text.Transform.LocalScale);
        // 1 + 33 + 51 frames is about 1.42 s after the shot: the word must still stand at full
        // size.
        _scene.StepSeconds(0.85f);
        Assert.Equal(Vector3.One, _text.Transform.LocalScale);
        Assert.Equal(0, completed);

        // 39 more frames bring the total to about 2.07 s, by which time the word has gone.
        _scene.StepSeconds(0.65f);
        Assert.Equal(1, completed);
        Assert.False(_text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_word_of_the_list_is_chosen_about_as_often()
    {
        Assert.Equal(new[] { "Great", "Excellent", "Perfect", "Amazing", "VeryGood" }, _words.SuccessWords);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 1000; i++)
        {
            _words.ShootRandomWord(null, null);
            counts[_text.Value] = counts.GetValueOrDefault(_text.Value) + 1;
        }

        Assert.Equal(5, counts.Count);
        foreach (var pair in counts)
        {
            // An even choice gives 1000 / 5 = 200 per word; the range allows 60 either way for
            // chance.
            Assert.InRange(pair.Value, 140, 260);
        }
    }
}
