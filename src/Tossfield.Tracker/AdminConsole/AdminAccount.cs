using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>A console admin: the sign-in name (lower case) and the salted hash of the password.</summary>
internal sealed record AdminAccount(string Name, SecretHash PasswordHash)
{
    /// <summary>Changes whenever the password does, so sessions signed in with an old password end.</summary>
    public string Stamp => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(PasswordHash.ToString())))[..16];
}
