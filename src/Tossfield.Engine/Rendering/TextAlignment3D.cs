namespace Tossfield.Engine;

/// <summary>Which point of a 3D label sits at its object's position.</summary>
public enum TextAlignment3D
{
    Center = 0,
    Left = 1,
    Right = 2,
}
