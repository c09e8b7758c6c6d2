namespace Tossfield.Engine;

/// <summary>The primitive a sprite part is drawn as.</summary>
public enum SpriteShapeKind
{
    Rectangle = 0,

    /// <summary>A rectangle with round corners of <see cref="SpriteShape.CornerRadius"/> UI units.</summary>
    RoundedRectangle = 1,

    Ellipse = 2,

    /// <summary>An elliptic ring whose width is <see cref="SpriteShape.Thickness"/> of the radius.</summary>
    Ring = 3,

    /// <summary>A polygon that is star-shaped around its area's centre (convex shapes included).</summary>
    Polygon = 4,

    /// <summary>A thick segment through <see cref="SpriteShape.Points"/> 0 and 1; width is <see cref="SpriteShape.Thickness"/> of the smaller side.</summary>
    Line = 5,
}
