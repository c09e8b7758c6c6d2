using System.Security.Cryptography;

namespace Tossfield.Engine;

/// <summary>
/// Random bytes for the ids an install makes for itself (its device id, the attribution id). The window draws
/// them from the system's secure source; a headless run seeds them, so a fresh data folder gets the same ids
/// run after run and what the tracker answers does not hinge on a coin toss. Separate from the game's random
/// numbers, so making an id never moves the game's dice. Safe to use from a background load.
/// </summary>
public sealed class IdentitySource
{
    private readonly Random? _seeded;

    public IdentitySource(int? seed)
    {
        _seeded = seed.HasValue ? new Random(unchecked((seed.Value * 7919) + 104729)) : null;
    }

    public bool IsSeeded => _seeded != null;

    public void Fill(Span<byte> bytes)
    {
        if (_seeded != null)
        {
            lock (_seeded)
            {
                _seeded.NextBytes(bytes);
            }
        }
        else
        {
            RandomNumberGenerator.Fill(bytes);
        }
    }

    /// <summary>A digit 0-9.</summary>
    public int NextDigit()
    {
        if (_seeded == null)
        {
            return RandomNumberGenerator.GetInt32(10);
        }

        lock (_seeded)
        {
            return _seeded.Next(10);
        }
    }

    /// <summary>The current world's source, or the system's when no world runs.</summary>
    public static IdentitySource Current => World.HasCurrent ? World.Current.Identity : Unseeded;

    private static IdentitySource Unseeded { get; } = new(null);
}
