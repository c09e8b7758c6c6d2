/*
 * Pins down how the backend reads and writes text and numbers: JSON values, timestamps, stored
 * dates, version strings and merged game settings. Pure conversions are called directly. Tests
 * that build a KorGmConfig first create a World and install a FakeAppInfo, because the constructor
 * works from preferences and app facts and also writes to the preferences.
 */
using KorvetGM;
using KorvetGM.Utils;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

public sealed class JsonAndDateTests
{
    /// <summary>
    /// A number with a decimal point reads as double and one without as long, so 1e3 is 1000L but
    /// -1.5e2 is -150d. Malformed numbers keep that split and become zero (0L for a lone minus, 0d
    /// for 1.2.3), while other unreadable text, null and empty input give null.
    /// </summary>
    public static TheoryData<string?, object?> Values => new()
    {
        { "42", 42L },
        { "-7", -7L },
        { "2.5", 2.5d },
        { "1e3", 1000L },
        { "-1.5e2", -150d },
        { "\"a\\\"b\\\\c\\/d\\n\\u0041\"", "a\"b\\c/d\nA" },
        { "true", true },
        { "false", false },
        { "null", null },
        { "  \"x\"  ", "x" },
        { "-", 0L },
        { "1.2.3", 0d },
        { null, null },
        { "", null },
        { "abc", null },
        { "\"unterminated", null },
        { "\"bad \\u12G4\"", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Plain_values_read_as_the_reader_maps_them(string? json, object? expected)
    {
        Assert.Equal(expected, Json.Deserialize(json));
    }

    [Fact]
    public void Objects_and_arrays_keep_text_order_and_the_later_repeated_member()
    {
        // The second "a" replaces the value 1 with 3 but keeps the first one's place, so the keys
        // still come out as a, b, c.
        var map = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{ \"a\" : 1, \"b\": 2.5, \"c\": [true, null, \"x\"], \"a\": 3 }"));
        Assert.Equal(new[] { "a", "b", "c" }, map.Keys);
        Assert.Equal(3L, map["a"]);
        Assert.Equal(2.5d, map["b"]);
        Assert.Equal(new object?[] { true, null, "x" }, Assert.IsType<List<object?>>(map["c"]));
    }

    /// <summary>
    /// A missing closing bracket, a missing colon, a key that is not a string and a colon inside an
    /// array each discard the whole container, not just the bad member.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{1:2}")]
    [InlineData("[1,2")]
    [InlineData("[1:2]")]
    public void Broken_containers_read_as_nothing(string json)
    {
        Assert.Null(Json.Deserialize(json));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_reads_as_nothing_instead_of_exhausting_the_stack()
    {
        // A stack overflow cannot be caught in .NET and would end the whole test process, so the
        // reader has to give up by depth. Ten levels must still be accepted.
        var deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.Null(Json.Deserialize(deep));
        Assert.NotNull(Json.Deserialize(new string('[', 10) + new string(']', 10)));
    }

    [Fact]
    public void Unix_times_count_seconds_as_int_and_milliseconds_as_long()
    {
        // The literal's type picks the overload: 60 is one minute as int seconds, while 60L is 60
        // milliseconds.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 1, 0, DateTimeKind.Utc), 60.FromUnixTimestamp());
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, 60, DateTimeKind.Utc), 60L.FromUnixTimestamp());
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), 1000L.FromUnixTimestamp());
        // Zero and negative values give DateTime.MinValue rather than 1970 or earlier, and a value
        // beyond the DateTime range is held at MaxValue.
        Assert.Equal(DateTime.MinValue, 0.FromUnixTimestamp());
        Assert.Equal(DateTime.MinValue, (-5L).FromUnixTimestamp());
        Assert.Equal(DateTime.MaxValue, long.MaxValue.FromUnixTimestamp());
    }

    [Theory]
    [InlineData(2026, 3, 1, "01 March 2026")]
    [InlineData(2026, 12, 25, "25 December 2026")]
    public void Stored_dates_are_the_day_the_full_month_and_the_year(int year, int month, int day, string text)
    {
        Assert.Equal(text, KorGmConfig.FormatDate(new DateTime(year, month, day, 23, 59, 0, DateTimeKind.Utc)));
    }

    /// <summary>
    /// Midnight of 1 March to 3 March is 2 days at 00:01 and still 2 at 23:59, because the part day
    /// is cut off. A date that cannot be read gives age 0.
    /// </summary>
    [Theory]
    [InlineData("01 March 2026", 2026, 3, 3, 0, 1, 2)]
    [InlineData("01 March 2026", 2026, 3, 3, 23, 59, 2)]
    [InlineData("01 March 2026", 2026, 3, 1, 23, 59, 0)]
    [InlineData("not a date", 2026, 3, 3, 12, 0, 0)]
    public void The_user_age_is_whole_days_from_midnight_of_the_stored_day(string stored, int year, int month, int day, int hour, int minute, int age)
    {
        World.Create(new WorldOptions { Clock = new ManualClock(new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Utc)) });
        PlatformServices.App = new FakeAppInfo();
        // A stored 0 marks an install that has run before; without it the configuration would
        // treat this as the first session.
        Preferences.SetInt(KorGmConfig.IsFirstSessionKey, 0);
        Preferences.SetString(KorGmConfig.InitialLaunchTimeKey, stored);
        var config = new KorGmConfig(1, "k");
        Assert.False(config.IsFirstSession);
        Assert.Equal(age, config.UserAge);
    }

    [Fact]
    public void The_first_run_marks_the_install_and_keeps_the_device_id_across_runs()
    {
        World.Create();
        var app = new FakeAppInfo { DeviceUniqueId = "first-id" };
        PlatformServices.App = app;
        var first = new KorGmConfig(1, "k");
        Assert.True(first.IsFirstSession);
        // The default of -1 tells a written 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt(KorGmConfig.IsFirstSessionKey, -1));
        Assert.Equal(0, first.UserAge);
        // The platform now reports another id, so getting "first-id" back proves that the second
        // run takes it from storage.
        app.DeviceUniqueId = "changed-id";
        var second = new KorGmConfig(1, "k");
        Assert.False(second.IsFirstSession);
        Assert.Equal("first-id", second.DeviceId);
    }

    /// <summary>
    /// Reading stops at the second dot or at the first other character. 3.10 is taken as the
    /// decimal 3.1, not as minor version ten, and text without a leading number gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.4", 1.4f)]
    [InlineData("2", 2f)]
    [InlineData("1.4.2", 1.4f)]
    [InlineData("3.10-beta", 3.1f)]
    [InlineData("beta", 0f)]
    public void The_client_version_is_the_leading_decimal_number_of_the_app_version(string version, float expected)
    {
        Assert.Equal(expected, KorGmConfig.ParseVersion(version));
    }

    [Fact]
    public void The_ref_source_falls_back_to_organic_and_the_zero_advertising_id_is_never_announced()
    {
        World.Create();
        PlatformServices.App = new FakeAppInfo();
        var config = new KorGmConfig(1, "k");
        var announced = 0;
        KorGmConfig.AdvertisingIdReceived += () => announced++;
        config.RefSource = string.Empty;
        Assert.Equal("Organic", config.GetNonEmptyRefSource());
        config.RefSource = "fb";
        Assert.Equal("fb", config.GetNonEmptyRefSource());

        config.OnAdvertisingIdReceived("ad-9", true, string.Empty);
        // The zero id raises no event and clears the "ad-9" set before, yet
        // IsAdvertisingIdReceived stays true: it says that an answer came, not that an id is
        // available.
        config.OnAdvertisingIdReceived(KorGmConfig.ZeroAdvertisingId, false, string.Empty);
        Assert.Equal(1, announced);
        Assert.Null(config.AdvertisingId);
        Assert.True(config.IsAdvertisingIdReceived);
    }

    [Fact]
    public void Received_game_settings_merge_as_the_rules_say()
    {
        var current = new KorGmGameSettings("store", true, false, true) { minClientVersion = 1.5f, trackProgress = true };
        // The rules differ by member: a received minClientVersion of 0 leaves 1.5 alone, a missing
        // trackProgress turns the current true off, a received false for PersistentProgressEnabled
        // still ends as true, and the store id survives because the JSON has none.
        current.CopyFrom(KorGmGameSettings.FromJson((Dictionary<string, object?>)Json.Deserialize("{\"minClientVersion\":0,\"liveTuneEnabled\":true,\"PersistentProgressEnabled\":false}")!));
        Assert.Equal(1.5f, current.MinClientVersion);
        Assert.False(current.TrackProgress);
        Assert.False(current.LegacyMarketingEnabled);
        Assert.True(current.LiveTuneEnabled);
        Assert.True(current.PersistentProgressEnabled);
        Assert.Equal("store", current.AppStoreId);
    }
}
