using System.Globalization;

namespace Game.Scripts;

/// <summary>Decimal labels for health and segment numbers. The usual values are made once up front, so showing them during play allocates nothing.</summary>
public static class CombatText
{
    private const int PreparedCount = 1024;
    private const int CachedCount = 4096;

    private static readonly string?[] Numbers = new string?[CachedCount];
    private static readonly string?[] Warnings = new string?[CachedCount];
    private static readonly string?[] Damages = new string?[CachedCount];

    static CombatText()
    {
        for (var i = 0; i < PreparedCount; i++)
        {
            Numbers[i] = i.ToString(CultureInfo.InvariantCulture);
            Warnings[i] = MakeWarning(i);
            Damages[i] = MakeDamage(i);
        }
    }

    public static string Number(int value)
    {
        if (value < 0 || value >= CachedCount)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A health too high for one throw: the number between warning marks, so it reads as a threat without colour.</summary>
    public static string Warning(int value)
    {
        if (value < 0 || value >= CachedCount)
        {
            return MakeWarning(value);
        }

        return Warnings[value] ??= MakeWarning(value);
    }

    /// <summary>Damage dealt, as a floating pop shows it: "-3".</summary>
    public static string Damage(int value)
    {
        if (value < 0 || value >= CachedCount)
        {
            return MakeDamage(value);
        }

        return Damages[value] ??= MakeDamage(value);
    }

    private static string MakeDamage(int value) => "-" + value.ToString(CultureInfo.InvariantCulture);

    private static string MakeWarning(int value) => "!" + value.ToString(CultureInfo.InvariantCulture) + "!";
}
