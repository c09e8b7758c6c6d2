using Tossfield.Engine;

namespace Tossfield.Game.Content;

/// <summary>Keeps a caption's shadow copy saying the same as the caption.</summary>
public sealed class TextShadowFollower : Behaviour
{
    private Text? _text;

    public Text? Shadow { get; set; }

    protected override void OnLateUpdate()
    {
        _text ??= GetComponent<Text>();
        if (_text != null && Shadow != null && !ReferenceEquals(Shadow.Value, _text.Value))
        {
            Shadow.Value = _text.Value;
        }
    }
}
