namespace Tossfield.Engine;

/// <summary>What a looping tween does at the end of each pass.</summary>
public enum LoopMode
{
    /// <summary>Jump back to the start values and play forward again.</summary>
    Restart = 0,

    /// <summary>Play the next pass backwards, then forwards, and so on.</summary>
    BackAndForth = 1,
}
