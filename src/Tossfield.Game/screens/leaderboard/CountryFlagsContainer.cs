namespace CpiTemplate;

/// <summary>The flag pictures of the leaderboard rows, by lower-case country code, with a fallback picture for unknown codes.</summary>
public sealed class CountryFlagsContainer
{
    public const string MissingCode = "NaN";

    private Sprite? _defaultFlag;
    private CountryFlagsDictionary? _flags;

    public CountryFlagsContainer(Sprite? defaultFlag, CountryFlagsDictionary? flags)
    {
        _defaultFlag = defaultFlag;
        _flags = flags;
    }

    public Sprite? DefaultFlag => _defaultFlag;

    public CountryFlagsDictionary? Flags => _flags;

    /// <summary>The flag of a country code (case does not matter); unknown codes give the default flag.</summary>
    public Sprite? GetFlag(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode))
        {
            EngineLog.Error("Country Code is NULL or EMPTY!!!");
            countryCode = MissingCode;
        }

        // Lower-casing returns the same string when it already is lower case, so the usual lookup allocates nothing.
        var code = countryCode.ToLowerInvariant();
        if (_flags != null && _flags.TryGetValue(code, out var flag))
        {
            return flag;
        }

        return _defaultFlag;
    }

    /// <summary>A uniformly random code of the container; the missing-code marker when it holds none.</summary>
    public string GetRandomCountryCode()
    {
        if (_flags == null || _flags.Count == 0)
        {
            return MissingCode;
        }

        var pick = EngineRandom.Range(0, _flags.Count);
        foreach (var pair in _flags)
        {
            if (pick-- == 0)
            {
                return pair.Key;
            }
        }

        return MissingCode;
    }
}
