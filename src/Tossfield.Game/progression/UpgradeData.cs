/*
 * Pairs an upgrade's key with its level; UpgradeContainer records a level change by removing the
 * entry with its key and appending a new one.
 */
namespace CpiTemplate;

/// <summary>The saved level of one upgrade; in the saved list it reads {"UpgradeKey":…,"UpgradeLevel":…}.</summary>
public struct UpgradeData : IEquatable<UpgradeData>
{
    public string UpgradeKey;
    public int UpgradeLevel;

    public UpgradeData(string upgradeKey, int upgradeLevel)
    {
        UpgradeKey = upgradeKey;
        UpgradeLevel = upgradeLevel;
    }

    public static bool operator ==(UpgradeData a, UpgradeData b) => a.Equals(b);

    public static bool operator !=(UpgradeData a, UpgradeData b) => !a.Equals(b);

    /// <summary>
    /// Key case and level both count: one key at levels 1 and 2 gives unequal entries, so finding
    /// an upgrade's entry means comparing UpgradeKey alone.
    /// </summary>
    public readonly bool Equals(UpgradeData other) => string.Equals(UpgradeKey, other.UpgradeKey, StringComparison.Ordinal) && UpgradeLevel == other.UpgradeLevel;

    public override readonly bool Equals(object? obj) => obj is UpgradeData other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(UpgradeKey, UpgradeLevel);
}
