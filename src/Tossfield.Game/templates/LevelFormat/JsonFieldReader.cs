/*
 * Turns the fields of a parsed JSON object into C# values, giving back the caller's fallback
 * whenever a value cannot be used. The typed readers go through TryGet, which settles absence, and
 * then check type and range themselves. A fallback looks like any other result, so only the
 * problem list tells whether the values can be relied on. Paths grow through Join and Index as
 * reading descends, and Objects hands each element with its path to a delegate that can call the
 * same reader for nested fields.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tossfield.Engine;

namespace Tossfield.Game.Content;

/// <summary>
/// Reads typed fields out of a JSON object and records, instead of throwing, every field that is missing,
/// of the wrong type, out of range or unknown, with its JSON path.
/// </summary>
internal sealed class JsonFieldReader
{
    private readonly string _file;
    /// <summary>
    /// The caller's own list, not a copy: problems become visible to the caller as soon as they are
    /// added.
    /// </summary>
    private readonly List<LevelProblem> _problems;

    public JsonFieldReader(string file, List<LevelProblem> problems)
    {
        _file = file;
        _problems = problems;
    }

    /// <summary>
    /// Counts everything in the shared list, including entries the caller put there before. To
    /// learn whether one step failed, compare the count before and after it.
    /// </summary>
    public int ProblemCount => _problems.Count;

    public void Problem(string field, string message) => _problems.Add(new LevelProblem(_file, field, message));

    /// <summary>
    /// The root has the empty path, so its fields get no leading dot: "" and "walls" give "walls",
    /// while "walls[1]" and "tilt" give "walls[1].tilt".
    /// </summary>
    public static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    public static string Index(string path, int index) => path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>Reports properties of <paramref name="obj"/> that are not in <paramref name="known"/> (usually a misspelt name).</summary>
    public void RejectUnknown(JsonElement obj, string path, params string[] known)
    {
        // Needs an object, since EnumerateObject throws on other kinds; callers check with
        // ExpectObject first. Only this level is looked at, not nested objects.
        foreach (var property in obj.EnumerateObject())
        {
            // The comparison is exact, so "StartZ" is unknown where "startZ" is expected.
            if (System.Array.IndexOf(known, property.Name) < 0)
            {
                Problem(Join(path, property.Name), "unknown field (expected one of: " + string.Join(", ", known) + ")");
            }
        }
    }

    public bool ExpectObject(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            return true;
        }

        Problem(path, "must be an object, found " + Describe(element));
        return false;
    }

    public bool TryGet(JsonElement obj, string path, string name, bool required, out JsonElement value)
    {
        // An explicit null counts as absent, so an optional field set to null quietly takes its
        // fallback and a required one is reported as missing.
        if (obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null)
        {
            return true;
        }

        if (required)
        {
            Problem(Join(path, name), "is required");
        }

        return false;
    }

    /// <summary>
    /// The fallback is returned as given, without being held against min and max, so a caller may
    /// pass a value outside the range to mean "not set".
    /// </summary>
    public float Float(JsonElement obj, string path, string name, float fallback, bool required = false, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        var field = Join(path, name);
        // A literal such as 1e999 can parse to infinity instead of failing, hence the separate
        // test for finiteness.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            Problem(field, "must be a number, found " + Describe(value));
            return fallback;
        }

        // The range is tested after narrowing: 1e39 is finite as a double but becomes infinity as
        // a float, which exceeds even the default maximum and is reported.
        var f = (float)d;
        if (f < min || f > max)
        {
            Problem(field, "is " + Format(f) + ", must be " + RangeText(min, max));
            return fallback;
        }

        return f;
    }

    public int Int(JsonElement obj, string path, string name, int fallback, bool required = false, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        var field = Join(path, name);
        // TryGetInt32 fails on fractions such as 2.5 and on numbers beyond 32 bits such as
        // 3000000000, so nothing is rounded or wrapped.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
        {
            Problem(field, "must be a whole number, found " + Describe(value));
            return fallback;
        }

        if (i < min || i > max)
        {
            Problem(field, "is " + i.ToString(CultureInfo.InvariantCulture) + ", must be " + RangeText(min, max));
            return fallback;
        }

        return i;
    }

    public string String(JsonElement obj, string path, string name, string fallback, bool required = false)
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        // The kind is tested first because GetString throws on numbers, objects and arrays. Blank
        // text is refused, but accepted text is returned untrimmed.
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            Problem(Join(path, name), "must be a non-empty string, found " + Describe(value));
            return fallback;
        }

        return value.GetString()!;
    }

    /// <summary>
    /// Has no required flag: a missing colour is never a problem, only a malformed one is.
    /// </summary>
    public Color Colour(JsonElement obj, string path, string name, Color fallback)
    {
        if (!TryGet(obj, path, name, false, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.String || !Color.TryParseHex(value.GetString(), out var color))
        {
            Problem(Join(path, name), "must be a colour such as \"#87CEEB\", found " + Describe(value));
            return fallback;
        }

        return color;
    }

    public Vector3 Point(JsonElement obj, string path, string name, Vector3 fallback, bool required = false)
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        var field = Join(path, name);
        if (!ExpectObject(value, field))
        {
            return fallback;
        }

        // An object that is present must give z even when the point itself is optional. Missing x
        // or y silently come from the fallback, so { "z": 12 } with fallback (0, -3, 5) yields (0,
        // -3, 12).
        RejectUnknown(value, field, "x", "y", "z");
        return new Vector3(
            Float(value, field, "x", fallback.X),
            Float(value, field, "y", fallback.Y),
            Float(value, field, "z", fallback.Z, required: true));
    }

    public TEnum Enum<TEnum>(JsonElement obj, string path, string name, TEnum fallback, bool required = false)
        where TEnum : struct, System.Enum
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        var names = System.Enum.GetNames<TEnum>();
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString();
            // Matching against the declared names, and parsing only a name that matched, keeps out
            // input that Enum.Parse would accept by itself, such as "1" or a comma-separated list.
            foreach (var candidate in names)
            {
                if (string.Equals(candidate, text, StringComparison.OrdinalIgnoreCase))
                {
                    return System.Enum.Parse<TEnum>(candidate);
                }
            }
        }

        Problem(Join(path, name), "must be one of " + string.Join(", ", names).ToLowerInvariant() + ", found " + Describe(value));
        return fallback;
    }

    /// <summary>Calls <paramref name="readItem"/> for every object of an optional array field.</summary>
    public List<T> Objects<T>(JsonElement obj, string path, string name, Func<JsonElement, string, T?> readItem)
        where T : class
    {
        var list = new List<T>();
        if (!TryGet(obj, path, name, false, out var value))
        {
            return list;
        }

        var field = Join(path, name);
        if (value.ValueKind != JsonValueKind.Array)
        {
            Problem(field, "must be an array, found " + Describe(value));
            return list;
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index advances before the element is checked, so paths keep naming the position
            // in the file after a bad element is skipped.
            var itemPath = Index(field, i++);
            if (!ExpectObject(item, itemPath))
            {
                continue;
            }

            var read = readItem(item, itemPath);
            // A delegate returns null to leave an element out; the result can therefore be shorter
            // than the array.
            if (read != null)
            {
                list.Add(read);
            }
        }

        return list;
    }

    public List<string> StringArray(JsonElement obj, string path, string name)
    {
        var list = new List<string>();
        if (!TryGet(obj, path, name, false, out var value))
        {
            return list;
        }

        var field = Join(path, name);
        if (value.ValueKind != JsonValueKind.Array)
        {
            Problem(field, "must be an array of strings, found " + Describe(value));
            return list;
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
            {
                Problem(Index(field, i), "must be a non-empty string, found " + Describe(item));
            }
            else
            {
                list.Add(item.GetString()!);
            }

            // Counts bad entries too, so a path gives the position in the file. The list skips
            // them: from ["a", "", "b"], "b" lands at index 1 although it stood at 2.
            i++;
        }

        return list;
    }

    public static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string RangeText(float min, float max)
    {
        // The default bounds stand for "no limit" and are left out of the text: min 0.5 alone
        // gives "at least 0.5", and 0.5 with 10 gives "between 0.5 and 10".
        if (min == float.MinValue)
        {
            return "at most " + Format(max);
        }

        return max == float.MaxValue ? "at least " + Format(min) : "between " + Format(min) + " and " + Format(max);
    }

    private static string RangeText(int min, int max)
    {
        if (min == int.MinValue)
        {
            return "at most " + max.ToString(CultureInfo.InvariantCulture);
        }

        return max == int.MaxValue
            ? "at least " + min.ToString(CultureInfo.InvariantCulture)
            : "between " + min.ToString(CultureInfo.InvariantCulture) + " and " + max.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Quotes strings and shows numbers as written in the file, so a message tells "5" from 5.
    /// Arrays and objects are only named, which keeps messages short.
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "\"" + value.GetString() + "\"",
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };
}
