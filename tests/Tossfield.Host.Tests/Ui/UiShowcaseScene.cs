/*
 * Builds a fixed two-layer UI in its constructor and keeps handles to the widgets that the window
 * tests probe. The panel's canvas is filled first, then a higher-sorted canvas with a dimming
 * image and a card that holds the popup's widgets. The private helpers create a rect under a
 * parent, place it and add the component, which leaves the constructor to set the looks. Sizes and
 * offsets are in units of a 1080 x 2340 reference canvas, so a 540 x 1170 window shows them at
 * half size.
 */
using System.Numerics;
using Tossfield.Engine;
using Image = Tossfield.Engine.Image;

namespace Tossfield.Host.Tests.Ui;

/// <summary>A panel with a dimmed popup over it: buttons, rich text, images and a fill bar, as the game's screens use them.</summary>
internal sealed class UiShowcaseScene
{
    /// <summary>
    /// At 0.62 opacity about 38% of the panel shows through: a sky blue of 240 comes out near 240 *
    /// 0.38 + 0.12 * 255 * 0.62 = 110, and the drawing test wants it below 140.
    /// </summary>
    public static readonly Color Dim = new(0.05f, 0.04f, 0.12f, 0.62f);

    public UiShowcaseScene()
    {
        EventSystem.Ensure();
        var panel = NewCanvas("PanelLayer", 0);
        Stretch(panel.Transform, "Sky").Sprite = Sprites.Gradient(Color.FromHex("#5B6CF0"), Color.FromHex("#3FD0F5"));

        var bar = Box(panel.Transform, "CoinBar", new Vector2(0.5f, 1f), new Vector2(380f, 110f), new Vector2(0f, -110f));
        bar.Sprite = Sprites.RoundedRect(55f);
        bar.Color = new Color(0.08f, 0.1f, 0.25f, 0.45f);
        Box(bar.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(90f, 90f), new Vector2(60f, 0f)).Sprite = Sprites.Coin();
        Label(bar.Transform, "Amount", "12.5K", 58f, new Vector2(60f, 0f), new Vector2(260f, 100f));

        var title = Label(panel.Transform, "Title", "LEVEL 7", 120f, new Vector2(0f, 620f), new Vector2(1000f, 200f));
        title.ShadowColor = new Color(0.1f, 0.1f, 0.35f, 0.45f);
        title.ShadowOffset = new Vector2(0f, -8f);
        // Sits 760 units below the centre, just under the card's lower edge at -660, so the
        // dimming image covers it but the card does not.
        PanelButton = MakeButton(panel.Transform, "Play", "PLAY", new Vector2(0f, -760f), new Vector2(600f, 190f), "#6EE06A", "#25A83A");

        // Order 10 against the panel's 0 puts this whole canvas in front, whatever the order of
        // creation.
        var popupLayer = NewCanvas("PopupLayer", 10);
        var dim = Stretch(popupLayer.Transform, "Dimming");
        dim.Color = Dim;

        var card = Box(popupLayer.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(920f, 1240f), new Vector2(0f, -40f));
        card.Sprite = Sprites.Card(56f, Color.FromHex("#FFFFFF"), Color.FromHex("#E7ECFA"), Color.FromHex("#C9D3F2"));

        var ribbon = Box(card.Transform, "Ribbon", new Vector2(0.5f, 1f), new Vector2(640f, 150f), new Vector2(0f, 0f));
        ribbon.Sprite = Sprites.Button(40f, Color.FromHex("#FFB347"), Color.FromHex("#FF7A1A"));
        var header = Label(ribbon.Transform, "Header", "UPGRADES", 76f, Vector2.Zero, new Vector2(620f, 140f));
        header.ShadowColor = new Color(0.55f, 0.22f, 0f, 0.55f);

        var halo = Box(card.Transform, "Halo", new Vector2(0.5f, 1f), new Vector2(300f, 300f), new Vector2(0f, -330f));
        halo.Sprite = Sprites.Circle();
        halo.Color = Color.FromHex("#FFE9A8");
        var star = Box(halo.Transform, "Star", new Vector2(0.5f, 0.5f), new Vector2(230f, 230f), Vector2.Zero);
        star.Sprite = Sprites.Star();
        star.Color = Color.FromHex("#FFC21A");

        Body = Label(card.Transform, "Body", "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!", 52f, new Vector2(0f, -70f), new Vector2(780f, 240f));
        Body.Color = Color.FromHex("#3A4266");
        Body.Font = UiFont.Default;

        var track = Box(card.Transform, "Track", new Vector2(0.5f, 0.5f), new Vector2(700f, 56f), new Vector2(0f, -250f));
        track.Sprite = Sprites.RoundedRect(28f);
        track.Color = Color.FromHex("#D5DCF0");
        var fill = Box(track.Transform, "Fill", new Vector2(0.5f, 0.5f), new Vector2(700f, 56f), Vector2.Zero);
        fill.Sprite = Sprites.RoundedRect(28f);
        fill.Color = Color.FromHex("#4D8DF7");
        fill.Type = ImageType.Filled;
        // The fill has the track's full size and this amount alone sets how much of it shows: 0.65
        // of 700 is 455 units.
        fill.FillAmount = 0.65f;

        PopupButton = MakeButton(card.Transform, "Claim", "CLAIM", new Vector2(-200f, -450f), new Vector2(360f, 150f), "#6EE06A", "#25A83A");
        DisabledButton = MakeButton(card.Transform, "Watch", "x2 AD", new Vector2(200f, -450f), new Vector2(360f, 150f), "#FFB347", "#FF7A1A");
        // The colours given above are orange, with red far over green, so near-equal red and green
        // at its centre tell the test that the disabled look was drawn.
        DisabledButton.Interactable = false;

        var close = Box(card.Transform, "Close", new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(-20f, -20f));
        close.Sprite = Sprites.Button(60f, Color.FromHex("#FF6B6B"), Color.FromHex("#E03A4E"));
        var cross = Box(close.Transform, "Cross", new Vector2(0.5f, 0.5f), new Vector2(64f, 64f), Vector2.Zero);
        cross.Sprite = Sprites.Cross();
        // The cross covers the middle of the close button; out of raycasts, it leaves the hit to
        // the button's own image.
        cross.RaycastTarget = false;
        CloseButton = close.SceneObject.AddComponent<Button>();
    }

    public Button PanelButton { get; }

    public Button PopupButton { get; }

    public Button DisabledButton { get; }

    public Button CloseButton { get; }

    public Text Body { get; }

    private static Canvas NewCanvas(string name, int order)
    {
        var obj = new SceneObject(name);
        RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        // A 540 x 1170 window has the same proportions, so both axes scale by one half and nothing
        // is letterboxed or squeezed.
        canvas.ReferenceResolution = new Vector2(1080f, 2340f);
        canvas.SortingOrder = order;
        return canvas;
    }

    private static Image Stretch(Transform parent, string name)
    {
        var rect = RectTransform.Create(name, parent).Stretch();
        return rect.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// The anchor is a fraction of the parent, with y counted upwards: (0.5, 1) is the middle of
    /// the top edge and (0, 0.5) the middle of the left one. The position is the offset from that
    /// point.
    /// </summary>
    private static Image Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rect = RectTransform.Create(name, parent).Place(anchor, size, position);
        return rect.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// Anchored to the parent's centre. The size is the font size, while the box is the area the
    /// text is laid out in.
    /// </summary>
    private static Text Label(Transform parent, string name, string value, float size, Vector2 position, Vector2 box)
    {
        var rect = RectTransform.Create(name, parent).Place(new Vector2(0.5f, 0.5f), box, position);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        return text;
    }

    /// <summary>
    /// The height drives both the corner radius and the font size: 150 units give 63 for each. The
    /// button component goes on the image's own object, and the label is a child of it, raised 4
    /// units.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, string label, Vector2 position, Vector2 size, string top, string bottom)
    {
        var image = Box(parent, name, new Vector2(0.5f, 0.5f), size, position);
        image.Sprite = Sprites.Button(size.Y * 0.42f, Color.FromHex(top), Color.FromHex(bottom));
        var text = Label(image.Transform, "Label", label, size.Y * 0.42f, new Vector2(0f, 4f), size);
        text.ShadowColor = new Color(0f, 0.2f, 0.05f, 0.45f);
        return image.SceneObject.AddComponent<Button>();
    }
}
