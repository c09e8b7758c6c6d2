/*
 * Checks the platform services a game asks about its device: language, device id, advertising id,
 * reachability and display. Services reached through PlatformServices are tested after
 * World.Create, which also clears the forced offline flag, while the language and device id
 * helpers are called directly.
 */
using Xunit;

namespace Tossfield.Engine.Tests.Platform;

public sealed class PlatformInfoTests : IDisposable
{
    /// <summary>
    /// A random name keeps test runs apart. The folder is not created here, which is why Dispose
    /// looks for it before deleting.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tossfield-platform-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>
    /// The encoding suffix is ignored, and both _ and - separate the region. The region decides
    /// between the two Chinese names, and a text that names no language gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("en_US", "English")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_TW", "ChineseTraditional")]
    [InlineData("sr_RS@latin", "SerboCroatian")]
    [InlineData("nb_NO", "Norwegian")]
    [InlineData("C.UTF-8", "Unknown")]
    [InlineData("", "Unknown")]
    public void Locale_texts_map_to_language_names(string locale, string name)
    {
        Assert.Equal(name, SystemLanguageNames.FromLocale(locale));
    }

    [Fact]
    public void The_device_id_is_stable_and_an_unreadable_file_gets_a_new_one()
    {
        var first = DeviceIdFile.ReadOrCreate(_folder);
        Assert.Equal(first, DeviceIdFile.ReadOrCreate(_folder));
        File.WriteAllText(Path.Combine(_folder, DeviceIdFile.FileName), "garbage");
        var replaced = DeviceIdFile.ReadOrCreate(_folder);
        Assert.NotEqual(first, replaced);
        // Reading again shows that the new id was written over the garbage and not just returned.
        Assert.Equal(replaced, DeviceIdFile.ReadOrCreate(_folder));
    }

    [Fact]
    public void The_advertising_id_answers_on_the_next_frame_with_zeros_unless_configured()
    {
        var world = World.Create();
        var answers = new List<string>();
        PlatformServices.AdvertisingId.Request((id, _, _) => answers.Add(id));
        new DesktopAdvertisingId("abc").Request((id, tracking, _) => answers.Add(id + tracking));
        // Requests only queue their answers; the callbacks run in the next step, in the order
        // asked.
        Assert.Empty(answers);
        world.Step(0.02f);
        Assert.Equal(new[] { DesktopAdvertisingId.ZeroId, "abcTrue" }, answers);
    }

    [Fact]
    public void Forced_offline_overrides_the_reachability_source_and_resets_with_the_world()
    {
        World.Create();
        // The source reports a working network, so NotReachable can come only from the forced
        // flag.
        PlatformServices.ReachabilitySource = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        PlatformServices.ForceOffline = true;
        Assert.Equal(NetworkReachability.NotReachable, PlatformServices.Reachability);
        World.Create();
        Assert.False(PlatformServices.ForceOffline);
    }

    [Fact]
    public void Display_settings_keep_what_was_asked()
    {
        World.Create();
        var display = PlatformServices.Display;
        display.SetResolution(780, 1387, true);
        display.TargetFrameRate = 30;
        Assert.Equal((780, 1387, true, 30), (display.RequestedWidth, display.RequestedHeight, display.RequestedFullScreen, display.TargetFrameRate));
        Assert.Throws<ArgumentOutOfRangeException>(() => display.SetResolution(0, 10, false));
    }
}
