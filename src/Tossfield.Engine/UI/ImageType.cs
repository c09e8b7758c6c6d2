namespace Tossfield.Engine;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite.</summary>
    Simple = 0,

    /// <summary>A part of the sprite given by the fill amount.</summary>
    Filled = 1,
}
