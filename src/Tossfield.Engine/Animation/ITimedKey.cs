namespace Tossfield.Engine;

/// <summary>What a track needs of any key to keep keys in time order and blend between two of them.</summary>
internal interface ITimedKey
{
    float Time { get; }

    KeyInterpolation Interpolation { get; }
}
