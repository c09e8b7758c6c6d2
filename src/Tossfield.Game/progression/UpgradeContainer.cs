namespace CpiTemplate;

/// <summary>
/// One coin-bought upgrade: a level from 1 to <see cref="MaxLevel"/>, and a stat and a price that grow
/// with the level by chains of modifiers. The level is saved in the player's upgrade list on every level
/// change; <see cref="SaveToPlayerData"/> decides whether <see cref="Initialize"/> uses the saved level.
/// </summary>
public sealed partial class UpgradeContainer
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    [RecordField]
    private int _maxLevel;

    [RecordField]
    private float _baseStat;

    [RecordField]
    private float _baseCost;

    [RecordField]
    private List<ValueModifier> _statModifiers = new();

    [RecordField]
    private List<ValueModifier> _costModifiers = new();

    private float _cost;
    private float _stat;
    private bool _isValueDirty = true;
    private bool _isCostDirty = true;
    private string _upgradeKey = string.Empty;

    public UpgradeContainer()
    {
    }

    public UpgradeContainer(int maxLevel, float baseStat, float baseCost, List<ValueModifier> statModifiers, List<ValueModifier> costModifiers, bool saveToPlayerData)
    {
        ArgumentNullException.ThrowIfNull(statModifiers);
        ArgumentNullException.ThrowIfNull(costModifiers);
        _maxLevel = maxLevel;
        _baseStat = baseStat;
        _baseCost = baseCost;
        _statModifiers = statModifiers;
        _costModifiers = costModifiers;
        SaveToPlayerData = saveToPlayerData;
    }

    /// <summary>Raised after every effective level change, with the container.</summary>
    public static partial event Action<UpgradeContainer>? OnUpgrade;

    /// <summary>The level persists across levels and runs.</summary>
    [RecordField]
    public bool SaveToPlayerData;

    public int Level { get; private set; }

    public int MaxLevel => _maxLevel;

    public bool IsMaxLevel => Level >= _maxLevel;

    /// <summary>The key of the saved entry: the upgrade's name followed by "Key".</summary>
    public string UpgradeKey => _upgradeKey;

    /// <summary>The stat at the current level, recomputed only after a change.</summary>
    public float Stat
    {
        get
        {
            if (_isValueDirty)
            {
                _stat = GetStat();
                _isValueDirty = false;
            }

            return _stat;
        }
    }

    /// <summary>The price of the next level, recomputed only after a change.</summary>
    public float Cost
    {
        get
        {
            if (_isCostDirty)
            {
                _cost = GetCost();
                _isCostDirty = false;
            }

            return _cost;
        }
    }

    /// <summary>Binds to the saved list under <paramref name="name"/> + "Key" and sets the starting level.</summary>
    public void Initialize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _upgradeKey = name + "Key";

        // Marked in every case, so a level set here never shows a value cached for another level.
        MarkDirty();
        var saved = PlayerData.Instance.UpgradeDataList;
        for (var i = 0; i < saved.Count; i++)
        {
            var entry = saved[i];
            if (string.Equals(entry.UpgradeKey, _upgradeKey, StringComparison.Ordinal))
            {
                // A saved level outside the defined range (the definitions changed, or the save was edited)
                // is brought back into it; the saved entry itself is left as it is.
                Level = SaveToPlayerData ? Math.Clamp(entry.UpgradeLevel, 1, Math.Max(1, _maxLevel)) : 1;
                return;
            }
        }

        Level = 1;
        saved.Add(new UpgradeData(_upgradeKey, 1));
    }

    /// <summary>Raises the level by <paramref name="level"/>, at most to the maximum; returns the new level.</summary>
    public int LevelUp(int level)
    {
        if (level > 0 && Level == _maxLevel)
        {
            return Level;
        }

        MarkDirty();
        Level = Level + level < _maxLevel ? Level + level : _maxLevel;
        Statics.OnUpgrade?.Invoke(this);

        var saved = PlayerData.Instance.UpgradeDataList;
        for (var i = 0; i < saved.Count; i++)
        {
            if (string.Equals(saved[i].UpgradeKey, _upgradeKey, StringComparison.Ordinal))
            {
                saved.RemoveAt(i);
                break;
            }
        }

        saved.Add(new UpgradeData(_upgradeKey, Level));
        return Level;
    }

    /// <summary>The stat at the current level, computed now.</summary>
    public float GetStat() => Grow(_baseStat, _statModifiers, Level);

    /// <summary>The price at the current level, computed now.</summary>
    public float GetCost() => Grow(_baseCost, _costModifiers, Level);

    /// <summary>The stat the upgrade has at <paramref name="level"/>, whatever its current level.</summary>
    public float StatAtLevel(int level) => Grow(_baseStat, _statModifiers, level);

    /// <summary>The price the upgrade asks at <paramref name="level"/>, whatever its current level.</summary>
    public float CostAtLevel(int level) => Grow(_baseCost, _costModifiers, level);

    /// <summary>The pair (price, stat) at the current level.</summary>
    public (float Cost, float Stat) GetCostValuePair() => (Cost, Stat);

    public UpgradeContainer AddModifier(ValueModifier valueModifier, ModifierType modifierType)
    {
        switch (modifierType)
        {
            case ModifierType.Cost:
                _costModifiers.Add(valueModifier);
                _isCostDirty = true;
                break;
            case ModifierType.Stat:
                _statModifiers.Add(valueModifier);
                _isValueDirty = true;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(modifierType), modifierType, null);
        }

        return this;
    }

    public UpgradeContainer RemoveModifier(ValueModifier valueModifier, ModifierType modifierType)
    {
        switch (modifierType)
        {
            case ModifierType.Cost:
                _costModifiers.Remove(valueModifier);
                _isCostDirty = true;
                break;
            case ModifierType.Stat:
                _statModifiers.Remove(valueModifier);
                _isValueDirty = true;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(modifierType), modifierType, null);
        }

        return this;
    }

    /// <summary>The value of a chain at a level: the base, then every modifier in order once per level above 1.</summary>
    internal static float Grow(float baseValue, List<ValueModifier> modifiers, int level)
    {
        var v = baseValue;
        for (var step = 1; step < level; step++)
        {
            for (var i = 0; i < modifiers.Count; i++)
            {
                v = modifiers[i].Apply(v);
            }
        }

        return v;
    }

    private void MarkDirty()
    {
        _isValueDirty = true;
        _isCostDirty = true;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action<UpgradeContainer>? OnUpgrade;
    }
}
