using System.Collections.Concurrent;
using System.Text;

namespace KorvetAnalytics;

/// <summary>
/// An append-only JSON-lines file of what was reported to the analytics services, one object per line,
/// in the data folder. Lines are written by a background writer so the frame never waits for the disk;
/// the file is rotated at <see cref="MaxBytes"/> keeping <see cref="KeptFiles"/> files in all.
/// </summary>
public sealed class AnalyticsRecordFile : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long MaxBytes = 5L * 1024 * 1024;
    public const int KeptFiles = 3;

    private readonly BlockingCollection<string> _lines = new(new ConcurrentQueue<string>(), 10_000);
    private readonly Thread _writer;
    private readonly long _maxBytes;
    private readonly object _flushGate = new();
    private long _written;
    private long _queued;

    public AnalyticsRecordFile(string folder, long maxBytes = MaxBytes)
    {
        Folder = folder;
        _maxBytes = maxBytes;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics records" };
        _writer.Start();
    }

    public string Folder { get; }

    public string Path => System.IO.Path.Combine(Folder, FileName);

    /// <summary>Queues one line; a full queue drops the line with a warning rather than stall the frame.</summary>
    public void Append(string jsonLine)
    {
        if (_lines.IsAddingCompleted)
        {
            return;
        }

        if (_lines.TryAdd(jsonLine))
        {
            Interlocked.Increment(ref _queued);
        }
        else
        {
            EngineLog.Warning("Analytics records are coming faster than they can be written; one was dropped.");
        }
    }

    /// <summary>Waits until every queued line is on disk, or the timeout passes. For the end of a run and for tests.</summary>
    public bool Flush(TimeSpan timeout)
    {
        // Waiting on the writer thread is real time, whatever clock the game runs on.
        var clock = new SystemClock();
        lock (_flushGate)
        {
            while (Interlocked.Read(ref _written) < Interlocked.Read(ref _queued))
            {
                var left = timeout - TimeSpan.FromSeconds(clock.ElapsedSeconds);
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_flushGate, left);
            }
        }

        return true;
    }

    public void Dispose()
    {
        _lines.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(5));
    }

    private void WriteLoop()
    {
        foreach (var line in _lines.GetConsumingEnumerable())
        {
            try
            {
                Directory.CreateDirectory(Folder);
                RotateIfNeeded(Encoding.UTF8.GetByteCount(line) + 1);
                File.AppendAllText(Path, line + "\n", Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("An analytics record could not be written to " + Path + ": " + e.Message);
            }

            lock (_flushGate)
            {
                Interlocked.Increment(ref _written);
                Monitor.PulseAll(_flushGate);
            }
        }
    }

    private void RotateIfNeeded(int incoming)
    {
        var info = new FileInfo(Path);
        if (!info.Exists || info.Length + incoming <= _maxBytes)
        {
            return;
        }

        // analytics.jsonl -> analytics.jsonl.1 -> analytics.jsonl.2; the oldest falls off.
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            var from = i == 1 ? Path : Path + "." + (i - 1);
            var to = Path + "." + i;
            if (File.Exists(from))
            {
                File.Move(from, to, true);
            }
        }
    }
}
