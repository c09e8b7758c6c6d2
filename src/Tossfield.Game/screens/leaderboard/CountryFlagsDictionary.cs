using KorvetGM;

namespace CpiTemplate;

/// <summary>Flag pictures by lower-case country code.</summary>
public sealed class CountryFlagsDictionary : SerializableDictionary<string, Sprite>
{
}
