/*
 * Holds a run's frames in memory and converts them to and from a line-based text file. Save writes
 * the header and frames with the invariant culture; Load checks the same layout and reports a
 * missing, unreadable or malformed file as a CommandLineException. KeyMask and ApplyKeys are the
 * two halves of the key encoding, one packing held keys into a bit mask and the other setting them
 * again. Both use the numeric values of Key as bit positions, so renumbering that enum changes
 * what saved recordings mean.
 */
using System.Globalization;
using System.Text;
using Tossfield.Engine;

namespace Tossfield.Replay;

/// <summary>
/// The input and frame steps of a run, with what is needed to start the same run again: the seed, the
/// start time and the screen size. Stored as text: a header line, then one line per frame
/// ("dt x y held keys", floats in round-trip form, keys as a hexadecimal bit mask).
/// </summary>
public sealed class InputRecording
{
    public const string Magic = "tossfield-recording 1";

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public int Seed { get; init; }

    public DateTime StartUtc { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 1170;

    public List<RecordedFrame> Frames { get; } = new();

    /// <summary>
    /// Sets bit n for a held key whose enum value is n: keys with values 2 and 5 give 0x24. Values
    /// must stay within 0 to 63, because a ulong shift uses only the low six bits of its count.
    /// </summary>
    public static ulong KeyMask(InputState input)
    {
        ulong mask = 0;
        foreach (var key in AllKeys)
        {
            if (key != Key.None && input.IsKeyHeld(key))
            {
                mask |= 1UL << (int)key;
            }
        }

        return mask;
    }

    /// <summary>
    /// Sets released keys as well as held ones, so a key held in the previous frame does not stay
    /// down once its bit is clear.
    /// </summary>
    public static void ApplyKeys(InputState input, ulong mask)
    {
        foreach (var key in AllKeys)
        {
            if (key != Key.None)
            {
                input.SetKey(key, (mask & (1UL << (int)key)) != 0);
            }
        }
    }

    public void Save(string path)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(Magic).Append(' ').Append(Seed.ToString(inv)).Append(' ')
            .Append(StartUtc.Ticks.ToString(inv)).Append(' ').Append(Width.ToString(inv)).Append(' ').Append(Height.ToString(inv)).Append('\n');
        foreach (var f in Frames)
        {
            text.Append(f.Dt.ToString("R", inv)).Append(' ')
                .Append(f.PointerX.ToString("R", inv)).Append(' ')
                .Append(f.PointerY.ToString("R", inv)).Append(' ')
                .Append(f.PointerHeld ? '1' : '0').Append(' ')
                .Append(f.KeysHeld.ToString("X", inv)).Append('\n');
        }

        // Taking the full path first gives a bare file name a directory too; the result is null
        // only for a root.
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory != null)
        {
            Directory.CreateDirectory(directory);
        }

        File.WriteAllText(path, text.ToString());
    }

    /// <summary>Reads a recording; a malformed file is a <see cref="CommandLineException"/> naming the line.</summary>
    public static InputRecording Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new CommandLineException($"--replay: the file '{path}' does not exist.");
        }

        var inv = CultureInfo.InvariantCulture;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"--replay: the file '{path}' cannot be read: {e.Message}");
        }

        // The space after the magic text keeps "tossfield-recording 12" from passing as version 1.
        if (lines.Length == 0 || !lines[0].StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            throw new CommandLineException($"--replay: '{path}' is not a Tossfield recording.");
        }

        var head = lines[0][(Magic.Length + 1)..].Split(' ');
        // The DateTime constructor throws on ticks outside its range, so they are checked here to
        // give a header error instead.
        if (head.Length != 4 || !int.TryParse(head[0], NumberStyles.Integer, inv, out var seed) ||
            !long.TryParse(head[1], NumberStyles.Integer, inv, out var ticks) || ticks < 0 || ticks > DateTime.MaxValue.Ticks ||
            !int.TryParse(head[2], NumberStyles.Integer, inv, out var width) || !int.TryParse(head[3], NumberStyles.Integer, inv, out var height) ||
            width <= 0 || height <= 0)
        {
            throw new CommandLineException($"--replay: '{path}' line 1: the header is malformed.");
        }

        var recording = new InputRecording { Seed = seed, StartUtc = new DateTime(ticks, DateTimeKind.Utc), Width = width, Height = height };
        for (var i = 1; i < lines.Length; i++)
        {
            // Blank lines are skipped but still counted, so the number in an error matches the
            // line in the file.
            if (lines[i].Length == 0)
            {
                continue;
            }

            var p = lines[i].Split(' ');
            // Float parsing accepts NaN and Infinity, hence the separate finite check on the time
            // step.
            if (p.Length != 5 ||
                !float.TryParse(p[0], NumberStyles.Float, inv, out var dt) || !float.IsFinite(dt) || dt < 0 ||
                !float.TryParse(p[1], NumberStyles.Float, inv, out var x) ||
                !float.TryParse(p[2], NumberStyles.Float, inv, out var y) ||
                (p[3] != "0" && p[3] != "1") ||
                !ulong.TryParse(p[4], NumberStyles.HexNumber, inv, out var keys))
            {
                throw new CommandLineException($"--replay: '{path}' line {i + 1} is malformed.");
            }

            recording.Frames.Add(new RecordedFrame(dt, x, y, p[3] == "1", keys));
        }

        return recording;
    }
}
