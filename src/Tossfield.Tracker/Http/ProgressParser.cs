/*
 * Turns the text of a progress report into a list of steps, in the order of the array. Parse takes
 * the name itself and leaves the three numbers to ReadCount; the first step that breaks a rule
 * throws and so refuses the whole array. Error messages name the step by its position, counted
 * from 0, as in "progress[2].status".
 */
using System.Text.Json;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Http;

/// <summary>Reads the "progress" field: an array of steps with "stepName", "stepCount", "stepDuration" and "status".</summary>
internal static class ProgressParser
{
    public const int MaxStepNameLength = 64;

    public static IReadOnlyList<ProgressStep> Parse(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw RequestRejectedException.Malformed("field \"progress\" is not valid JSON: " + e.Message);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw RequestRejectedException.Malformed("field \"progress\" must be a JSON array");
            }

            // An empty array is accepted and gives an empty list.
            var steps = new List<ProgressStep>(document.RootElement.GetArrayLength());
            int index = 0;
            foreach (JsonElement item in document.RootElement.EnumerateArray())
            {
                string where = "progress[" + index + "]";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw RequestRejectedException.Malformed(where + " must be an object");
                }

                string name = item.TryGetProperty("stepName", out JsonElement n) && n.ValueKind == JsonValueKind.String
                    ? JsonText.Read(n, where + ".stepName")
                    : throw RequestRejectedException.Malformed(where + ".stepName must be a string");
                // The length is checked on the decoded text and counts UTF-16 units, so a
                // character outside the basic plane uses up two of the 64.
                if (name.Length == 0 || name.Length > MaxStepNameLength)
                {
                    throw RequestRejectedException.Malformed(where + ".stepName must be 1 to " + MaxStepNameLength + " characters");
                }

                int count = ReadCount(item, "stepCount", where);
                int duration = ReadCount(item, "stepDuration", where);
                int status = ReadCount(item, "status", where);
                // ReadCount has already refused negative numbers, so this check leaves 0 and 1
                // only.
                if (status > 1)
                {
                    throw RequestRejectedException.Malformed(where + ".status must be 0 (failed) or 1 (succeeded)");
                }

                steps.Add(new ProgressStep(name, count, duration, status));
                index++;
            }

            return steps;
        }
    }

    private static int ReadCount(JsonElement item, string member, string where)
    {
        // The kind is tested before TryGetInt32, which throws on an element that is not a number.
        // For a number it answers false when the value does not fit, so 1.5 and 2147483648 are
        // refused here just like -1 or a missing member.
        if (!item.TryGetProperty(member, out JsonElement value) || value.ValueKind != JsonValueKind.Number
            || !value.TryGetInt32(out int number) || number < 0)
        {
            throw RequestRejectedException.Malformed(where + "." + member + " must be a non-negative 32-bit integer");
        }

        return number;
    }
}
