using Raylib_cs;
using Tossfield.Engine;

namespace Tossfield.Host.Ui;

/// <summary>Where a glyph's bitmap sits in an atlas page, and its box at the atlas size.</summary>
internal readonly record struct GlyphSlot(Texture2D Page, int X, int Y, int Width, int Height, GlyphBox Box);
