using KorvetGM;

namespace KorvetNavigation;

/// <summary>Content type to the view that shows it.</summary>
public class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase>
{
}
