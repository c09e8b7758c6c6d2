namespace KorvetGM.Models;

/// <summary>Where the platform's tracking authorization stands.</summary>
public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
