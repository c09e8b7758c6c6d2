/*
 * Hands the caller of CommonScreens.Build direct references to what was built, so that later
 * wiring need not search the scene. The properties are required and init-only: Build must set each
 * of them in its object initializer, and a newly added one stops that code compiling until it is
 * filled.
 */
using CpiTemplate;
using Game.Scripts;
using KorvetAnalytics;
using KorvetNavigation;

namespace Tossfield.Game.Content;

/// <summary>What <see cref="CommonScreens.Build"/> put into the scene.</summary>
public sealed class CommonScreenSet
{
    public required UpdateRequiredPopup UpdateRequiredPopup { get; init; }

    public required SettingsPopup SettingsPopup { get; init; }

    public required IDFAAuthorizationOverlay IDFAAuthorizationOverlay { get; init; }

    public required LoadingOverlay LoadingOverlay { get; init; }

    public required NoInternetOverlay NoInternetOverlay { get; init; }

    public required ConsentOverlay ConsentOverlay { get; init; }

    public required AdsNotReadyOverlay AdsNotReadyOverlay { get; init; }

    /// <summary>The button on the in-game screen that opens the settings popup.</summary>
    public required Button SettingsButton { get; init; }

    /// <summary>
    /// Sits on a root scene object of its own, not under the scene root passed to Build.
    /// </summary>
    public required KorGMAppsFlyerController Attribution { get; init; }

    public required DebugPanelHost DebugPanel { get; init; }

    public required CreativeController Creative { get; init; }

    public required FakeCursor FakeCursor { get; init; }

    public required Surroundings Surroundings { get; init; }
}
