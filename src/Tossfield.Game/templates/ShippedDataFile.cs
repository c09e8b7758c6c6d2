using Tossfield.DataFiles;

namespace Tossfield.Game.Content;

/// <summary>
/// A data file the game ships in <see cref="GameDataFiles.Folder"/>, read whole by one reader: every read
/// either gives all of it or throws <see cref="DataFileException"/> naming the file, line and field of each problem.
/// </summary>
public sealed class ShippedDataFile<T>
{
    private readonly DataFileOptions _options;
    private readonly Func<DataFile, T?> _read;

    public ShippedDataFile(string fileName, DataFileOptions options, Func<DataFile, T?> read)
    {
        FileName = fileName;
        _options = options;
        _read = read;
    }

    public string FileName { get; }

    /// <summary>Where the game's own copy lives.</summary>
    public string DefaultPath => GameDataFiles.PathOf(FileName);

    /// <summary>Reads the game's own copy.</summary>
    public T LoadDefault() => Load(DefaultPath);

    public T Load(string path) => DataFile.Load(path, _options, _read);

    /// <summary>Reads <paramref name="text"/>; <paramref name="name"/> names the source in errors.</summary>
    public T Parse(string text, string name) => DataFile.Load(text, name, _options, _read);
}
