namespace CpiTemplate;

/// <summary>The upgrades a button of the upgrade popup can buy.</summary>
public enum UpgradeType
{
    Power = 0,
    FireRate = 1,
}
