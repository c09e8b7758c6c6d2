namespace Tossfield.Game.Content;

/// <summary>Where the game's own data files (levels, upgrades, leagues) are copied: the Content folder beside the program.</summary>
public static class GameDataFiles
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>The path of <paramref name="name"/> (a file or folder) in <see cref="Folder"/>.</summary>
    public static string PathOf(string name) => Path.Combine(Folder, name);
}
