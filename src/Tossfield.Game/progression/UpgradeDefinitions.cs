using System.Globalization;
using System.Text.Json;

namespace CpiTemplate;

/// <summary>
/// Reads the upgrade definitions (<c>Content/upgrades.json</c>): for each of the two upgrades its maximum
/// level, the stat and price at level 1, the two growth chains and whether the level persists. Every problem
/// is reported with the file and the field; nothing half-read is ever returned.
/// </summary>
/// <remarks>
/// Format version 1:
/// <code>
/// { "formatVersion": 1,
///   "upgrades": [
///     { "key": "PowerUpgrade", "maxLevel": 60, "baseStat": 1, "baseCost": 40,
///       "statModifiers": [ { "type": "Sum", "value": 1 } ],
///       "costModifiers": [ { "type": "Percent", "value": 12 }, { "type": "Sum", "value": 10 } ],
///       "saveToPlayerData": true },
///     … ] }
/// </code>
/// Modifier types are Percent (v × (value / 100 + 1)), Multiply (v × value) and Sum (v + value); each chain
/// is applied once per level above 1. The chains and <c>saveToPlayerData</c> (true) may be left out;
/// unknown fields are errors (they are usually misspelt names). Comments are allowed.
/// </remarks>
public static class UpgradeDefinitions
{
    public const int CurrentFormatVersion = 1;

    public const string FileName = "upgrades.json";

    private static readonly string[] TopFields = { "formatVersion", "upgrades" };

    private static readonly string[] UpgradeFields = { "key", "maxLevel", "baseStat", "baseCost", "statModifiers", "costModifiers", "saveToPlayerData" };

    private static readonly string[] ModifierFields = { "type", "value" };

    private static readonly string[] RequiredKeys = { UpgradeKeys.PowerUpgrade, UpgradeKeys.FireRateUpgrade };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 16,
    };

    /// <summary>Where the game's copy lives: the Content folder next to the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", FileName);

    /// <summary>Reads the game's own definitions.</summary>
    public static UpgradeDictionary LoadDefault() => Load(DefaultPath);

    /// <summary>Reads and checks a definitions file; throws <see cref="UpgradeFileException"/> naming the file and field.</summary>
    public static UpgradeDictionary Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UpgradeFileException(file, new[] { "cannot be read: " + e.Message });
        }

        return Parse(text, file);
    }

    /// <summary>Reads definitions from JSON text; <paramref name="file"/> names the source in errors.</summary>
    public static UpgradeDictionary Parse(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        var problems = new List<string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new UpgradeFileException(file, new[] { "is not valid JSON: " + e.Message });
        }

        var result = new UpgradeDictionary();
        using (document)
        {
            ReadRoot(document.RootElement, problems, result);
        }

        if (problems.Count > 0)
        {
            throw new UpgradeFileException(file, problems);
        }

        return result;
    }

    private static void ReadRoot(JsonElement root, List<string> problems, UpgradeDictionary result)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add("must hold a JSON object");
            return;
        }

        CheckFields(root, string.Empty, TopFields, problems);
        if (!root.TryGetProperty("formatVersion", out var version))
        {
            problems.Add(Field("formatVersion", "is missing"));
        }
        else if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v < 1)
        {
            problems.Add(Field("formatVersion", "must be a whole number from 1"));
        }
        else if (v > CurrentFormatVersion)
        {
            problems.Add(Field("formatVersion", "is " + v + ", newer than this game reads (" + CurrentFormatVersion + ")"));
            return;
        }

        if (!root.TryGetProperty("upgrades", out var upgrades) || upgrades.ValueKind != JsonValueKind.Array)
        {
            problems.Add(Field("upgrades", "must be an array of upgrade definitions"));
            return;
        }

        var index = 0;
        foreach (var item in upgrades.EnumerateArray())
        {
            ReadUpgrade(item, "upgrades[" + index + "]", problems, result);
            index++;
        }

        foreach (var key in RequiredKeys)
        {
            if (!result.ContainsKey(key))
            {
                problems.Add(Field("upgrades", "has no upgrade with key \"" + key + "\""));
            }
        }
    }

    private static void ReadUpgrade(JsonElement item, string path, List<string> problems, UpgradeDictionary result)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            problems.Add(Field(path, "must be an object"));
            return;
        }

        var before = problems.Count;
        CheckFields(item, path, UpgradeFields, problems);
        var key = ReadString(item, path, "key", problems);
        if (key != null)
        {
            if (Array.IndexOf(RequiredKeys, key) < 0)
            {
                problems.Add(Field(path + ".key", "is \"" + key + "\", must be one of " + string.Join(", ", RequiredKeys)));
            }
            else if (result.ContainsKey(key))
            {
                problems.Add(Field(path + ".key", "repeats \"" + key + "\""));
            }
        }

        var maxLevel = ReadInt(item, path, "maxLevel", problems);
        if (maxLevel is < 1)
        {
            problems.Add(Field(path + ".maxLevel", "is " + maxLevel + ", must be at least 1"));
        }

        var baseStat = ReadNumber(item, path, "baseStat", problems);
        var baseCost = ReadNumber(item, path, "baseCost", problems);
        if (baseCost is < 0f)
        {
            problems.Add(Field(path + ".baseCost", "is " + Format(baseCost.Value) + ", must not be negative"));
        }

        var statModifiers = ReadModifiers(item, path, "statModifiers", problems);
        var costModifiers = ReadModifiers(item, path, "costModifiers", problems);
        var saveToPlayerData = true;
        if (item.TryGetProperty("saveToPlayerData", out var save))
        {
            if (save.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                saveToPlayerData = save.GetBoolean();
            }
            else
            {
                problems.Add(Field(path + ".saveToPlayerData", "must be true or false"));
            }
        }

        if (problems.Count > before || key == null || maxLevel == null || baseStat == null || baseCost == null)
        {
            return;
        }

        // Every level the player can reach must have a usable price and stat.
        CheckChain(path, "costModifiers", baseCost.Value, costModifiers, maxLevel.Value, problems);
        CheckChain(path, "statModifiers", baseStat.Value, statModifiers, maxLevel.Value, problems);
        if (problems.Count > before)
        {
            return;
        }

        result.Add(key, new UpgradeContainer(maxLevel.Value, baseStat.Value, baseCost.Value, statModifiers, costModifiers, saveToPlayerData));
    }

    private static void CheckChain(string path, string name, float baseValue, List<ValueModifier> chain, int maxLevel, List<string> problems)
    {
        for (var level = 1; level <= maxLevel; level++)
        {
            var value = UpgradeContainer.Grow(baseValue, chain, level);
            if (!float.IsFinite(value))
            {
                problems.Add(Field(path + "." + name, "gives no finite value at level " + level + " (maxLevel " + maxLevel + ")"));
                return;
            }

            if (name == "costModifiers" && value < 0f)
            {
                problems.Add(Field(path + "." + name, "gives a negative price at level " + level + " (" + Format(value) + ")"));
                return;
            }
        }
    }

    private static List<ValueModifier> ReadModifiers(JsonElement item, string path, string name, List<string> problems)
    {
        var list = new List<ValueModifier>();
        if (!item.TryGetProperty(name, out var array))
        {
            return list;
        }

        var field = path + "." + name;
        if (array.ValueKind != JsonValueKind.Array)
        {
            problems.Add(Field(field, "must be an array of modifiers"));
            return list;
        }

        var index = 0;
        foreach (var m in array.EnumerateArray())
        {
            var mPath = field + "[" + index + "]";
            index++;
            if (m.ValueKind != JsonValueKind.Object)
            {
                problems.Add(Field(mPath, "must be an object with \"type\" and \"value\""));
                continue;
            }

            CheckFields(m, mPath, ModifierFields, problems);
            var typeName = ReadString(m, mPath, "type", problems);
            var value = ReadNumber(m, mPath, "value", problems);
            ValueModifierType type = default;
            if (typeName != null && !TryModifierType(typeName, out type))
            {
                problems.Add(Field(mPath + ".type", "is \"" + typeName + "\", must be one of Percent, Multiply, Sum"));
                continue;
            }

            if (typeName != null && value != null)
            {
                list.Add(new ValueModifier(value.Value, type));
            }
        }

        return list;
    }

    private static bool TryModifierType(string name, out ValueModifierType type)
    {
        switch (name)
        {
            case nameof(ValueModifierType.Percent):
                type = ValueModifierType.Percent;
                return true;
            case nameof(ValueModifierType.Multiply):
                type = ValueModifierType.Multiply;
                return true;
            case nameof(ValueModifierType.Sum):
                type = ValueModifierType.Sum;
                return true;
            default:
                type = default;
                return false;
        }
    }

    private static void CheckFields(JsonElement obj, string path, string[] allowed, List<string> problems)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
            {
                var field = path.Length == 0 ? property.Name : path + "." + property.Name;
                problems.Add(Field(field, "is not a known field (expected " + string.Join(", ", allowed) + ")"));
            }
        }
    }

    private static string? ReadString(JsonElement obj, string path, string name, List<string> problems)
    {
        if (!obj.TryGetProperty(name, out var value))
        {
            problems.Add(Field(path + "." + name, "is missing"));
            return null;
        }

        if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
        {
            problems.Add(Field(path + "." + name, "must be a non-empty string"));
            return null;
        }

        return value.GetString();
    }

    private static int? ReadInt(JsonElement obj, string path, string name, List<string> problems)
    {
        if (!obj.TryGetProperty(name, out var value))
        {
            problems.Add(Field(path + "." + name, "is missing"));
            return null;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
        {
            problems.Add(Field(path + "." + name, "must be a whole number"));
            return null;
        }

        return n;
    }

    private static float? ReadNumber(JsonElement obj, string path, string name, List<string> problems)
    {
        if (!obj.TryGetProperty(name, out var value))
        {
            problems.Add(Field(path + "." + name, "is missing"));
            return null;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !float.IsFinite((float)d))
        {
            problems.Add(Field(path + "." + name, "must be a finite number"));
            return null;
        }

        return (float)d;
    }

    private static string Field(string field, string message) => "field '" + field + "': " + message;

    private static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
