using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>
/// The values one save round writes: a round number and a payload whose length and letter follow from it,
/// so a file that mixes two saves, or holds half of one, is recognised.
/// </summary>
public static class PreferenceSnapshot
{
    public static void Fill(PreferenceStore store, int round)
    {
        var length = 1000 + (int)((round * 7919L) % 300_000);
        store.SetInt("round", round);
        store.SetInt("length", length);
        store.SetString("payload", new string(Letter(round), length));
        store.SetFloat("half", round * 0.5f);
    }

    /// <summary>True for an empty store (nothing saved yet) or one whose values all come from the same round.</summary>
    public static bool IsWhole(PreferenceStore store)
    {
        if (!store.HasKey("round"))
        {
            return !store.HasKey("payload");
        }

        var round = store.GetInt("round");
        var payload = store.GetString("payload");
        var letter = Letter(round);
        return payload.Length == store.GetInt("length")
            && store.GetFloat("half") == round * 0.5f
            && !payload.AsSpan().ContainsAnyExcept(letter);
    }

    public static string TempFile(string preferenceFile) => preferenceFile + ".tmp";

    private static char Letter(int round) => (char)('a' + (round % 26));
}
