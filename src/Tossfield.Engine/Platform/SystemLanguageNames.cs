/*
 * Maps a locale text to an English language name by cutting it down to its leading language code
 * and looking that up in a fixed table. FromLocale works only on the text it is given, while
 * CurrentLocale reads the process environment and culture. Neither calls the other: a caller
 * passes the result of CurrentLocale to FromLocale to name the running language.
 */
namespace Tossfield.Engine;

/// <summary>Turns a locale text ("de_DE.UTF-8", "pt-BR", "zh_TW") into the English language name the app reports.</summary>
public static class SystemLanguageNames
{
    public const string Unknown = "Unknown";

    /// <summary>
    /// Several codes may share one name, as "he" and "iw" do. FromLocale compares against the value
    /// "Chinese", so changing that text here would switch off its choice of script.
    /// </summary>
    private static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["eu"] = "Basque",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["zh"] = "Chinese",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["et"] = "Estonian",
        ["fo"] = "Faroese",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["de"] = "German",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["iw"] = "Hebrew",
        ["hu"] = "Hungarian",
        ["is"] = "Icelandic",
        ["id"] = "Indonesian",
        ["in"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lv"] = "Latvian",
        ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["no"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sh"] = "SerboCroatian",
        ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
    };

    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return Unknown;
        }

        // Strip the encoding and modifier ("de_DE.UTF-8@euro"), then split language and region.
        var text = locale.Trim();
        // Whichever mark comes first ends the text, so "sr_RS@latin" becomes "sr_RS".
        var cut = text.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0)
        {
            text = text.Substring(0, cut);
        }

        var parts = text.Split('_', '-');
        // Split returns at least one part, so this index is valid even without a separator: "C"
        // stays "C", misses the table and gives Unknown.
        var language = parts[0];
        if (!ByCode.TryGetValue(language, out var name))
        {
            return Unknown;
        }

        // Only the second part decides: "zh_TW" and "zh-Hant-TW" give ChineseTraditional, "zh-CN"
        // and "zh-Hans-HK" give ChineseSimplified. A bare "zh" skips this block and stays
        // "Chinese".
        if (name == "Chinese" && parts.Length > 1)
        {
            var region = parts[1];
            if (region.Equals("TW", StringComparison.OrdinalIgnoreCase) || region.Equals("HK", StringComparison.OrdinalIgnoreCase)
                || region.Equals("MO", StringComparison.OrdinalIgnoreCase) || region.Equals("Hant", StringComparison.OrdinalIgnoreCase))
            {
                return "ChineseTraditional";
            }

            return "ChineseSimplified";
        }

        return name;
    }

    /// <summary>The locale the process runs under: LC_ALL, LC_MESSAGES, then LANG; the UI culture otherwise.</summary>
    public static string CurrentLocale()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = System.Environment.GetEnvironmentVariable(variable);
            // A variable that is set but blank counts as unset, and the next one is tried.
            if (!string.IsNullOrWhiteSpace(value))
            {
                return value;
            }
        }

        return System.Globalization.CultureInfo.CurrentUICulture.Name;
    }
}
