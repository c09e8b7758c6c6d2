using System.Text.Json;

namespace Tossfield.Host;

/// <summary>
/// Where the window was and how big, kept in <c>window.json</c> in the data folder so the next start opens
/// it the same way. The size is the windowed size, also while fullscreen. A file that cannot be read is
/// reported, kept aside as <c>window.json.corrupt</c> and the defaults are used.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int X, int Y, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>Smallest and largest remembered size taken back; anything else in the file is a fault.</summary>
    public const int MinSide = 100;

    public const int MaxSide = 16384;

    /// <summary>Reads the placement from <paramref name="path"/>; null when there is none or it is unusable (then <paramref name="problem"/> says why).</summary>
    public static WindowPlacement? Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var placement = new WindowPlacement(
                Int(root, "width"),
                Int(root, "height"),
                Int(root, "x"),
                Int(root, "y"),
                root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True);
            if (placement.Width is < MinSide or > MaxSide || placement.Height is < MinSide or > MaxSide)
            {
                throw new FormatException("the size " + placement.Width + " × " + placement.Height + " is out of range");
            }

            return placement;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            problem = path + " is unusable (" + e.Message + "); the window opens at its default size";
            try
            {
                File.Copy(path, path + ".corrupt", overwrite: true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                problem += "; it could not be kept aside: " + copy.Message;
            }

            return null;
        }
    }

    /// <summary>Writes the placement to <paramref name="path"/> through a temporary file, so a crash never leaves half a file; false when it cannot be written.</summary>
    public bool Save(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var text = "{\"width\":" + Width + ",\"height\":" + Height + ",\"x\":" + X + ",\"y\":" + Y + ",\"fullscreen\":" + (Fullscreen ? "true" : "false") + "}\n";
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// This placement moved so that its top strip (where the title bar is grabbed) lies on one of
    /// <paramref name="monitors"/> (x, y, width, height); when it lies on none it is centred on the first.
    /// </summary>
    public WindowPlacement OnScreen(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        if (monitors.Count == 0)
        {
            return this;
        }

        const int Grip = 48;
        foreach (var m in monitors)
        {
            var left = Math.Max(X, m.X);
            var right = Math.Min(X + Width, m.X + m.Width);
            var top = Math.Max(Y, m.Y);
            var bottom = Math.Min(Y + Grip, m.Y + m.Height);
            if (right - left >= Grip && bottom > top)
            {
                return this;
            }
        }

        var first = monitors[0];
        return this with
        {
            X = first.X + Math.Max(0, (first.Width - Width) / 2),
            Y = first.Y + Math.Max(0, (first.Height - Height) / 2),
        };
    }

    private static int Int(JsonElement root, string name)
    {
        var value = root.GetProperty(name);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)
            ? i
            : throw new FormatException("\"" + name + "\" is not a whole number");
    }
}
