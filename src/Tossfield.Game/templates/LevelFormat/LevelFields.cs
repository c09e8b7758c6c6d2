using System.Text.Json;
using Tossfield.DataFiles;

namespace Tossfield.Game.Content;

/// <summary>The field types only level files have: colours and points on the track.</summary>
internal static class LevelFields
{
    public static Color Colour(this DataFile r, JsonElement obj, string path, string name, Color fallback)
    {
        if (!r.TryGet(obj, path, name, false, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.String || !Color.TryParseHex(value.GetString(), out var color))
        {
            r.Problem(DataFile.Join(path, name), "must be a colour such as \"#87CEEB\", found " + value.GetRawText());
            return fallback;
        }

        return color;
    }

    /// <summary>A point <c>{ "x", "y", "z" }</c>; x and y default to <paramref name="fallback"/>'s, z is required.</summary>
    public static Vector3 Point(this DataFile r, JsonElement obj, string path, string name, Vector3 fallback, bool required = false)
    {
        if (!r.TryGet(obj, path, name, required, out var value))
        {
            return fallback;
        }

        var field = DataFile.Join(path, name);
        if (!r.ExpectObject(value, field))
        {
            return fallback;
        }

        r.RejectUnknown(value, field, "x", "y", "z");
        return new Vector3(
            r.Float(value, field, "x", fallback.X),
            r.Float(value, field, "y", fallback.Y),
            r.Float(value, field, "z", fallback.Z, required: true));
    }
}
