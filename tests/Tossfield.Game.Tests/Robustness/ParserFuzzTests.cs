/*
 * Runs 3000 texts per test from a TextMutator with a fixed seed, so that a failing case can be met
 * again on the next run. Each parse goes through Guarded, which turns an exception into a test
 * failure that shows the input. The test then checks what came back: the type of the value, the
 * return code, or the balance between level and problems.
 */
using KorvetGM;
using KorvetGM.Utils;
using Tossfield.DataFiles;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Robustness;

/// <summary>
/// Random and mutated texts through the JSON reader, the reply parser and the level loader: none of them
/// lets an exception out (each reports bad text in its own way), and each case finishes.
/// </summary>
public sealed class ParserFuzzTests
{
    private const int Cases = 3000;

    /// <summary>
    /// The seeds cover a full reply with JSON nested inside strings, a failure code, a code given
    /// as a string, and a root that is an array instead of an object.
    /// </summary>
    private static readonly string[] Replies =
    {
        "{\"ServerReturnCode\":0,\"playerId\":42,\"abTestId\":4,\"abTestGroup\":2,\"serverTime\":1767225600000,"
            + "\"gameSettings\":\"{\\\"trackProgress\\\":true,\\\"legacyMarketingEnabled\\\":false}\","
            + "\"settings\":\"{\\\"idfaAuthorizationInterval\\\":7,\\\"greeting\\\":\\\"h\\u00e9llo\\\"}\",\"qualitySetting\":\"2\"}",
        "{\"ServerReturnCode\":-1}",
        "{\"ServerReturnCode\":\"0\",\"refSource\":\"fb\",\"refCampaign\":null,\"list\":[1,2.5,-3e2,true,false,null,{}]}",
        "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":20,\"status\":1}]",
    };

    /// <summary>
    /// The files are read anew on each access, so the tests take the array once before their loop.
    /// Editing or adding a shipped level changes the cases that a given seed produces.
    /// </summary>
    private static string[] LevelSeeds => Directory.GetFiles(GameSceneOptions.ShippedLevelsFolder, "*.json").Select(File.ReadAllText).ToArray();

    [Fact]
    public void The_json_reader_reads_any_text_into_plain_values_without_throwing()
    {
        var mutator = new TextMutator(20260303);
        var seeds = Replies.Concat(LevelSeeds).ToArray();
        for (var i = 0; i < Cases; i++)
        {
            var text = mutator.Next(seeds);
            var value = Guarded(text, () => Json.Deserialize(text));
            // Only these types may come out at the root. An int or a float would fail, since whole
            // numbers are expected as long and others as double.
            Assert.True(value is null or Dictionary<string, object?> or List<object?> or string or long or double or bool, "case " + i + " gave a " + value?.GetType());
        }
    }

    [Fact]
    public void The_reply_parser_turns_any_text_into_success_or_failure()
    {
        var mutator = new TextMutator(81);
        for (var i = 0; i < Cases; i++)
        {
            var text = mutator.Next(Replies);
            // The tuple is evaluated from left to right, so map is assigned by the call before it
            // is returned beside the result.
            var (ok, result) = Guarded(text, () => (KorGmHelper.GetServerResult(text, out var map), map));
            if (ok)
            {
                Assert.Equal(0, KorGmHelper.ReturnCode(result));
            }

            // The map must be present exactly when the root is an object, even if the reply
            // reports a failure, as with a return code of -1.
            Assert.Equal(Json.Deserialize(text) is Dictionary<string, object?>, result != null);
        }
    }

    [Fact]
    public void The_level_loader_reads_any_text_into_a_level_or_named_problems()
    {
        var mutator = new TextMutator(1234);
        var seeds = LevelSeeds;
        for (var i = 0; i < Cases; i++)
        {
            var text = mutator.Next(seeds);
            // A new list for each case keeps the problems of earlier texts out of the count.
            var problems = new List<DataFileProblem>();
            var level = Guarded(text, () => LevelFileReader.TryParse(text, "fuzz.json", problems));
            Assert.True(level == null ? problems.Count > 0 : problems.Count == 0, "case " + i + ": a level must come without problems, a refusal with at least one");
            Assert.All(problems, p => Assert.Equal("fuzz.json", p.File));
        }
    }

    /// <summary>Runs one case and names the input when it throws.</summary>
    private static T Guarded<T>(string input, Func<T> parse)
    {
        try
        {
            return parse();
        }
        catch (Exception e)
        {
            // A mutated text can be tens of thousands of characters long, so the message shows its
            // first 300.
            var shown = input.Length > 300 ? input[..300] + "…" : input;
            throw new Xunit.Sdk.XunitException("Threw " + e.GetType().Name + " (" + e.Message + ") on: " + shown);
        }
    }
}
