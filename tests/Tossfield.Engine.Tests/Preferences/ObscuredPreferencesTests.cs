/*
 * Exercises typed preferences that are stored in obscured form through whichever store Preferences
 * currently uses. The round trip test installs a file store, saves, looks at the raw text and
 * reads the values back through a second store; the others run on the store that a new world
 * brings. A value answers to the type it was set with, and other reads give the caller's default.
 */
using Xunit;

namespace Tossfield.Engine.Tests.Preferences;

public class ObscuredPreferencesTests
{
    [Fact]
    public void EveryTypeRoundTripsThroughTheFileWithoutShowingKeysOrValues()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        World.Create();
        using (var store = PreferenceStore.Open(path))
        {
            Tossfield.Engine.Preferences.Use(store);
            ObscuredPreferences.SetString("PlayerName", "Secret Agent");
            ObscuredPreferences.SetInt("CurrencyAmount", -123456);
            ObscuredPreferences.SetFloat("Multiplier", 1.1f);
            ObscuredPreferences.SetBool("TutorialDone", true);
            ObscuredPreferences.SetLong("FirstOpen", long.MinValue);
            // The file is read right after the using block without a Flush, so disposing the store
            // has to complete this pending save.
            ObscuredPreferences.Save();
        }

        var text = File.ReadAllText(path);
        Assert.DoesNotContain("PlayerName", text);
        Assert.DoesNotContain("Secret Agent", text);
        Assert.DoesNotContain("CurrencyAmount", text);
        // Searched without the minus sign, so the digits would be found whichever way the sign was
        // written.
        Assert.DoesNotContain("123456", text);

        // A new world puts a fresh in-memory store behind Preferences, so the reopened store must
        // be installed after this call, not before.
        World.Create();
        using var reopened = PreferenceStore.Open(path);
        Tossfield.Engine.Preferences.Use(reopened);
        Assert.Equal("Secret Agent", ObscuredPreferences.GetString("PlayerName"));
        Assert.Equal(-123456, ObscuredPreferences.GetInt("CurrencyAmount"));
        Assert.Equal(1.1f, ObscuredPreferences.GetFloat("Multiplier"));
        Assert.True(ObscuredPreferences.GetBool("TutorialDone"));
        Assert.Equal(long.MinValue, ObscuredPreferences.GetLong("FirstOpen"));
        Assert.True(ObscuredPreferences.HasKey("PlayerName"));
        Assert.False(ObscuredPreferences.HasKey("Missing"));
    }

    [Fact]
    public void ReadingWithAnotherTypeGivesTheDefault()
    {
        World.Create();
        ObscuredPreferences.SetInt("n", 5);
        ObscuredPreferences.SetString("s", "5");

        // An int 5 is not converted: "d", 9 and 2.5 differ from anything 5 could turn into, so a
        // conversion would show up here. The string "5" is likewise not parsed as an int.
        Assert.Equal("d", ObscuredPreferences.GetString("n", "d"));
        Assert.Equal(9L, ObscuredPreferences.GetLong("n", 9L));
        Assert.True(ObscuredPreferences.GetBool("n", true));
        Assert.Equal(2.5f, ObscuredPreferences.GetFloat("n", 2.5f));
        Assert.Equal(-1, ObscuredPreferences.GetInt("s", -1));
        Assert.Equal(4, ObscuredPreferences.GetInt("missing", 4));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllRemoveObscuredEntries()
    {
        World.Create();
        ObscuredPreferences.SetBool("a", true);
        ObscuredPreferences.SetBool("b", true);

        ObscuredPreferences.DeleteKey("a");
        Assert.False(ObscuredPreferences.HasKey("a"));
        Assert.True(ObscuredPreferences.HasKey("b"));

        ObscuredPreferences.DeleteAll();
        Assert.False(ObscuredPreferences.HasKey("b"));
        Assert.False(ObscuredPreferences.GetBool("b"));
        // Clearing must leave the store usable, so a value set afterwards is found again.
        ObscuredPreferences.SetInt("again", 1);
        Assert.Equal(1, ObscuredPreferences.GetInt("again"));
    }
}
