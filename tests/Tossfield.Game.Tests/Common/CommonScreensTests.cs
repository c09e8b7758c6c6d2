/*
 * Exercises the common screens through simulated taps: the update popup, the settings switches,
 * the consent links and the offline overlay. A test usually opens a screen, steps long enough for
 * its animation and then checks the active view together with the saved or global state behind it.
 * Opened addresses go to a recording opener instead of a browser. The last test works without the
 * shared scene's screens and starts the game twice on one data folder.
 */
using CpiTemplate;
using KorvetGM;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Common;

public sealed class CommonScreensTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no popup or overlay carries over
    /// from one test to the next through this field.
    /// </summary>
    private readonly CommonScene _scene = new();
    private readonly RecordingUrlOpener _opener = new();

    public CommonScreensTests()
    {
        // Field initialisers run before the constructor body, so the scene is already built and
        // its setup cannot replace the recorder afterwards.
        PlatformServices.UrlOpener = _opener;
    }

    public void Dispose() => _scene.Dispose();

    private string? ShownPopup => _scene.Layers.Popups.ActiveView?.ContentType;

    [Fact]
    public void Update_required_is_stacked_ahead_of_queued_popups_and_its_button_opens_the_desktop_store_page()
    {
        KorGm.ApplySettings(new BackendSettings { StorePageUrl = "https://store.example/tossfield" });
        var popups = _scene.Layers.Popups;
        popups.Register("PopupA", NavigationType.Queue);
        _scene.Step(3);
        Assert.Equal("PopupA", ShownPopup);
        popups.Register("PopupB", NavigationType.Queue);
        // Requested last, while PopupA is showing and PopupB is waiting. It must not interrupt the
        // open popup, which is why PopupA is still expected three frames later.
        CommonUiController.OnUpdateRequired();
        _scene.Step(3);
        Assert.Equal("PopupA", ShownPopup);

        // Closing PopupA frees the layer. PopupB was registered earlier, yet the update popup
        // comes next because it was stacked ahead of the queue.
        popups.CloseNow();
        _scene.StepSeconds(0.5f);
        Assert.Equal(CommonContentTypes.UpdateRequiredPopup, ShownPopup);

        _scene.Tap(CommonScene.CentreOf(_scene.Screens.UpdateRequiredPopup.OkButton!));
        _scene.StepSeconds(0.5f);
        Assert.Equal(new[] { "https://store.example/tossfield" }, _opener.Opened);
        // The popup stays after the tap, so visiting the store page does not let the player past
        // the required update.
        Assert.Equal(CommonContentTypes.UpdateRequiredPopup, ShownPopup);
    }

    [Fact]
    public void The_settings_button_opens_the_popup_whose_switch_shows_and_changes_the_saved_sound_setting()
    {
        // Set to off before the popup opens, so the switch can show the right state only by
        // reading the saved setting.
        PlayerData.Instance.SoundEnabled = false;
        _scene.Tap(CommonScene.CentreOf(_scene.Screens.SettingsButton));
        _scene.StepSeconds(0.5f);
        Assert.Equal(CommonScreens.SettingsPopupType, ShownPopup);
        var slider = _scene.Screens.SettingsPopup.AudioButton!;
        Assert.False(slider.IsEnabled);
        Assert.True(slider.DisabledKnob!.ActiveSelf);

        _scene.Tap(CommonScene.CentreOf(slider));
        Assert.True(PlayerData.Instance.SoundEnabled);
        // The saved flag and the live volume are checked together, since a switch that changed one
        // without the other would still look right on screen.
        Assert.Equal(1f, Audio.MasterVolume);
        _scene.Tap(CommonScene.CentreOf(slider));
        Assert.False(PlayerData.Instance.SoundEnabled);
        Assert.Equal(0f, Audio.MasterVolume);

        var popup = _scene.Screens.SettingsPopup;
        // Two toggles starting from off must end at off with volume 0, which shows that the method
        // flips the current state.
        popup.ToggleVolume();
        popup.ToggleVolume();
        Assert.Equal((false, 0f), (PlayerData.Instance.SoundEnabled, Audio.MasterVolume));
        Assert.False(popup.NoSoundDeviceNote!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_settings_popup_has_a_screen_shake_switch_that_shows_and_changes_the_saved_setting()
    {
        _scene.Tap(CommonScene.CentreOf(_scene.Screens.SettingsButton));
        _scene.StepSeconds(0.5f);
        var slider = _scene.Screens.SettingsPopup.ShakeButton!;
        // Nothing has touched the setting yet, so this also fixes its default as on.
        Assert.True(slider.IsEnabled);

        _scene.Tap(CommonScene.CentreOf(slider));
        Assert.False(PlayerData.Instance.ScreenShake);
        // Guards against the two switches being wired to the same setting.
        Assert.True(PlayerData.Instance.SoundEnabled);
        _scene.Tap(CommonScene.CentreOf(slider));
        Assert.True(PlayerData.Instance.ScreenShake);
    }

    [Fact]
    public void Without_a_sound_device_the_settings_popup_says_so_under_the_switch()
    {
        // Set before the popup opens, so the note has to be up to date when the popup appears.
        Audio.DeviceProblem = "no device";
        _scene.Tap(CommonScene.CentreOf(_scene.Screens.SettingsButton));
        _scene.StepSeconds(0.5f);

        var note = _scene.Screens.SettingsPopup.NoSoundDeviceNote!;
        // ActiveInHierarchy also requires the parents to be active, so the note is really part of
        // the open popup.
        Assert.True(note.SceneObject.ActiveInHierarchy);
        Assert.Equal(SettingsPopup.NoSoundDeviceText, note.Value);
    }

    [Fact]
    public void A_consent_link_opens_its_address_and_only_http_and_https_addresses_are_opened()
    {
        var consent = _scene.Screens.ConsentOverlay;
        // Without the animation the overlay is in place after a single step.
        _scene.Layers.Overlays.Open(new OverlayParams(CommonScreens.ConsentOverlayType, animationEnabled: false));
        _scene.Step();
        var text = consent.LinkText!;
        var terms = FindLinkPoint(text, CommonScreens.TermsAddress);
        _scene.Tap(terms);
        Assert.Equal(new[] { CommonScreens.TermsAddress }, _opener.Opened);

        // A point just inside the corner of the text lies outside the links, so the count of
        // opened addresses must stay at one.
        _scene.Tap(new System.Numerics.Vector2(text.RectTransform.ScreenBounds.X + 2f, text.RectTransform.ScreenBounds.Y + 2f));
        Assert.Single(_opener.Opened);

        // These links use schemes other than http and https. FindLinkPoint must first locate each
        // of them, so the taps do land on links and the unchanged count shows that the address was
        // refused.
        text.Value = "Read <link=\"file:///etc/passwd\">this</link> or <link=\"javascript:alert(1)\">that</link>.";
        _scene.Step();
        _scene.Tap(FindLinkPoint(text, "file:///etc/passwd"));
        _scene.Tap(FindLinkPoint(text, "javascript:alert(1)"));
        Assert.Single(_opener.Opened);
    }

    [Fact]
    public void The_no_internet_overlay_opens_while_offline_and_closes_itself_when_the_connection_returns()
    {
        _scene.Harness.Network.Current = NetworkReachability.NotReachable;
        // The change is not expected on the very next frame; the test allows a little over a
        // second for the overlay to react in either direction.
        _scene.StepSeconds(1.2f);
        var overlays = _scene.Layers.Overlays;
        Assert.Equal(CommonContentTypes.NoInternetOverlay, overlays.ActiveView?.ContentType);

        _scene.Harness.Network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        _scene.StepSeconds(1.1f);
        Assert.Null(overlays.ActiveView);
        Assert.False(_scene.Screens.NoInternetOverlay.SceneObject.ActiveSelf);

        // Closed, it no longer listens.
        _scene.Screens.NoInternetOverlay.OnInternetStatusChanged(true);
        Assert.Null(overlays.ActiveView);
    }

    [Fact]
    public void A_sound_switched_off_stays_off_in_the_next_run()
    {
        // Both runs share this folder, and it is the sole link between them. keepDataFolder stops
        // the first run from removing it.
        var folder = Directory.CreateTempSubdirectory("tossfield-sound-").FullName;
        try
        {
            // The using block disposes the first game before the second one starts on the same
            // data.
            using (var first = Harness.GameHarness.Start(folder, keepDataFolder: true))
            {
                first.Step();
                // Sound is on at first, so the zero volume in the second run can only come from
                // what the first one stored.
                Assert.Equal(1f, Audio.MasterVolume);
                first.Scene.Root.World.FindFirst<SettingsPopup>(true)!.SetVolume(false);
                first.Quit();
            }

            // Declared inside the try block, so this game is disposed before the finally block
            // deletes the folder.
            using var second = Harness.GameHarness.Start(folder, keepDataFolder: true);
            second.Step();
            Assert.Equal(0f, Audio.MasterVolume);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Scans the text's bounds in steps of 2 and returns the first point whose link id matches. An
    /// absent link raises an exception, so a test cannot go on with a tap that misses.
    /// </summary>
    private System.Numerics.Vector2 FindLinkPoint(Text text, string id)
    {
        var bounds = text.RectTransform.ScreenBounds;
        for (var y = bounds.Y; y < bounds.Y + bounds.Height; y += 2f)
        {
            for (var x = bounds.X; x < bounds.X + bounds.Width; x += 2f)
            {
                var point = new System.Numerics.Vector2(x, y);
                if (text.FindLinkId(point) == id)
                {
                    return point;
                }
            }
        }

        throw new InvalidOperationException("No link " + id + " on screen.");
    }
}
