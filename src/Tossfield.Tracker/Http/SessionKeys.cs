using System.Globalization;

namespace Tossfield.Tracker.Http;

/// <summary>Session record keys are the player id, "_", and the time the record was made.</summary>
internal static class SessionKeys
{
    /// <summary>The player a key belongs to, or null when the key does not start with a player id and "_".</summary>
    public static long? OwnerOf(string key)
    {
        int separator = key.IndexOf('_', StringComparison.Ordinal);
        return separator > 0 && long.TryParse(key.AsSpan(0, separator), NumberStyles.None, CultureInfo.InvariantCulture, out long player) && player > 0
            ? player
            : null;
    }
}
