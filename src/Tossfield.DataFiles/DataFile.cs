using System.Globalization;
using System.Text.Json;

namespace Tossfield.DataFiles;

/// <summary>
/// One data file, parsed, with strict typed readers for its fields. A reader records, instead of throwing,
/// every field that is missing, of the wrong type, out of range or unknown, with the file, line and JSON path,
/// and returns the fallback it was given; the caller checks <see cref="HasProblems"/> (or calls
/// <see cref="ThrowIfProblems"/>) before using what it read, so nothing half-read is ever used.
/// </summary>
/// <remarks>
/// Paths are written <c>name</c>, <c>outer.name</c> and <c>list[2]</c>; the whole file is the empty path.
/// A member whose value is null counts as left out.
/// </remarks>
public sealed class DataFile : IDisposable
{
    private readonly JsonDocument _document;
    private readonly string _text;
    private readonly JsonReaderOptions _readerOptions;
    private readonly List<DataFileProblem> _problems;
    private readonly int _firstProblem;
    private JsonLineMap? _lines;

    private DataFile(string name, string text, JsonDocument document, JsonReaderOptions readerOptions, List<DataFileProblem> problems)
    {
        Name = name;
        _text = text;
        _document = document;
        _readerOptions = readerOptions;
        _problems = problems;
        _firstProblem = problems.Count;
    }

    /// <summary>The file's name as problems give it.</summary>
    public string Name { get; }

    public JsonElement Root => _document.RootElement;

    /// <summary>Whether anything in this file has been found wrong so far.</summary>
    public bool HasProblems => _problems.Count > _firstProblem;

    /// <summary>How many problems the shared list holds, this file's and those recorded before it.</summary>
    public int ProblemCount => _problems.Count;

    /// <summary>Reads and parses the file at <paramref name="path"/>; throws <see cref="DataFileException"/> when it cannot.</summary>
    public static DataFile Open(string path, DataFileOptions? options = null)
    {
        var problems = new List<DataFileProblem>();
        return TryOpen(path, problems, options) ?? throw new DataFileException(problems);
    }

    /// <summary>Parses <paramref name="text"/>, named <paramref name="name"/> in problems; throws <see cref="DataFileException"/> when it cannot.</summary>
    public static DataFile Parse(string text, string name, DataFileOptions? options = null)
    {
        var problems = new List<DataFileProblem>();
        return TryParse(text, name, problems, options) ?? throw new DataFileException(problems);
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/> with <paramref name="read"/>; throws <see cref="DataFileException"/>
    /// naming every problem found, so what it gives is whole.
    /// </summary>
    public static T Load<T>(string path, DataFileOptions? options, Func<DataFile, T?> read)
    {
        using var file = Open(path, options);
        return file.ReadWhole(read);
    }

    /// <summary>Reads <paramref name="text"/>, named <paramref name="name"/> in problems, as <see cref="Load{T}"/> reads a file.</summary>
    public static T Load<T>(string text, string name, DataFileOptions? options, Func<DataFile, T?> read)
    {
        using var file = Parse(text, name, options);
        return file.ReadWhole(read);
    }

    /// <summary>Reads and parses the file at <paramref name="path"/>, or adds why it cannot be to <paramref name="problems"/> and gives null.</summary>
    public static DataFile? TryOpen(string path, List<DataFileProblem> problems, DataFileOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(problems);
        var name = System.IO.Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new DataFileProblem(name, 0, string.Empty, "cannot be read: " + e.Message));
            return null;
        }

        return TryParse(text, name, problems, options);
    }

    /// <summary>Parses <paramref name="text"/>, or adds why it cannot be to <paramref name="problems"/> and gives null.</summary>
    public static DataFile? TryParse(string text, string name, List<DataFileProblem> problems, DataFileOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(problems);
        options ??= DataFileOptions.Default;
        var documentOptions = new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = options.MaxDepth,
        };
        try
        {
            var document = JsonDocument.Parse(text, documentOptions);
            var readerOptions = new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = options.AllowTrailingCommas,
                MaxDepth = options.MaxDepth,
            };
            return new DataFile(name, text, document, readerOptions, problems);
        }
        catch (JsonException e)
        {
            problems.Add(new DataFileProblem(name, (int)(e.LineNumber ?? 0) + 1, string.Empty, "is not valid JSON: " + e.Message));
            return null;
        }
        catch (ArgumentException e)
        {
            problems.Add(NotUnicode(name, e));
            return null;
        }
    }

    /// <summary>The problem of a file holding text that is no Unicode (half of a surrogate pair, often escaped as <c>\udfff</c>).</summary>
    public static DataFileProblem NotUnicode(string name, Exception e) =>
        new(name, 0, string.Empty, "holds text that is not valid Unicode: " + e.Message);

    public static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    public static string Index(string path, int index) => path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    public static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs <paramref name="read"/> over this file. A name or string that escapes half of a surrogate pair
    /// (<c>"\udfff"</c>) is valid JSON but no text; it is recorded as a problem instead of thrown.
    /// </summary>
    public T? Read<T>(Func<DataFile, T?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        try
        {
            return read(this);
        }
        catch (InvalidOperationException e)
        {
            _problems.Add(NotUnicode(Name, e));
            return default;
        }
    }

    /// <summary>
    /// Whether the whole file is an object holding only <paramref name="fields"/> and a <c>formatVersion</c> from
    /// 1 to <paramref name="currentVersion"/>; what is wrong is recorded. A newer version is not read further.
    /// </summary>
    public bool IsVersionedRoot(int currentVersion, params string[] fields) => IsVersionedRoot(currentVersion, out _, fields);

    /// <summary>As <see cref="IsVersionedRoot(int, string[])"/>, giving the version read (0 when there is none).</summary>
    public bool IsVersionedRoot(int currentVersion, out int version, params string[] fields)
    {
        version = 0;
        if (!RootIsObject())
        {
            return false;
        }

        RejectUnknown(Root, string.Empty, fields);
        version = Int(Root, string.Empty, "formatVersion", 0, required: true, min: 1);
        if (version > currentVersion)
        {
            Problem("formatVersion", "is " + Whole(version) + ", newer than this game reads (" + Whole(currentVersion) + ")");
            return false;
        }

        return true;
    }

    /// <summary>Throws <see cref="DataFileException"/> with this file's problems when there are any.</summary>
    public void ThrowIfProblems()
    {
        if (HasProblems)
        {
            throw new DataFileException(_problems.GetRange(_firstProblem, _problems.Count - _firstProblem));
        }
    }

    /// <summary>Records that <paramref name="field"/> (a path; empty for the whole file) is wrong.</summary>
    public void Problem(string field, string message) => _problems.Add(new DataFileProblem(Name, LineOf(field), field, message));

    /// <summary>The line <paramref name="field"/> starts on; for a field left out, the line of the nearest member holding it.</summary>
    public int LineOf(string field)
    {
        _lines ??= JsonLineMap.Build(_text, _readerOptions);
        return _lines.LineOf(field);
    }

    /// <summary>Records members of <paramref name="obj"/> that are not in <paramref name="known"/> (usually a misspelt name).</summary>
    public void RejectUnknown(JsonElement obj, string path, params string[] known)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) < 0)
            {
                Problem(Join(path, property.Name), "is not a known field (expected one of: " + string.Join(", ", known) + ")");
            }
        }
    }

    /// <summary>Whether the whole file is one JSON object; records it when not.</summary>
    public bool RootIsObject()
    {
        if (Root.ValueKind == JsonValueKind.Object)
        {
            return true;
        }

        Problem(string.Empty, "must hold a JSON object, found " + Describe(Root));
        return false;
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

    /// <summary>The member <paramref name="name"/> of <paramref name="obj"/>; a required one that is left out is recorded.</summary>
    public bool TryGet(JsonElement obj, string path, string name, bool required, out JsonElement value)
    {
        if (obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null)
        {
            return true;
        }

        if (required)
        {
            Problem(Join(path, name), "is missing");
        }

        return false;
    }

    /// <summary>A finite number within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Float(JsonElement obj, string path, string name, float fallback, bool required = false, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        var field = Join(path, name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !float.IsFinite((float)d))
        {
            Problem(field, (value.ValueKind == JsonValueKind.Number ? "must be a finite number, found " : "must be a number, found ") + Describe(value));
            return fallback;
        }

        var f = (float)d;
        if (f < min || f > max)
        {
            Problem(field, "is " + Format(f) + ", must be " + RangeText(min, max, float.MinValue, float.MaxValue, Format));
            return fallback;
        }

        return f;
    }

    /// <summary>A whole number (32 bits) within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public int Int(JsonElement obj, string path, string name, int fallback, bool required = false, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        var field = Join(path, name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
        {
            Problem(field, "must be a whole number, found " + Describe(value));
            return fallback;
        }

        if (i < min || i > max)
        {
            Problem(field, "is " + Whole(i) + ", must be " + RangeText(min, max, int.MinValue, int.MaxValue, Whole));
            return fallback;
        }

        return i;
    }

    /// <summary>A string; unless <paramref name="allowEmpty"/>, one that is not empty or blank.</summary>
    public string String(JsonElement obj, string path, string name, string fallback, bool required = false, bool allowEmpty = false)
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.String || (!allowEmpty && string.IsNullOrWhiteSpace(value.GetString())))
        {
            Problem(Join(path, name), (allowEmpty ? "must be a string, found " : "must be a non-empty string, found ") + Describe(value));
            return fallback;
        }

        return value.GetString()!;
    }

    public bool Bool(JsonElement obj, string path, string name, bool fallback, bool required = false)
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }

        Problem(Join(path, name), "must be true or false, found " + Describe(value));
        return fallback;
    }

    /// <summary>One of <paramref name="allowed"/>, written exactly so.</summary>
    public string OneOf(JsonElement obj, string path, string name, string fallback, bool required, params string[] allowed)
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        if (value.ValueKind == JsonValueKind.String && Array.IndexOf(allowed, value.GetString()) >= 0)
        {
            return value.GetString()!;
        }

        Problem(Join(path, name), "is " + Describe(value) + ", must be one of " + string.Join(", ", allowed));
        return fallback;
    }

    /// <summary>The name of a member of <typeparamref name="TEnum"/>; in any letter case when <paramref name="ignoreCase"/>.</summary>
    public TEnum Enum<TEnum>(JsonElement obj, string path, string name, TEnum fallback, bool required = false, bool ignoreCase = true)
        where TEnum : struct, System.Enum
    {
        if (!TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        var names = System.Enum.GetNames<TEnum>();
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString();
            foreach (var candidate in names)
            {
                if (string.Equals(candidate, text, comparison))
                {
                    return System.Enum.Parse<TEnum>(candidate);
                }
            }
        }

        var shown = string.Join(", ", names);
        Problem(Join(path, name), "is " + Describe(value) + ", must be one of " + (ignoreCase ? shown.ToLowerInvariant() : shown));
        return fallback;
    }

    /// <summary>
    /// Calls <paramref name="readItem"/> for every object of an array member and keeps what it gives (null
    /// for an item it found wrong). A required array that is left out is recorded.
    /// </summary>
    public List<T> Objects<T>(JsonElement obj, string path, string name, Func<JsonElement, string, T?> readItem, bool required = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(readItem);
        var list = new List<T>();
        EachObject(obj, path, name, (item, itemPath) =>
        {
            var read = readItem(item, itemPath);
            if (read != null)
            {
                list.Add(read);
            }
        }, required);
        return list;
    }

    /// <summary>Calls <paramref name="readItem"/> for every object of an array member; items that are no objects are recorded.</summary>
    public void EachObject(JsonElement obj, string path, string name, Action<JsonElement, string> readItem, bool required = false)
    {
        ArgumentNullException.ThrowIfNull(readItem);
        if (!TryArray(obj, path, name, required, "must be an array of objects, found ", out var value, out var field))
        {
            return;
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var itemPath = Index(field, i++);
            if (ExpectObject(item, itemPath))
            {
                readItem(item, itemPath);
            }
        }
    }

    /// <summary>An array member of non-empty strings.</summary>
    public List<string> StringArray(JsonElement obj, string path, string name, bool required = false)
    {
        var list = new List<string>();
        if (!TryArray(obj, path, name, required, "must be an array of strings, found ", out var value, out var field))
        {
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

            i++;
        }

        return list;
    }

    public void Dispose() => _document.Dispose();

    private T ReadWhole<T>(Func<DataFile, T?> read)
    {
        var result = Read(read);
        ThrowIfProblems();
        return result ?? throw new DataFileException(new[] { new DataFileProblem(Name, 1, string.Empty, "holds nothing to read") });
    }

    private bool TryArray(JsonElement obj, string path, string name, bool required, string wrongType, out JsonElement value, out string field)
    {
        field = Join(path, name);
        if (!TryGet(obj, path, name, required, out value))
        {
            return false;
        }

        if (value.ValueKind == JsonValueKind.Array)
        {
            return true;
        }

        Problem(field, wrongType + Describe(value));
        return false;
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string RangeText<T>(T min, T max, T lowest, T highest, Func<T, string> format)
        where T : IEquatable<T>
    {
        if (min.Equals(lowest))
        {
            return "at most " + format(max);
        }

        return max.Equals(highest) ? "at least " + format(min) : "between " + format(min) + " and " + format(max);
    }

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
