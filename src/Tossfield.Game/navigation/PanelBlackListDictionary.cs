using KorvetGM;

namespace KorvetNavigation;

/// <summary>Panel content type to the popups that must not open while that panel is active.</summary>
public class PanelBlackListDictionary : SerializableDictionary<string, ListContainer>
{
}
