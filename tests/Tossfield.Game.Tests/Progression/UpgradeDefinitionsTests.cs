/*
 * Checks the reader that turns the upgrade definitions file into containers keyed by upgrade. One
 * test loads the shipped file and walks through every level to see that prices and stats keep
 * growing. The others parse small texts: a valid one to check values and defaults, and bad ones to
 * check that the DataFileException names the file and the field at fault. The levels are asked for
 * by number through CostAtLevel and StatAtLevel, so no container is initialized or levelled up
 * here.
 */
using CpiTemplate;
using Tossfield.DataFiles;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Progression;

public sealed class UpgradeDefinitionsTests
{
    // The smallest amount the game-over panel pays for a finished level, won or lost.
    private const int LeastPayPerLevel = 100;

    /// <summary>
    /// Power leaves out saveToPlayerData and fire rate leaves out both modifier lists, so the
    /// defaults of these fields are exercised.
    /// </summary>
    private const string Valid = """
        {
          "formatVersion": 1,
          "upgrades": [
            { "key": "PowerUpgrade", "maxLevel": 3, "baseStat": 1, "baseCost": 10,
              "statModifiers": [ { "type": "Sum", "value": 1 } ],
              "costModifiers": [ { "type": "Multiply", "value": 2 } ] },
            { "key": "FireRateUpgrade", "maxLevel": 2, "baseStat": 1, "baseCost": 20, "saveToPlayerData": false }
          ]
        }
        """;

    public UpgradeDefinitionsTests()
    {
        World.Create();
    }

    [Fact]
    public void The_shipped_definitions_load_and_are_balanced()
    {
        var upgrades = UpgradeDefinitions.Reader.LoadDefault();
        // The comparison includes the order of the keys, so swapping the two entries in the
        // shipped file fails here.
        Assert.Equal(new[] { UpgradeKeys.PowerUpgrade, UpgradeKeys.FireRateUpgrade }, upgrades.Keys.ToArray());

        foreach (var pair in upgrades)
        {
            var upgrade = pair.Value;
            Assert.True(upgrade.SaveToPlayerData, pair.Key);
            Assert.True(upgrade.MaxLevel > 1, pair.Key);
            // Starting from 0 makes the first level's price and stat prove that they are above
            // zero.
            var previousCost = 0f;
            var previousStat = 0f;
            for (var level = 1; level <= upgrade.MaxLevel; level++)
            {
                var c = upgrade.CostAtLevel(level);
                var s = upgrade.StatAtLevel(level);
                Assert.True(c > previousCost, pair.Key + " price must grow at level " + level);
                Assert.True(s > previousStat, pair.Key + " stat must grow at level " + level);
                // Coins are counted in an int, so a price at or above int.MaxValue could not be
                // paid.
                Assert.True(c < int.MaxValue, pair.Key + " price must stay payable at level " + level);
                previousCost = c;
                previousStat = s;
            }
        }

        // One finished level always buys the first Power level, so upgrades start from the second level.
        Assert.True(upgrades[UpgradeKeys.PowerUpgrade].CostAtLevel(1) <= LeastPayPerLevel);

        // Fire rate ends with several knives per throw; power reaches dozens.
        Assert.True(upgrades[UpgradeKeys.FireRateUpgrade].StatAtLevel(upgrades[UpgradeKeys.FireRateUpgrade].MaxLevel) >= 4f);
        Assert.True(upgrades[UpgradeKeys.PowerUpgrade].StatAtLevel(upgrades[UpgradeKeys.PowerUpgrade].MaxLevel) >= 30f);
    }

    [Fact]
    public void A_valid_file_gives_containers_in_file_order_with_defaults_for_left_out_fields()
    {
        var upgrades = UpgradeDefinitions.Reader.Parse(Valid, "upgrades.json");
        var power = upgrades[UpgradeKeys.PowerUpgrade];
        Assert.Equal(3, power.MaxLevel);
        // The base price of 10 is doubled twice on the way to level 3, giving 40, and the stat
        // goes 1, 2, 3.
        Assert.Equal(40f, power.CostAtLevel(3));
        Assert.Equal(3f, power.StatAtLevel(3));
        Assert.True(power.SaveToPlayerData);

        var fireRate = upgrades[UpgradeKeys.FireRateUpgrade];
        Assert.False(fireRate.SaveToPlayerData);
        // Without cost modifiers the price stays at its base of 20 on every level.
        Assert.Equal(20f, fireRate.CostAtLevel(2));
    }

    /// <summary>
    /// The expected text is only a part of the message. A cost of 1 with Sum -5 is first negative
    /// at level 2, where it is -4. Multiplying by 10 a level would need 1E39 at level 40, more than
    /// a float can hold, and the expected text stops before the level number. Several cases hold a
    /// single entry and still expect the fault inside it to be named; just the last one, whose
    /// entry is sound, expects the missing key.
    /// </summary>
    [Theory]
    [InlineData("{", "is not valid JSON")]
    [InlineData("[]", "must hold a JSON object")]
    [InlineData("""{ "formatVersion": 2, "upgrades": [] }""", "field 'formatVersion': is 2, newer than this game reads (1)")]
    [InlineData("""{ "formatVersion": 1 }""", "field 'upgrades': must be an array")]
    [InlineData("""{ "formatVersion": 1, "upgrades": [], "extra": 1 }""", "field 'extra': is not a known field")]
    [InlineData("""{ "formatVersion": 1, "upgrades": [ { "key": "PowerUpgrade", "maxLevel": 0, "baseStat": 1, "baseCost": 1 } ] }""", "field 'upgrades[0].maxLevel': is 0, must be at least 1")]
    [InlineData("""{ "formatVersion": 1, "upgrades": [ { "key": "PowerUpgrade", "maxLevel": 2, "baseStat": 1 } ] }""", "field 'upgrades[0].baseCost': is missing")]
    [InlineData("""{ "formatVersion": 1, "upgrades": [ { "key": "Speed", "maxLevel": 2, "baseStat": 1, "baseCost": 1 } ] }""", "field 'upgrades[0].key': is \"Speed\", must be one of PowerUpgrade, FireRateUpgrade")]
    [InlineData("""{ "formatVersion": 1, "upgrades": [ { "key": "PowerUpgrade", "maxLevel": 2, "baseStat": 1, "baseCost": 1, "costModifiers": [ { "type": "Percentage", "value": 5 } ] } ] }""", "field 'upgrades[0].costModifiers[0].type': is \"Percentage\", must be one of Percent, Multiply, Sum")]
    [InlineData("""{ "formatVersion": 1, "upgrades": [ { "key": "PowerUpgrade", "maxLevel": 2, "baseStat": 1, "baseCost": 1, "costModifiers": [ { "type": "Sum", "value": -5 } ] } ] }""", "field 'upgrades[0].costModifiers': gives a negative price at level 2")]
    [InlineData("""{ "formatVersion": 1, "upgrades": [ { "key": "PowerUpgrade", "maxLevel": 400, "baseStat": 1, "baseCost": 1, "costModifiers": [ { "type": "Multiply", "value": 10 } ] } ] }""", "field 'upgrades[0].costModifiers': gives no finite value at level")]
    [InlineData("""{ "formatVersion": 1, "upgrades": [ { "key": "PowerUpgrade", "maxLevel": 2, "baseStat": 1, "baseCost": 1 } ] }""", "field 'upgrades': has no upgrade with key \"FireRateUpgrade\"")]
    public void A_bad_file_is_refused_naming_the_file_and_the_field(string text, string expected)
    {
        var e = Assert.Throws<DataFileException>(() => UpgradeDefinitions.Reader.Parse(text, "upgrades.json"));
        // The name passed to Parse is used only to report problems: it opens the message and is
        // kept in File.
        Assert.StartsWith("upgrades.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal("upgrades.json", e.File);
    }

    [Fact]
    public void A_missing_file_is_refused_naming_it()
    {
        // The new Guid makes sure the folder does not exist. The message must start with the bare
        // file name, not with the whole path.
        var e = Assert.Throws<DataFileException>(() => UpgradeDefinitions.Reader.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "upgrades.json")));
        Assert.StartsWith("upgrades.json: cannot be read", e.Message);
    }
}
