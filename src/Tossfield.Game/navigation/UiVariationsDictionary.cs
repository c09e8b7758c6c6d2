using KorvetGM;

namespace KorvetNavigation;

/// <summary>User-interface variation name to its definition table.</summary>
public class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary>
{
}
