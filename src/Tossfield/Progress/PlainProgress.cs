using System.Globalization;
using Tossfield.Engine;

namespace Tossfield.Progress;

/// <summary>
/// Progress as lines ("balance: 6/40 (15%), buying, run 6/20; 0:42 so far, about 3:58 left"), about twenty
/// per run, for logs that are not a terminal.
/// </summary>
internal sealed class PlainProgress : IRunProgress
{
    private readonly string _title;
    private readonly int _total;
    private readonly TextWriter _writer;
    private readonly int _every;
    // Wall time on purpose: the estimate is for the person waiting, whatever the runs simulate.
    private readonly SystemClock _clock = new();
    private int _done;

    public PlainProgress(string title, int total, TextWriter writer)
    {
        _title = title;
        _total = Math.Max(1, total);
        _writer = writer;
        _every = Math.Max(1, _total / 20);
    }

    public void Advance(string doing)
    {
        _done++;
        if (_done % _every != 0 && _done != _total)
        {
            return;
        }

        var inv = CultureInfo.InvariantCulture;
        var elapsed = TimeSpan.FromSeconds(_clock.ElapsedSeconds);
        var left = TimeSpan.FromTicks(elapsed.Ticks / _done * Math.Max(0, _total - _done));
        _writer.WriteLine(string.Format(inv, "{0}: {1}/{2} ({3:0}%), {4}; {5} so far, about {6} left", _title, _done, _total, 100.0 * _done / _total, doing, Clock(elapsed), Clock(left)));
    }

    public void Note(string line) => _writer.WriteLine(_title + ": " + line);

    private static string Clock(TimeSpan time) => time.TotalHours >= 1
        ? time.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture)
        : time.ToString(@"m\:ss", CultureInfo.InvariantCulture);
}
