/*
 * Builds the shared screens in code from the primitives in ScreenWidgets and Sprites and returns
 * them as one CommonScreenSet. Build is the entry: it starts the event hooks, then has
 * NavigationLayers create each view and passes that view to a private builder, which adds the
 * visuals, assigns the controls to the view's properties and returns the same instance. Helpers
 * such as Card, Badge and Korbutton keep the look uniform. Click handlers added here read
 * Nav.Popup or Nav.Overlay when pressed, so they use the manager of that moment. Between calls the
 * class keeps only constants and read-only values.
 */
using CpiTemplate;
using Game.Scripts;
using KorvetAnalytics;
using KorvetGM;
using KorvetNavigation;
using Tossfield.Game.Content.Screens;

namespace Tossfield.Game.Content;

/// <summary>
/// Lays out the shared screens (update required, settings, tracking explanation, loading, no internet,
/// consent, ads not ready), registers them with the navigation managers, puts the settings button on the
/// in-game screen, and adds the start-up services and tools that go with them: the attribution and social
/// start-up, the no-internet watcher, the debug panel (F1) and the creative presets (F2, F3; K, L, Space)
/// over the track's surroundings. Every screen starts hidden.
/// </summary>
public static class CommonScreens
{
    /// <summary>
    /// Build registers the popup under this string and the settings button opens it by the same
    /// one, so both must go on using this constant.
    /// </summary>
    public const string SettingsPopupType = "SettingsPopup";
    public const string ConsentOverlayType = "ConsentOverlay";
    /// <summary>
    /// Both addresses are written into the consent text as link ids, which ConsentOverlay reads
    /// back on a click and opens. They must therefore be complete http or https addresses without a
    /// double quote, which would end the link tag early.
    /// </summary>
    public const string TermsAddress = "https://tossfield.example/terms";
    public const string PrivacyAddress = "https://tossfield.example/privacy";

    /// <summary>
    /// Anchors are fractions of the parent, with y growing upwards. An element anchored at Top
    /// therefore needs a negative y to move down into its card, and one at Bottom a positive y to
    /// move up into it.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    /// <summary>
    /// Ink colours titles and other strong labels, Soft the running text below them.
    /// </summary>
    private static readonly Color Ink = new(0.12f, 0.13f, 0.2f);
    private static readonly Color Soft = new(0.36f, 0.39f, 0.5f);
    /// <summary>
    /// Shared by the switch fill, the check on its knob and the badge of the tracking explanation,
    /// so a change here recolours all three.
    /// </summary>
    private static readonly Color Green = new(0.18f, 0.78f, 0.38f);

    /// <summary>Builds everything; <paramref name="inGamePanel"/> gets the settings button, <paramref name="sceneRoot"/> the scenery and tools.</summary>
    public static CommonScreenSet Build(NavigationLayers layers, Transform inGamePanel, Transform sceneRoot)
    {
        // Checked before the start-up calls, so a null stops the build before any event is
        // subscribed. The two transforms are not checked here.
        ArgumentNullException.ThrowIfNull(layers);
        // Subscribes to the backend events. A second Build in the same world adds no second
        // subscription, because Initialize returns early once its flag is set.
        CommonUiController.Initialize();
        AdUiController.Initialize();
        DebugOptions.OnStartup();

        // In each of these lines the inner call runs first: it creates and registers the view, and
        // the builder then fills that view. The content type given here is the name by which the
        // view is opened later, so it has to match the one used in the PopupParams or overlay
        // parameters.
        var update = UpdateRequired(layers.AddPopup<UpdateRequiredPopup>(CommonContentTypes.UpdateRequiredPopup));
        var settings = Settings(layers.AddPopup<SettingsPopup>(SettingsPopupType));
        var idfa = Explanation(layers.AddOverlay<IDFAAuthorizationOverlay>(CommonContentTypes.IDFAAuthorizationOverlay));
        var loading = Loading(layers.AddOverlay<LoadingOverlay>(CommonContentTypes.LoadingOverlay));
        var noInternet = NoInternet(layers.AddOverlay<NoInternetOverlay>(CommonContentTypes.NoInternetOverlay));
        var consent = Consent(layers.AddOverlay<ConsentOverlay>(ConsentOverlayType));
        var adsNotReady = AdsNotReady(layers.AddOverlay<AdsNotReadyOverlay>(AdContentTypes.AdsNotReadyOverlay));
        // This button is a plain child of the in-game panel, not a registered view, so it shows
        // and hides together with that panel.
        var settingsButton = SettingsButton(inGamePanel);

        // One holder under the scene root for components that have no visuals to lay out here.
        var services = new SceneObject("CommonServices", sceneRoot);
        services.AddComponent<NoInternetWatcher>();
        services.AddComponent<SavedSoundApplier>();
        // Created without a parent, so unlike the services above it does not belong to the scene
        // root's hierarchy.
        var attribution = new SceneObject("Attribution").AddComponent<KorGMAppsFlyerController>();

        services.AddComponent<SocialStartup>();

        // An order 100 above the overlay layer puts the debug panel in front of the screens, with
        // room for other layers in between.
        var debugPanel = DebugPanelHost.Create(sceneRoot, NavigationLayers.OverlayOrder + 100);
        // The surroundings come before the creative tools, because CreativeSetup takes the
        // finished surroundings as an argument.
        var surroundings = SurroundingsBuilder.Build(sceneRoot);
        var (creative, cursor) = CreativeSetup.Build(sceneRoot, surroundings);
        return new CommonScreenSet
        {
            UpdateRequiredPopup = update,
            SettingsPopup = settings,
            IDFAAuthorizationOverlay = idfa,
            LoadingOverlay = loading,
            NoInternetOverlay = noInternet,
            ConsentOverlay = consent,
            AdsNotReadyOverlay = adsNotReady,
            SettingsButton = settingsButton,
            Attribution = attribution,
            DebugPanel = debugPanel,
            Creative = creative,
            FakeCursor = cursor,
            Surroundings = surroundings,
        };
    }

    /// <summary>
    /// Builds no close button, so the update button is the only control on this card. No listener
    /// is added here; the button is handed to the popup as OkButton.
    /// </summary>
    private static UpdateRequiredPopup UpdateRequired(UpdateRequiredPopup popup)
    {
        var card = Card(popup.Transform, new Vector2(900f, 900f), new Vector2(0f, 40f));
        Badge(card.Transform, new Vector2(0f, -150f), new Color(1f, 0.62f, 0.15f), Sprites.Star());
        ScreenWidgets.Text(card.Transform, "Title", anchor: Top, size: new Vector2(840f, 120f), position: new Vector2(0f, -310f), value: "UPDATE REQUIRED", fontSize: 80f, color: Ink, bold: true);
        var body = ScreenWidgets.Text(card.Transform, "Body", anchor: Centre, size: new Vector2(760f, 220f), position: new Vector2(0f, -20f), value: "A new version of Tossfield is out. Update to keep playing!", fontSize: 50f, color: Soft);
        // The sentence is wider than the 760 unit box at this font size, so it has to wrap.
        body.WrapText = true;
        // The same pair of greens is written out again for the Done, Allow and consent OK buttons.
        // Change all four together to keep the main action looking alike.
        popup.OkButton = Korbutton(card.Transform, "Update", Bottom, new Vector2(560f, 160f), new Vector2(0f, 150f), "UPDATE", new Color(0.4f, 0.88f, 0.45f), new Color(0.14f, 0.66f, 0.26f));
        return popup;
    }

    /// <summary>
    /// Hands the two switches, the close button and the sound note to the popup through its
    /// properties. Only the Done button gets its behaviour here.
    /// </summary>
    private static SettingsPopup Settings(SettingsPopup popup)
    {
        var card = Card(popup.Transform, new Vector2(900f, 940f), new Vector2(0f, 60f));
        // At 876 units on a card 900 wide, the centred header leaves a rim of 12 units on each
        // side.
        var header = ScreenWidgets.Image(card.Transform, "Header", anchor: Top, size: new Vector2(876f, 170f), position: new Vector2(0f, -97f), sprite: Sprites.Button(50f, new Color(0.36f, 0.58f, 1f), new Color(0.22f, 0.4f, 0.9f)));
        ScreenWidgets.Text(header.Transform, "Title", anchor: Centre, size: new Vector2(700f, 150f), position: Vector2.Zero, value: "SETTINGS", fontSize: 86f, color: Color.White, bold: true).ShadowColor = new Color(0f, 0f, 0.2f, 0.35f);
        popup.CloseButton = CloseButton(card.Transform, new Vector2(-30f, -30f));

        var soundRow = SettingRow(card.Transform, "Sound", "SOUND", -340f, "Speaker", SpeakerSprite());
        popup.AudioButton = Slider(soundRow, "SoundSwitch", new Vector2(-165f, 0f));
        // The rows are 250 units apart (-340 and -590) and 190 tall, which leaves a strip of 60
        // between them. This note is 50 tall and sits in that strip, so a taller row or a closer
        // spacing would make it overlap.
        var note = ScreenWidgets.Text(card.Transform, "NoSoundDevice", anchor: Top, size: new Vector2(820f, 50f), position: new Vector2(0f, -462f), value: string.Empty, fontSize: 34f, color: new Color(0.8f, 0.25f, 0.2f), bold: true);
        // Starts inactive and empty, so the strip stays blank until the note is given a text and
        // activated through NoSoundDeviceNote.
        note.SceneObject.SetActive(false);
        popup.NoSoundDeviceNote = note;

        var shakeRow = SettingRow(card.Transform, "Shake", "SCREEN SHAKE", -590f, "Wobble", ShakeSprite());
        popup.ShakeButton = Slider(shakeRow, "ShakeSwitch", new Vector2(-165f, 0f));

        // Put together once, while the popup is being built. A bundle version of 1.4 and a build
        // number of 27 would read "Version 1.4 (27)".
        ScreenWidgets.Text(card.Transform, "Version", anchor: Bottom, size: new Vector2(800f, 80f), position: new Vector2(0f, 190f), value: "Version " + ProjectSettingsBuffer.BundleVersion + " (" + JenkinsBuffer.BuildNumber + ")", fontSize: 40f, color: Soft);
        var done = Korbutton(card.Transform, "Done", Bottom, new Vector2(480f, 140f), new Vector2(0f, 100f), "DONE", new Color(0.4f, 0.88f, 0.45f), new Color(0.14f, 0.66f, 0.26f));
        // Done is not handed to the popup as a property, so its click has to be wired here.
        // Without a popup manager the click does nothing.
        done.OnClick.AddListener(() => Nav.Popup?.Close());
        return popup;
    }

    /// <summary>One settings row: a round icon, a label and room for a switch at the right.</summary>
    private static Transform SettingRow(Transform card, string name, string title, float y, string glyphName, Sprite glyph)
    {
        // The name is a prefix for the scene objects, giving for example SoundRow and SoundIcon,
        // while the title is what the player reads. The y is measured from the card's top edge and
        // is therefore negative.
        var row = ScreenWidgets.Image(card, name + "Row", anchor: Top, size: new Vector2(780f, 190f), position: new Vector2(0f, y), sprite: Sprites.RoundedRect(40f), color: new Color(0.93f, 0.95f, 1f));
        var icon = ScreenWidgets.Image(row.Transform, name + "Icon", anchor: new Vector2(0f, 0.5f), size: new Vector2(110f, 110f), position: new Vector2(95f, 0f), sprite: Sprites.Circle(), color: new Color(0.36f, 0.58f, 1f));
        ScreenWidgets.Image(icon.Transform, glyphName, anchor: Centre, size: new Vector2(70f, 70f), position: Vector2.Zero, sprite: glyph);
        // The label box has a fixed width of 330, so longer titles get a smaller font: "SOUND" has
        // 5 characters and uses 64, "SCREEN SHAKE" has 12 and uses 38.
        var label = ScreenWidgets.Text(row.Transform, "Label", anchor: new Vector2(0f, 0.5f), size: new Vector2(330f, 120f), position: new Vector2(345f, 0f), value: title, fontSize: title.Length > 8 ? 38f : 64f, color: Ink, bold: true);
        label.Alignment = TextAnchor.MiddleLeft;
        // The caller parents the switch to this transform, so the switch moves with its row.
        return row.Transform;
    }

    /// <summary>The on/off switch: a track, a green fill, and a white knob with an on and an off face.</summary>
    private static SliderButton Slider(Transform parent, string name, Vector2 position)
    {
        // The track is the raycast target and also carries the SliderButton added below, so the
        // whole 250 by 112 area takes the press, not just the knob.
        var track = ScreenWidgets.Image(parent, name, anchor: new Vector2(1f, 0.5f), size: new Vector2(250f, 112f), position: position, sprite: Sprites.RoundedRect(56f), color: new Color(0.72f, 0.75f, 0.84f), raycastTarget: true);
        var fill = ScreenWidgets.Image(track.Transform, "Fill", anchor: Centre, size: new Vector2(250f, 112f), position: Vector2.Zero, sprite: Sprites.RoundedRect(56f), color: Green);
        // A filled image can be shown in part, from one side to the other, which lets the green
        // grow or shrink along the track without resizing the rounded sprite.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Two empty markers for the ends of the knob's travel. The offset of 69 is half the track
        // (125) less half the knob (48) less a gap of 8, the same gap the 96 unit knob has above
        // and below in the 112 unit track. The knobs below repeat the value, so change them
        // together.
        var on = RectTransform.Create("OnPosition", track.Transform).Place(Centre, Vector2.Zero, new Vector2(69f, 0f));
        var off = RectTransform.Create("OffPosition", track.Transform).Place(Centre, Vector2.Zero, new Vector2(-69f, 0f));
        var onKnob = ScreenWidgets.Image(track.Transform, "OnKnob", anchor: Centre, size: new Vector2(96f, 96f), position: new Vector2(69f, 0f), sprite: Sprites.Circle());
        ScreenWidgets.Image(onKnob.Transform, "Check", anchor: Centre, size: new Vector2(50f, 50f), position: Vector2.Zero, sprite: Sprites.Check(), color: Green);
        var offKnob = ScreenWidgets.Image(track.Transform, "OffKnob", anchor: Centre, size: new Vector2(96f, 96f), position: new Vector2(-69f, 0f), sprite: Sprites.Circle());
        ScreenWidgets.Image(offKnob.Transform, "Cross", anchor: Centre, size: new Vector2(40f, 40f), position: Vector2.Zero, sprite: Sprites.Cross(), color: new Color(0.6f, 0.62f, 0.7f));
        // Added after the parts exist and given both knobs, both markers and the fill, so this
        // method itself picks no on or off state.
        var slider = track.SceneObject.AddComponent<SliderButton>();
        slider.ActiveImage = fill;
        slider.EnabledPosition = on.Transform;
        slider.DisabledPosition = off.Transform;
        slider.EnabledKnob = onKnob.SceneObject;
        slider.DisabledKnob = offKnob.SceneObject;
        return slider;
    }

    /// <summary>
    /// Adds no click listeners: the overlay attaches its own to the Allow and Later buttons each
    /// time it opens.
    /// </summary>
    private static IDFAAuthorizationOverlay Explanation(IDFAAuthorizationOverlay overlay)
    {
        Backdrop(overlay.Transform, 0.6f);
        var card = Card(overlay.Transform, new Vector2(920f, 1180f), Vector2.Zero);
        // Created before the badge at the same position, so the 200 unit badge is drawn over the
        // middle and the 380 unit glow shows as a halo around it. The colour has to be given
        // before the assignment, because the GlowImage setter records it as the colour to pulse
        // from.
        overlay.GlowImage = ScreenWidgets.Image(card.Transform, "Glow", anchor: Top, size: new Vector2(380f, 380f), position: new Vector2(0f, -250f), sprite: Sprites.Circle(), color: new Color(0.3f, 0.9f, 0.5f, 0.55f));
        Badge(card.Transform, new Vector2(0f, -250f), Green, Sprites.Check());
        // The default text only fills the label until the overlay opens, when the remote setting's
        // value replaces it.
        var header = ScreenWidgets.Text(card.Transform, "Header", anchor: Centre, size: new Vector2(800f, 260f), position: new Vector2(0f, 40f), value: IDFAAuthorizationOverlay.DefaultHeader, fontSize: 58f, color: Ink, bold: true);
        // The header carries bold and colour tags, which would otherwise appear as plain
        // characters.
        header.RichText = true;
        header.WrapText = true;
        overlay.HeaderText = header;
        var description = ScreenWidgets.Text(card.Transform, "Description", anchor: Centre, size: new Vector2(780f, 120f), position: new Vector2(0f, -130f), value: IDFAAuthorizationOverlay.DefaultDescription, fontSize: 46f, color: Soft);
        description.WrapText = true;
        overlay.DescriptionText = description;
        overlay.AllowButton = Korbutton(card.Transform, "Allow", Bottom, new Vector2(640f, 160f), new Vector2(0f, 290f), "ALLOW", new Color(0.4f, 0.88f, 0.45f), new Color(0.14f, 0.66f, 0.26f));
        overlay.LaterButton = Korbutton(card.Transform, "Later", Bottom, new Vector2(640f, 120f), new Vector2(0f, 120f), "Later", new Color(0.82f, 0.85f, 0.92f), new Color(0.7f, 0.74f, 0.84f));
        return overlay;
    }

    /// <summary>
    /// Builds no button. The backdrop is a raycast target across the parent, so presses do not
    /// reach what lies behind it while this overlay is shown.
    /// </summary>
    private static LoadingOverlay Loading(LoadingOverlay overlay)
    {
        Backdrop(overlay.Transform, 0.55f);
        var card = Card(overlay.Transform, new Vector2(520f, 420f), Vector2.Zero);
        ScreenWidgets.Image(card.Transform, "Spinner", anchor: Centre, size: new Vector2(150f, 150f), position: new Vector2(0f, 50f), sprite: Sprites.Ring(0.22f), color: new Color(0.36f, 0.58f, 1f));
        ScreenWidgets.Text(card.Transform, "Label", anchor: Centre, size: new Vector2(480f, 90f), position: new Vector2(0f, -110f), value: "Loading...", fontSize: 54f, color: Ink, bold: true);
        return overlay;
    }

    /// <summary>A card at the top that leaves the game playable below it: the game plays on offline.</summary>
    private static NoInternetOverlay NoInternet(NoInternetOverlay overlay)
    {
        // Built directly and not with Card, which would centre it and make it a raycast target.
        // There is no Backdrop call either, as that would cover the game.
        var card = ScreenWidgets.Image(overlay.Transform, "Card", anchor: Top, size: new Vector2(920f, 230f), position: new Vector2(0f, -480f), sprite: Sprites.Card(46f, new Color(1f, 0.97f, 0.95f), new Color(1f, 0.9f, 0.86f), new Color(0.95f, 0.55f, 0.45f)));
        // Moves the badge from its default top anchor to the card's centre line and shrinks it to
        // 130, so its mark becomes 65.
        Badge(card.Transform, new Vector2(-340f, 0f), new Color(0.95f, 0.35f, 0.3f), Sprites.Cross(), Centre, 130f);
        var title = ScreenWidgets.Text(card.Transform, "Title", anchor: Centre, size: new Vector2(640f, 90f), position: new Vector2(70f, 38f), value: "NO INTERNET", fontSize: 62f, color: new Color(0.78f, 0.2f, 0.18f), bold: true);
        title.Alignment = TextAnchor.MiddleLeft;
        var body = ScreenWidgets.Text(card.Transform, "Body", anchor: Centre, size: new Vector2(640f, 80f), position: new Vector2(70f, -42f), value: "Check your connection.", fontSize: 40f, color: Soft);
        body.Alignment = TextAnchor.MiddleLeft;
        return overlay;
    }

    private static ConsentOverlay Consent(ConsentOverlay overlay)
    {
        Backdrop(overlay.Transform, 0.6f);
        var card = Card(overlay.Transform, new Vector2(900f, 740f), Vector2.Zero);
        ScreenWidgets.Text(card.Transform, "Title", anchor: Top, size: new Vector2(820f, 130f), position: new Vector2(0f, -120f), value: "BEFORE YOU PLAY", fontSize: 76f, color: Ink, bold: true);
        // Each link tag holds its address as the id and the visible words as its content.
        // ConsentOverlay asks this text for the id under the pointer and opens that string, so the
        // words can change freely while the ids must remain addresses.
        var text = ScreenWidgets.Text(card.Transform, "Links", anchor: Centre, size: new Vector2(780f, 260f), position: new Vector2(0f, 40f), value: "By playing you agree to our <link=\"" + TermsAddress + "\"><color=#2F6FEB><b>Terms of Service</b></color></link> and our <link=\"" + PrivacyAddress + "\"><color=#2F6FEB><b>Privacy Policy</b></color></link>.", fontSize: 50f, color: Soft);
        text.RichText = true;
        text.WrapText = true;
        // Lets the pointer hit the text itself, which the link lookup depends on.
        text.RaycastTarget = true;
        overlay.LinkText = text;
        overlay.CloseButton = CloseButton(card.Transform, new Vector2(-30f, -30f));
        overlay.OkButton = Korbutton(card.Transform, "Ok", Bottom, new Vector2(520f, 150f), new Vector2(0f, 130f), "OK", new Color(0.4f, 0.88f, 0.45f), new Color(0.14f, 0.66f, 0.26f));

        // The overlay's own OK handler does nothing; here the button also closes it, as the close button does.
        overlay.OkButton.OnClick.AddListener(() => Nav.Overlay?.Close());
        return overlay;
    }

    /// <summary>
    /// The OK button is handed over as CloseButton, so it takes the close role here and needs no
    /// listener of its own, unlike the OK button of the consent card.
    /// </summary>
    private static AdsNotReadyOverlay AdsNotReady(AdsNotReadyOverlay overlay)
    {
        Backdrop(overlay.Transform, 0.55f);
        var card = Card(overlay.Transform, new Vector2(860f, 620f), Vector2.Zero);
        ScreenWidgets.Text(card.Transform, "Title", anchor: Top, size: new Vector2(800f, 120f), position: new Vector2(0f, -120f), value: "AD NOT READY", fontSize: 74f, color: Ink, bold: true);
        ScreenWidgets.Text(card.Transform, "Body", anchor: Centre, size: new Vector2(760f, 120f), position: new Vector2(0f, 10f), value: "Please try again in a moment.", fontSize: 48f, color: Soft);
        var ok = Korbutton(card.Transform, "Ok", Bottom, new Vector2(460f, 140f), new Vector2(0f, 110f), "OK", new Color(0.4f, 0.62f, 1f), new Color(0.22f, 0.42f, 0.9f));
        overlay.CloseButton = ok;
        return overlay;
    }

    /// <summary>A round button at the in-game screen's top right, under the coins, with a three-bar mark; it opens the settings popup.</summary>
    private static Button SettingsButton(Transform inGamePanel)
    {
        var image = ScreenWidgets.Image(inGamePanel, "SettingsButton", anchor: new Vector2(1f, 1f), size: new Vector2(120f, 120f), position: new Vector2(-95f, -300f), sprite: Sprites.Button(65f, new Color(0.42f, 0.62f, 1f), new Color(0.24f, 0.42f, 0.9f)), color: Color.White, raycastTarget: true);
        // Draws three bars at y -20, 0 and 20. Each is 12 tall, which leaves gaps of 8.
        for (var i = -1; i <= 1; i++)
        {
            ScreenWidgets.Image(image.Transform, "Bar", anchor: Centre, size: new Vector2(62f, 12f), position: new Vector2(0f, i * 20f), sprite: Sprites.RoundedRect(6f));
        }

        var button = image.SceneObject.AddComponent<KorButton>();
        button.TargetGraphic = image;
        // Registers a request with the popup manager instead of showing the view directly, so the
        // manager decides on the order. Each press creates new params, and a press without a popup
        // manager is ignored.
        button.OnClick.AddListener(() => Nav.Popup?.Register(new PopupParams(SettingsPopupType, NavigationType.Stack)));
        return button;
    }

    /// <summary>A loudspeaker: a box, a flared cone and two sound waves.</summary>
    private static Sprite SpeakerSprite() => new(
        "Speaker",
        new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, Color.White)
        {
            Points = new[] { new Vector2(0.08f, 0.36f), new Vector2(0.28f, 0.36f), new Vector2(0.52f, 0.12f), new Vector2(0.52f, 0.88f), new Vector2(0.28f, 0.64f), new Vector2(0.08f, 0.64f) },
        },
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Color.White) { Thickness = 0.08f, Points = new[] { new Vector2(0.64f, 0.36f), new Vector2(0.7f, 0.5f), new Vector2(0.64f, 0.64f) } },
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Color.White) { Thickness = 0.08f, Points = new[] { new Vector2(0.76f, 0.24f), new Vector2(0.88f, 0.5f), new Vector2(0.76f, 0.76f) } });

    /// <summary>A screen between wobble marks: the view shaking.</summary>
    private static Sprite ShakeSprite() => new(
        "Shake",
        new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, Color.White)
        {
            Points = new[] { new Vector2(0.3f, 0.26f), new Vector2(0.7f, 0.26f), new Vector2(0.7f, 0.74f), new Vector2(0.3f, 0.74f) },
        },
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Color.White) { Thickness = 0.07f, Points = new[] { new Vector2(0.18f, 0.3f), new Vector2(0.12f, 0.5f), new Vector2(0.18f, 0.7f) } },
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Color.White) { Thickness = 0.07f, Points = new[] { new Vector2(0.82f, 0.3f), new Vector2(0.88f, 0.5f), new Vector2(0.82f, 0.7f) } });

    /// <summary>
    /// Being a raycast target, the card stops presses from passing through to what lies behind it.
    /// This matters most for the two popups, whose builders add no backdrop.
    /// </summary>
    private static Image Card(Transform parent, Vector2 size, Vector2 position) =>
        ScreenWidgets.Image(parent, "Card", anchor: Centre, size: size, position: position, sprite: Sprites.Card(60f, Color.White, new Color(0.92f, 0.95f, 1f), new Color(0.7f, 0.75f, 0.9f)), color: Color.White, raycastTarget: true);

    /// <summary>
    /// Darkens and blocks the whole parent; a higher alpha hides more of the game behind it.
    /// </summary>
    private static void Backdrop(Transform parent, float alpha)
    {
        var back = ScreenWidgets.StretchedImage(parent, "Backdrop", color: new Color(0.04f, 0.03f, 0.1f, alpha), raycastTarget: true);
        // The first sibling is drawn first, so the backdrop stays behind the card and any other
        // child, whatever order they were added in.
        back.Transform.SetSiblingIndex(0);
    }

    /// <summary>
    /// The mark is half the badge's size, so the default of 200 gives a mark of 100. The anchor is
    /// nullable because a Vector2 field can't be a default argument; null means Top.
    /// </summary>
    private static void Badge(Transform parent, Vector2 position, Color color, Sprite mark, Vector2? anchor = null, float size = 200f)
    {
        var badge = ScreenWidgets.Image(parent, "Badge", anchor: anchor ?? Top, size: new Vector2(size, size), position: position, sprite: Sprites.Circle(), color: color);
        ScreenWidgets.Image(badge.Transform, "Mark", anchor: Centre, size: new Vector2(size * 0.5f, size * 0.5f), position: Vector2.Zero, sprite: mark);
    }

    /// <summary>
    /// Returns the button without a listener. The callers assign it to their view's CloseButton
    /// property. The position is relative to the card's top right corner, so negative values move
    /// it inwards.
    /// </summary>
    private static Button CloseButton(Transform card, Vector2 position)
    {
        var image = ScreenWidgets.Image(card, "Close", anchor: new Vector2(1f, 1f), size: new Vector2(110f, 110f), position: position, sprite: Sprites.Button(55f, new Color(1f, 0.5f, 0.45f), new Color(0.88f, 0.28f, 0.28f)), color: Color.White, raycastTarget: true);
        ScreenWidgets.Image(image.Transform, "Cross", anchor: Centre, size: new Vector2(48f, 48f), position: Vector2.Zero, sprite: Sprites.Cross());
        var button = image.SceneObject.AddComponent<KorButton>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>
    /// Adds no click action, so each caller must either hand the button to its view or add a
    /// listener.
    /// </summary>
    private static KorButton Korbutton(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string label, Color top, Color bottom)
    {
        var image = ScreenWidgets.Image(parent, name, anchor: anchor, size: size, position: position, sprite: Sprites.Button(40f, top, bottom), color: Color.White, raycastTarget: true);
        var button = image.SceneObject.AddComponent<KorButton>();
        button.TargetGraphic = image;
        // The label box is as large as the button and the font stays at 62 whatever the size, so a
        // longer label needs a wider button. The small upward shift of 4 moves the text off the
        // exact centre.
        var text = ScreenWidgets.Text(image.Transform, "Label", anchor: Centre, size: size, position: new Vector2(0f, 4f), value: label, fontSize: 62f, color: Color.White, bold: true);
        text.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
        return button;
    }
}
