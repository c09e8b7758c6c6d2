using System.Text;
using System.Text.Json;

namespace Tossfield.DataFiles;

/// <summary>
/// The line on which every member and array item of a JSON text starts, by its JSON path
/// (<c>name</c>, <c>walls[1].onPoint.z</c>; the whole text is the empty path).
/// </summary>
internal sealed class JsonLineMap
{
    private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);

    private JsonLineMap()
    {
    }

    /// <summary>
    /// Maps <paramref name="text"/>; a text the map cannot follow (it is only built once the document has been
    /// parsed, so this means odd escapes in names) gives a map that knows only line 1.
    /// </summary>
    public static JsonLineMap Build(string text, JsonReaderOptions options)
    {
        var map = new JsonLineMap();
        var bytes = Encoding.UTF8.GetBytes(text);
        var lineStarts = new List<long> { 0 };
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                lineStarts.Add(i + 1);
            }
        }

        map._lines[string.Empty] = 1;
        try
        {
            map.Follow(bytes, options, lineStarts);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            map._lines.Clear();
            map._lines[string.Empty] = 1;
        }

        return map;
    }

    /// <summary>The line of <paramref name="path"/>, or of its nearest enclosing member when it is absent (a missing field).</summary>
    public int LineOf(string path)
    {
        int line;
        while (!_lines.TryGetValue(path, out line))
        {
            var cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            path = cut <= 0 ? string.Empty : path[..cut];
        }

        return line;
    }

    private static int LineAt(List<long> lineStarts, long offset)
    {
        var index = lineStarts.BinarySearch(offset);
        return (index >= 0 ? index : ~index - 1) + 1;
    }

    private void Follow(byte[] bytes, JsonReaderOptions options, List<long> lineStarts)
    {
        var reader = new Utf8JsonReader(bytes, options);

        // Per open container: its path and, for an array, the index of the next item (-1 for an object).
        var paths = new Stack<(string Path, int NextIndex)>();
        string? pendingMember = null;
        while (reader.Read())
        {
            var token = reader.TokenType;
            if (token == JsonTokenType.PropertyName)
            {
                var parent = paths.Peek().Path;
                var name = reader.GetString()!;
                pendingMember = parent.Length == 0 ? name : parent + "." + name;
                _lines.TryAdd(pendingMember, LineAt(lineStarts, reader.TokenStartIndex));
                continue;
            }

            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                paths.Pop();
                continue;
            }

            // A value: a member's, an array item's, or the whole text's.
            string path;
            if (pendingMember != null)
            {
                path = pendingMember;
                pendingMember = null;
            }
            else if (paths.Count > 0)
            {
                var (arrayPath, next) = paths.Pop();
                paths.Push((arrayPath, next + 1));
                path = arrayPath + "[" + next.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
                _lines.TryAdd(path, LineAt(lineStarts, reader.TokenStartIndex));
            }
            else
            {
                path = string.Empty;
            }

            if (token == JsonTokenType.StartObject)
            {
                paths.Push((path, -1));
            }
            else if (token == JsonTokenType.StartArray)
            {
                paths.Push((path, 0));
            }
        }
    }
}
