namespace CpiTemplate;

/// <summary>The names of the two upgrades, the keys of the upgrade manager's dictionary.</summary>
public static class UpgradeKeys
{
    public const string PowerUpgrade = "PowerUpgrade";
    public const string FireRateUpgrade = "FireRateUpgrade";
}
