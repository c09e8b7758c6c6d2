namespace Tossfield.Engine;

/// <summary>How a material reacts to light.</summary>
public enum ShadingModel
{
    /// <summary>Lit by the sun and the ambient light, fogged with distance.</summary>
    Lit = 0,

    /// <summary>Its colour as it is (still fogged).</summary>
    Unlit = 1,

    /// <summary>A sky: a vertical gradient from "_BottomColor" to "_TopColor".</summary>
    Sky = 2,
}
