namespace Tossfield.Engine;

/// <summary>
/// Persists preference snapshots off the main thread. Requests coalesce: while one write runs, only the
/// latest waiting snapshot is kept. Each write goes to a temporary file that is flushed to disk, renamed
/// over the real file and followed by a flush of the folder, so a crash leaves the old or the new file,
/// never a torn one. Snapshot buffers are reused: a written or replaced snapshot goes back to a small free
/// list that <see cref="RentSnapshot"/> draws from, and the writer queues itself as the pool's work item, so
/// a save allocates nothing on the main thread once the buffers are big enough.
/// </summary>
internal sealed class PreferenceWriter : IThreadPoolWorkItem
{
    /// <summary>Buffers kept for reuse: the one being written, one waiting, one being filled.</summary>
    private const int FreeBuffersKept = 3;

    private readonly string _path;
    private readonly string _tempPath;
    private readonly object _gate = new();
    private readonly Stack<KeyValuePair<string, PreferenceValue>[]> _free = new(FreeBuffersKept);
    private KeyValuePair<string, PreferenceValue>[]? _pending;

    /// <summary>Snapshot buffers in existence: free, being filled, waiting or being written.</summary>
    private int _buffersMade;
    private int _pendingCount;
    private long _pendingVersion;
    private long _requestedVersion;
    private long _completedVersion;
    private bool _running;
    private string? _failure;

    public PreferenceWriter(string path)
    {
        _path = path;
        _tempPath = TempPathFor(path);
    }

    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>
    /// A buffer of at least <paramref name="count"/> entries to fill with a snapshot and hand to
    /// <see cref="Request"/>: a reused one when a free one is big enough, else a new one with room to grow.
    /// When one has to be made, so are the spares a save needs while one write runs and another waits, so
    /// a later save does not have to make one because the writer is slow.
    /// </summary>
    public KeyValuePair<string, PreferenceValue>[] RentSnapshot(int count)
    {
        lock (_gate)
        {
            while (_free.Count > 0)
            {
                var buffer = _free.Pop();
                if (buffer.Length >= count)
                {
                    return buffer;
                }

                _buffersMade--;
            }

            var size = count + (count / 2) + 8;
            while (_buffersMade < FreeBuffersKept - 1)
            {
                _free.Push(new KeyValuePair<string, PreferenceValue>[size]);
                _buffersMade++;
            }

            _buffersMade++;
            return new KeyValuePair<string, PreferenceValue>[size];
        }
    }

    /// <summary>
    /// Queues a write of the first <paramref name="count"/> entries of <paramref name="snapshot"/> (a
    /// rented buffer filled on the main thread; its values are immutable; the writer owns it from now on) and
    /// returns at once. The file text is built on the writer, so the frame pays only for the snapshot.
    /// Returns the request's version, which <see cref="IsWritten"/> reports on.
    /// </summary>
    public long Request(KeyValuePair<string, PreferenceValue>[] snapshot, int count)
    {
        long version;
        lock (_gate)
        {
            if (_pending != null)
            {
                GiveBack(_pending, _pendingCount);
            }

            _pending = snapshot;
            _pendingCount = count;
            version = _pendingVersion = ++_requestedVersion;
            if (_running)
            {
                return version;
            }

            _running = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return version;
    }

    void IThreadPoolWorkItem.Execute() => Drain();

    /// <summary>
    /// True once the write of <paramref name="version"/>, or of a later snapshot that replaced it, has
    /// finished (made durable, or failed and reported through <see cref="TakeFailure"/>).
    /// </summary>
    public bool IsWritten(long version)
    {
        lock (_gate)
        {
            return _completedVersion >= version;
        }
    }

    /// <summary>Blocks until every write requested so far has been made durable (or has failed).</summary>
    public void WaitForAll()
    {
        lock (_gate)
        {
            var target = _requestedVersion;
            while (_completedVersion < target)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>The last write failure since the previous call, if any; read on the main thread to report it.</summary>
    public string? TakeFailure()
    {
        lock (_gate)
        {
            var failure = _failure;
            _failure = null;
            return failure;
        }
    }

    private void Drain()
    {
        while (true)
        {
            KeyValuePair<string, PreferenceValue>[] snapshot;
            int count;
            long version;
            lock (_gate)
            {
                if (_pending == null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }

                snapshot = _pending;
                count = _pendingCount;
                version = _pendingVersion;
                _pending = null;
            }

            string? failure = null;
            try
            {
                WriteDurably(PreferenceFile.Write(snapshot.AsSpan(0, count)));
            }
            catch (Exception e)
            {
                failure = "Saving the preferences to '" + _path + "' failed: " + e.Message;
            }

            lock (_gate)
            {
                if (failure != null)
                {
                    _failure = failure;
                }

                GiveBack(snapshot, count);
                _completedVersion = version;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Keeps a buffer no one uses any more for the next snapshot, without the strings it held, and lets go of its deferred texts. Under the gate.</summary>
    private void GiveBack(KeyValuePair<string, PreferenceValue>[] buffer, int count)
    {
        for (var i = 0; i < count; i++)
        {
            buffer[i].Value.Deferred?.Release();
        }

        Array.Clear(buffer, 0, count);
        if (_free.Count < FreeBuffersKept)
        {
            _free.Push(buffer);
        }
        else
        {
            _buffersMade--;
        }
    }

    private void WriteDurably(byte[] contents)
    {
        var directory = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        try
        {
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents, 0, contents.Length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(_tempPath, _path, overwrite: true);
        }
        catch
        {
            TryDelete(_tempPath);
            throw;
        }

        // The rename is only durable once the folder's entries are on disk; a file system that cannot
        // flush a folder still got the atomic rename, which is the part that prevents torn files.
        if (!string.IsNullOrEmpty(directory))
        {
            DirectorySync.Flush(directory);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
