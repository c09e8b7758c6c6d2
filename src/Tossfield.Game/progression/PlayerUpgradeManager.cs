using KorvetGM;
using Tossfield.DataFiles;

namespace CpiTemplate;

/// <summary>
/// Owns the upgrades by name: restores their levels from the player's saved list when it starts, levels
/// them up on request, and after a won level puts the upgrades that do not persist back to level 1.
/// </summary>
public sealed class PlayerUpgradeManager : SingletonBehaviour<PlayerUpgradeManager>
{
    private const string NotFoundMessage = "Specified Upgrade Could Not Be Found!";

    /// <summary>The upgrade definitions, authored with the scene (from the upgrade data file).</summary>
    public UpgradeDictionary upgrades = new();

    /// <summary>Authoring aid: records to print with <see cref="SaveData"/>.</summary>
    public List<UpgradeDatum> upgradesTest = new();

    /// <summary>A scene that authors no table gets the game's own definitions file.</summary>
    protected override void OnAwake()
    {
        if (upgrades.Count > 0)
        {
            return;
        }

        try
        {
            upgrades = UpgradeDefinitions.Reader.LoadDefault();
        }
        catch (DataFileException e)
        {
            EngineLog.Error(e.Message);
        }
    }

    /// <summary>The container named <paramref name="upgradeKey"/>; null, with an error line, when there is none.</summary>
    public UpgradeContainer? GetUpgrade(string upgradeKey)
    {
        foreach (var pair in upgrades)
        {
            if (string.Equals(pair.Key, upgradeKey, StringComparison.Ordinal))
            {
                return pair.Value;
            }
        }

        EngineLog.Error(NotFoundMessage);
        return null;
    }

    /// <summary>Raises the named upgrade by one level and returns it; null, with an error line, when there is none.</summary>
    public UpgradeContainer? LevelUpUpgrade(string upgradeKey)
    {
        foreach (var pair in upgrades)
        {
            if (string.Equals(pair.Key, upgradeKey, StringComparison.Ordinal))
            {
                pair.Value.LevelUp(1);
                return pair.Value;
            }
        }

        EngineLog.Error(NotFoundMessage);
        return null;
    }

    /// <summary>True when the player's coins pay the price of some upgrade. A maxed upgrade still counts.</summary>
    public bool CheckIfAnyUpgradeAvailable()
    {
        var coins = (float)PlayerData.Instance.CurrencyAmount;
        foreach (var pair in upgrades)
        {
            if (pair.Value.Cost <= coins)
            {
                return true;
            }
        }

        return false;
    }

    public void InitializeUpgrades()
    {
        foreach (var pair in upgrades)
        {
            pair.Value.Initialize(pair.Key);
        }
    }

    /// <summary>After a won level, upgrades that do not persist start again from level 1.</summary>
    public void ResetUpgrades(bool isComplete)
    {
        if (!isComplete)
        {
            return;
        }

        foreach (var pair in upgrades)
        {
            if (!pair.Value.SaveToPlayerData)
            {
                pair.Value.Initialize(pair.Key);
            }
        }
    }

    /// <summary>Authoring aid: prints the keys and the JSON of <see cref="upgradesTest"/> on the engine's log; writes no file.</summary>
    public void SaveData()
    {
        var list = new ObservableList<UpgradeDatum>();
        foreach (var datum in upgradesTest)
        {
            EngineLog.Info(datum.Key);
            list.Add(datum);
        }

        EngineLog.Info(list.ToJson());
    }

    protected override void OnEnabled()
    {
        LevelBehaviour.Completed += ResetUpgrades;
    }

    protected override void OnStarted()
    {
        InitializeUpgrades();
    }

    protected override void OnDisabled()
    {
        LevelBehaviour.Completed -= ResetUpgrades;
    }
}
