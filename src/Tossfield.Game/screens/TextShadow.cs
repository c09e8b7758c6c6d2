/*
 * Copies the source label's string into the Text beside this component during late update, after
 * ordinary updates have changed the label.
 */
namespace Tossfield.Game.Content.Screens;

/// <summary>Keeps a shadow text showing what its source text shows.</summary>
public sealed class TextShadow : Behaviour
{
    private Text? _shadow;

    public Text? Source { get; set; }

    protected override void OnLateUpdate()
    {
        var source = Source;
        if (source == null)
        {
            return;
        }

        _shadow ??= GetComponent<Text>();
        // Compares references, not characters, so unchanged text costs no assignment.
        if (_shadow != null && !ReferenceEquals(_shadow.Value, source.Value))
        {
            _shadow.Value = source.Value;
        }
    }
}
