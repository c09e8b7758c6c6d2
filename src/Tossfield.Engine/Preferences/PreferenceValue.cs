namespace Tossfield.Engine;

/// <summary>One stored preference: its type and its value.</summary>
internal readonly struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, string? text, int integer, float single)
    {
        Kind = kind;
        Text = text;
        Integer = integer;
        Single = single;
    }

    public PreferenceKind Kind { get; }

    public string? Text { get; }

    public int Integer { get; }

    public float Single { get; }

    public static PreferenceValue Of(string text) => new(PreferenceKind.String, text, 0, 0f);

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, null, value, 0f);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, null, 0, value);
}
