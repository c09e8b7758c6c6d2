namespace Tossfield.Engine;

/// <summary>How a key pose blends into the next one.</summary>
public enum KeyInterpolation
{
    /// <summary>Eases out of this key and into the next (smooth step).</summary>
    Smooth = 0,
    Linear = 1,

    /// <summary>Holds this key's value until the next key.</summary>
    Constant = 2,
}
