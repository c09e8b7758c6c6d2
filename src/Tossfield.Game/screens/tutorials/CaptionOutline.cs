using Tossfield.Game.Content.Screens;

namespace Tossfield.Game.Content;

/// <summary>
/// A caption drawn with a dark outline: copies of the text in the outline colour sit around it, a little
/// offset each way, and keep saying what the caption says.
/// </summary>
public sealed class CaptionOutline : Behaviour
{
    private static readonly Vector2[] Directions =
    {
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.71f, 0.71f), new(-0.71f, 0.71f), new(0.71f, -0.71f), new(-0.71f, -0.71f),
    };

    private Text? _text;
    private Text[] _copies = Array.Empty<Text>();

    /// <summary>
    /// A white caption with an outline of <paramref name="thickness"/> canvas units in <paramref name="outline"/>
    /// and a soft drop shadow, at <paramref name="position"/> from <paramref name="anchor"/>.
    /// </summary>
    public static Text Build(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string value, float fontSize, Color color, Color outline, float thickness)
    {
        var holder = RectTransform.Create(name + "Outline", parent);
        holder.Place(anchor, size, position);
        var centre = new Vector2(0.5f, 0.5f);
        var copies = new Text[Directions.Length];
        for (var i = 0; i < Directions.Length; i++)
        {
            copies[i] = ScreenWidgets.Text(holder.Transform, name + "Edge", anchor: centre, size: size, position: Directions[i] * thickness, value: value, fontSize: fontSize, color: outline, bold: true);
        }

        copies[3].ShadowColor = outline.WithAlpha(0.6f);
        copies[3].ShadowOffset = new Vector2(0f, -thickness * 1.6f);
        var text = ScreenWidgets.Text(holder.Transform, name, anchor: centre, size: size, position: Vector2.Zero, value: value, fontSize: fontSize, color: color, bold: true);
        var follower = text.SceneObject.AddComponent<CaptionOutline>();
        follower._copies = copies;
        return text;
    }

    protected override void OnLateUpdate()
    {
        _text ??= GetComponent<Text>();
        if (_text == null)
        {
            return;
        }

        for (var i = 0; i < _copies.Length; i++)
        {
            if (!ReferenceEquals(_copies[i].Value, _text.Value))
            {
                _copies[i].Value = _text.Value;
            }
        }
    }
}
