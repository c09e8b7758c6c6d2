/*
 * Names the effects SoundSynth.Effect can build; each number also offsets its noise seed.
 */
namespace Tossfield.Engine;

/// <summary>The game's short sound effects.</summary>
public enum SoundEffect
{
    Throw = 0,
    Hit = 1,
    Kill = 2,
    Coin = 3,
    CrateBreak = 4,
    Win = 5,
    Lose = 6,
    Click = 7,
    Jump = 8,
    Upgrade = 9,
    Promotion = 10,
}
