namespace Tossfield.Engine;

/// <summary>
/// A random device id (from the world's <see cref="IdentitySource"/>) kept in a file of the data folder, so every run of this install reports the same id.
/// A missing or unreadable file gets a fresh id, written atomically.
/// </summary>
public static class DeviceIdFile
{
    public const string FileName = "device-id";

    public static string ReadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "N", out _))
                {
                    return text;
                }

                EngineLog.Warning("The device id file " + path + " is not a valid id; a new id is made.");
            }
        }
        catch (IOException e)
        {
            EngineLog.Warning("The device id file " + path + " could not be read: " + e.Message);
        }

        Span<byte> bytes = stackalloc byte[16];
        IdentitySource.Current.Fill(bytes);
        var id = new Guid(bytes).ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, id);
            File.Move(temporary, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("The device id could not be kept in " + path + ": " + e.Message);
        }

        return id;
    }
}
