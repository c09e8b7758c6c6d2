using System.Text.Json;
using Tossfield.DataFiles;
using Tossfield.Game.Content;

namespace CpiTemplate;

/// <summary>
/// Reads the upgrade definitions (<c>Content/upgrades.json</c>): for each of the two upgrades its maximum
/// level, the stat and price at level 1, the two growth chains and whether the level persists. Every problem
/// is reported with the file, line and field; nothing half-read is ever returned.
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

    /// <summary>The file, read and checked whole; its problems name the file, line and field.</summary>
    public static readonly ShippedDataFile<UpgradeDictionary> Reader = new(FileName, new DataFileOptions { MaxDepth = 16 }, Read);

    private static UpgradeDictionary? Read(DataFile r)
    {
        var root = r.Root;
        if (!r.IsVersionedRoot(CurrentFormatVersion, TopFields))
        {
            return null;
        }

        if (!r.TryGet(root, string.Empty, "upgrades", false, out _))
        {
            r.Problem("upgrades", "must be an array of upgrade definitions");
            return null;
        }

        var result = new UpgradeDictionary();

        r.EachObject(root, string.Empty, "upgrades", (item, path) => ReadUpgrade(r, item, path, result));
        foreach (var key in RequiredKeys)
        {
            if (!result.ContainsKey(key))
            {
                r.Problem("upgrades", "has no upgrade with key \"" + key + "\"");
            }
        }

        return result;
    }

    private static void ReadUpgrade(DataFile r, JsonElement item, string path, UpgradeDictionary result)
    {
        var before = r.ProblemCount;
        r.RejectUnknown(item, path, UpgradeFields);
        var key = r.OneOf(item, path, "key", string.Empty, true, RequiredKeys);
        if (key.Length > 0 && result.ContainsKey(key))
        {
            r.Problem(path + ".key", "repeats \"" + key + "\"");
        }

        var maxLevel = r.Int(item, path, "maxLevel", 0, required: true, min: 1);
        var baseStat = r.Float(item, path, "baseStat", 0f, required: true);
        var baseCost = r.Float(item, path, "baseCost", 0f, required: true, min: 0f);
        var statModifiers = ReadModifiers(r, item, path, "statModifiers");
        var costModifiers = ReadModifiers(r, item, path, "costModifiers");
        var saveToPlayerData = r.Bool(item, path, "saveToPlayerData", true);
        if (r.ProblemCount > before)
        {
            return;
        }

        // Every level the player can reach must have a usable price and stat.
        CheckChain(r, path, "costModifiers", baseCost, costModifiers, maxLevel);
        CheckChain(r, path, "statModifiers", baseStat, statModifiers, maxLevel);
        if (r.ProblemCount == before)
        {
            result.Add(key, new UpgradeContainer(maxLevel, baseStat, baseCost, statModifiers, costModifiers, saveToPlayerData));
        }
    }

    private static List<ValueModifier> ReadModifiers(DataFile r, JsonElement item, string path, string name)
    {
        var list = new List<ValueModifier>();
        r.EachObject(item, path, name, (m, mPath) =>
        {
            var before = r.ProblemCount;
            r.RejectUnknown(m, mPath, ModifierFields);
            var type = r.Enum(m, mPath, "type", ValueModifierType.Sum, required: true, ignoreCase: false);
            var value = r.Float(m, mPath, "value", 0f, required: true);
            if (r.ProblemCount == before)
            {
                list.Add(new ValueModifier(value, type));
            }
        });
        return list;
    }

    private static void CheckChain(DataFile r, string path, string name, float baseValue, List<ValueModifier> chain, int maxLevel)
    {
        for (var level = 1; level <= maxLevel; level++)
        {
            var value = UpgradeContainer.Grow(baseValue, chain, level);
            if (!float.IsFinite(value))
            {
                r.Problem(path + "." + name, "gives no finite value at level " + level + " (maxLevel " + maxLevel + ")");
                return;
            }

            if (name == "costModifiers" && value < 0f)
            {
                r.Problem(path + "." + name, "gives a negative price at level " + level + " (" + DataFile.Format(value) + ")");
                return;
            }
        }
    }
}
