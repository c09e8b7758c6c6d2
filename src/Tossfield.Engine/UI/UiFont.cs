namespace Tossfield.Engine;

/// <summary>
/// A font family of two faces: the regular face and the one rich text's bold switches to. The default font
/// is the one shipped in the program's Fonts folder, read the same way with and without a window.
/// </summary>
public sealed class UiFont
{
    public const string RegularFileName = "Lato-Bold.ttf";
    public const string BoldFileName = "Lato-Black.ttf";

    private static readonly object Gate = new();
    private static UiFont? _default;

    public UiFont(string name, FontFace regular, FontFace bold)
    {
        Name = name;
        Regular = regular ?? throw new ArgumentNullException(nameof(regular));
        Bold = bold ?? throw new ArgumentNullException(nameof(bold));
    }

    public string Name { get; }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    /// <summary>The folder the shipped fonts are copied to beside the program.</summary>
    public static string FontsFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>The shipped font, loaded once for the process (font data holds no game state).</summary>
    public static UiFont Default
    {
        get
        {
            lock (Gate)
            {
                return _default ??= Load(Path.Combine(FontsFolder, RegularFileName), Path.Combine(FontsFolder, BoldFileName));
            }
        }
    }

    public static UiFont Load(string regularPath, string boldPath) =>
        new(Path.GetFileNameWithoutExtension(regularPath), FontFace.Load(regularPath), FontFace.Load(boldPath));

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    public override string ToString() => Name;
}
