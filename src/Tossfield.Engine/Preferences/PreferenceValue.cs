namespace Tossfield.Engine;

/// <summary>
/// One stored preference: its type and its value. An obscured value (see <see cref="ObscuredPreferences"/>)
/// is a string whose text is made when it is read or written to the file, from the typed value kept here,
/// so setting one on the main thread builds nothing.
/// </summary>
internal readonly struct PreferenceValue
{
    private readonly string? _text;
    private readonly string? _plain;

    private PreferenceValue(PreferenceKind kind, string? text, int integer, float single)
    {
        Kind = kind;
        _text = text;
        Integer = integer;
        Single = single;
    }

    private PreferenceValue(ObscuredSlot slot, char tag, long number, float single, string? plain, PreferenceText? deferred)
    {
        Kind = PreferenceKind.String;
        Obscured = slot;
        Tag = tag;
        Number = number;
        Single = single;
        _plain = plain;
        Deferred = deferred;
    }

    public PreferenceKind Kind { get; }

    /// <summary>The string value; for an obscured value, its stored form, made now (any thread).</summary>
    public string? Text => Obscured == null ? _text : ObscuredPreferences.StoredText(this);

    public int Integer { get; }

    public float Single { get; }

    /// <summary>The key's obscuring of an obscured value, else null.</summary>
    public ObscuredSlot? Obscured { get; }

    /// <summary>An obscured value's type tag.</summary>
    public char Tag { get; }

    /// <summary>An obscured integer, long or bool (0 or 1).</summary>
    public long Number { get; }

    /// <summary>An obscured string's plain text; a deferred one's is made now (any thread).</summary>
    public string? Plain => _plain ?? Deferred?.Text;

    /// <summary>An obscured string whose text is made when first needed, else null. The store and pending writes hold it.</summary>
    public PreferenceText? Deferred { get; }

    public static PreferenceValue Of(string text) => new(PreferenceKind.String, text, 0, 0f);

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, null, value, 0f);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, null, 0, value);

    public static PreferenceValue Obscure(ObscuredSlot slot, char tag, long number, float single, string? plain) => new(slot, tag, number, single, plain, null);

    public static PreferenceValue ObscureDeferred(ObscuredSlot slot, char tag, PreferenceText text) => new(slot, tag, 0, 0f, null, text);

    /// <summary>Whether this is the same obscured value (same key obscuring, type and payload; a deferred text only as the same object).</summary>
    public bool IsSameObscured(in PreferenceValue other) =>
        Obscured != null && ReferenceEquals(Obscured, other.Obscured) && Tag == other.Tag && Number == other.Number
        && BitConverter.SingleToInt32Bits(Single) == BitConverter.SingleToInt32Bits(other.Single)
        && ReferenceEquals(Deferred, other.Deferred) && string.Equals(_plain, other._plain, StringComparison.Ordinal);
}
