using KorvetGM;

namespace CpiTemplate;

/// <summary>The upgrade table: upgrade name to its container, in authored order.</summary>
public sealed class UpgradeDictionary : SerializableDictionary<string, UpgradeContainer>
{
}
