using System.Collections.Concurrent;
using System.Text;

namespace Tossfield;

/// <summary>
/// Appends log lines to a file on a background thread, so logging never blocks the frame. When the file
/// passes its size cap it is rotated (name.log → name.1.log …), keeping a fixed number of old files, so a
/// long run cannot fill the disk.
/// </summary>
public sealed class RotatingLogWriter : TextWriter
{
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly BlockingCollection<string> _lines = new(new ConcurrentQueue<string>(), 10_000);
    private readonly Thread _thread;
    private long _size;

    public RotatingLogWriter(string path, long maxBytes = 2 * 1024 * 1024, int keep = 3)
    {
        _path = path;
        _maxBytes = maxBytes;
        _keep = Math.Max(1, keep);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _size = File.Exists(path) ? new FileInfo(path).Length : 0;
        _thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
        _thread.Start();
    }

    public override Encoding Encoding => Encoding.UTF8;

    public override void WriteLine(string? value)
    {
        // A full queue drops the line rather than stalling the game.
        if (!_lines.IsAddingCompleted)
        {
            _lines.TryAdd(value ?? string.Empty);
        }
    }

    public override void Write(char value) => WriteLine(value.ToString());

    public override void Write(string? value) => WriteLine(value);

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_lines.IsAddingCompleted)
        {
            _lines.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(5));
        }

        base.Dispose(disposing);
    }

    private void Run()
    {
        StreamWriter? writer = null;
        try
        {
            foreach (var line in _lines.GetConsumingEnumerable())
            {
                if (_size >= _maxBytes)
                {
                    writer?.Dispose();
                    writer = null;
                    Rotate();
                }

                writer ??= new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), Encoding.UTF8);
                writer.WriteLine(line);
                _size += Encoding.UTF8.GetByteCount(line) + 1;
                if (_lines.Count == 0)
                {
                    writer.Flush();
                }
            }
        }
        catch (IOException)
        {
            // The log is best effort: a full or read-only disk must not take the game down.
        }
        catch (UnauthorizedAccessException)
        {
        }
        finally
        {
            writer?.Dispose();
        }
    }

    private void Rotate()
    {
        var stem = Path.Combine(Path.GetDirectoryName(_path)!, Path.GetFileNameWithoutExtension(_path));
        var ext = Path.GetExtension(_path);
        var oldest = stem + "." + (_keep - 1) + ext;
        if (File.Exists(oldest))
        {
            File.Delete(oldest);
        }

        for (var i = _keep - 2; i >= 1; i--)
        {
            var from = stem + "." + i + ext;
            if (File.Exists(from))
            {
                File.Move(from, stem + "." + (i + 1) + ext, true);
            }
        }

        if (_keep > 1)
        {
            File.Move(_path, stem + ".1" + ext, true);
        }
        else
        {
            File.Delete(_path);
        }

        _size = 0;
    }
}
