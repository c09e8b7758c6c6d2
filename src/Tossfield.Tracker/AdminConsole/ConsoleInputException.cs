namespace Tossfield.Tracker.AdminConsole;

/// <summary>A console request whose query values cannot be used; shown to the admin as a 400 page.</summary>
internal sealed class ConsoleInputException(string message) : Exception(message);
