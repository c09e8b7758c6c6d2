namespace Tossfield.Engine;

/// <summary>
/// A per-install key-value store of strings, 32-bit integers and floats. Values are read and written in
/// memory on the main thread; <see cref="Save"/> snapshots them and persists the snapshot on a background
/// writer (atomic replace, flushed to disk; the format is described on <c>PreferenceFile</c>). A corrupt
/// file is moved aside and reported through <see cref="LoadProblem"/>, never silently overwritten.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const string CorruptSuffix = ".corrupt";

    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly PreferenceWriter? _writer;
    private readonly string? _writeRefusal;
    private bool _disposed;

    private PreferenceStore(string? filePath, Dictionary<string, PreferenceValue> values, string? loadProblem, string? writeRefusal)
    {
        FilePath = filePath;
        _values = values;
        LoadProblem = loadProblem;
        _writeRefusal = writeRefusal;
        if (filePath != null)
        {
            _writer = new PreferenceWriter(filePath);
        }
    }

    /// <summary>The file this store persists to; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>What went wrong loading the file, or null when it loaded (or did not exist yet).</summary>
    public string? LoadProblem { get; }

    /// <summary>While true, <see cref="Save"/> does nothing (used to wipe and quit without writing again).</summary>
    public bool SavesSuspended { get; set; }

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>. A missing file gives an empty store. A file that
    /// cannot be parsed is renamed to a sibling ending in ".corrupt" (numbered if one exists), reported, and
    /// the store starts empty. A file that exists but cannot be read is reported and left alone; such a store
    /// refuses to save so it cannot overwrite it.
    /// </summary>
    public static PreferenceStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var fullPath = Path.GetFullPath(filePath);

        // A leftover temporary file is an interrupted save; the real file is intact (the rename never happened).
        TryDelete(PreferenceWriter.TempPathFor(fullPath));

        if (!File.Exists(fullPath))
        {
            return new PreferenceStore(fullPath, NewMap(), null, null);
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var problem = "The preference file '" + fullPath + "' could not be read (" + e.Message
                + "); starting with empty preferences and leaving the file untouched.";
            EngineLog.Error(problem);
            return new PreferenceStore(fullPath, NewMap(), problem, problem);
        }

        try
        {
            return new PreferenceStore(fullPath, PreferenceFile.Read(bytes), null, null);
        }
        catch (FormatException e)
        {
            return OpenAfterCorruption(fullPath, e.Message);
        }
    }

    /// <summary>A store that lives in memory only; <see cref="Save"/> and <see cref="Flush"/> do nothing.</summary>
    public static PreferenceStore InMemory() => new(null, NewMap(), null, null);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, PreferenceValue.Of(value));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == PreferenceKind.Int ? v.Integer : defaultValue;

    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == PreferenceKind.Float ? v.Single : defaultValue;

    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));

    public bool HasKey(string key) => _values.ContainsKey(Checked(key));

    /// <summary>Sets a value as it is (used for obscured values, whose text is made later); nothing when the same obscured value is there.</summary>
    internal void SetValue(string key, in PreferenceValue value)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_values, Checked(key), out var existed);
        if (!existed || !slot.IsSameObscured(value))
        {
            slot.Deferred?.Release();
            value.Deferred?.Hold();
            slot = value;
        }
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(Checked(key), out var removed))
        {
            removed.Deferred?.Release();
        }
    }

    public void DeleteAll()
    {
        foreach (var pair in _values)
        {
            pair.Value.Deferred?.Release();
        }

        _values.Clear();
    }

    /// <summary>
    /// Snapshots the values now and persists them in the background; returns at once. Saves made while one
    /// is being written coalesce into one write of the latest snapshot. The returned ticket tells
    /// <see cref="IsSaved"/> when this snapshot is on disk; a store that does not write (in memory,
    /// suspended, refusing) returns a ticket that is saved at once.
    /// </summary>
    public long Save()
    {
        ReportWriteFailure();
        if (SavesSuspended || _writer == null || _disposed)
        {
            return 0;
        }

        if (_writeRefusal != null)
        {
            EngineLog.Error("Preferences not saved: " + _writeRefusal);
            return 0;
        }

        var snapshot = _writer.RentSnapshot(_values.Count);
        var i = 0;
        foreach (var pair in _values)
        {
            // The write holds a deferred text until it is done with it (see PreferenceWriter).
            pair.Value.Deferred?.Hold();
            snapshot[i++] = pair;
        }

        return _writer.Request(snapshot, i);
    }

    /// <summary>
    /// True once the save that returned <paramref name="ticket"/> has finished writing (a failed write
    /// counts as finished; it is reported like any other). Does not block; poll it from a routine.
    /// </summary>
    public bool IsSaved(long ticket) => ticket <= 0 || _writer == null || _writer.IsWritten(ticket);

    /// <summary>Blocks until every save requested so far is on disk. Used when quitting.</summary>
    public void Flush()
    {
        _writer?.WaitForAll();
        ReportWriteFailure();
    }

    /// <summary>Flushes pending saves; the store saves nothing afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Flush();
        _disposed = true;
    }

    private static PreferenceStore OpenAfterCorruption(string fullPath, string reason)
    {
        var keptAside = FreeSiblingName(fullPath + CorruptSuffix);
        string problem;
        string? writeRefusal = null;
        try
        {
            File.Move(fullPath, keptAside);
            problem = "The preference file '" + fullPath + "' is corrupt (" + reason + "); it was kept as '" + keptAside
                + "' and the preferences start empty.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "The preference file '" + fullPath + "' is corrupt (" + reason + ") and could not be moved aside ("
                + e.Message + "); the preferences start empty and will not overwrite it.";
            writeRefusal = problem;
        }

        EngineLog.Error(problem);
        return new PreferenceStore(fullPath, NewMap(), problem, writeRefusal);
    }

    private static string FreeSiblingName(string candidate)
    {
        if (!File.Exists(candidate))
        {
            return candidate;
        }

        for (var n = 1; ; n++)
        {
            var numbered = candidate + "." + n;
            if (!File.Exists(numbered))
            {
                return numbered;
            }
        }
    }

    private void ReportWriteFailure()
    {
        var failure = _writer?.TakeFailure();
        if (failure != null)
        {
            EngineLog.Error(failure);
        }
    }

    private void Put(string key, in PreferenceValue value)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_values, Checked(key), out _);
        slot.Deferred?.Release();
        slot = value;
    }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private static Dictionary<string, PreferenceValue> NewMap() => new(StringComparer.Ordinal);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
