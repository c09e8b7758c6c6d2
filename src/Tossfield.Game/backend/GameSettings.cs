namespace KorvetGM;

/// <summary>The backend settings authored on the backend controller: store id and three switches.</summary>
public sealed class GameSettings
{
    public string AppStoreId { get; set; } = string.Empty;

    public bool PersistentProgressEnabled { get; set; }

    public bool SubscriptionEnabled { get; set; }

    public bool LegacyMarketingEnabled { get; set; }
}
