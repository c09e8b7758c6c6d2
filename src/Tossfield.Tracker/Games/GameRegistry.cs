using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Tossfield.Tracker.Games;

/// <summary>
/// The games the running server accepts. When they come from a file, the file is checked for changes
/// at most once per check interval (one second unless configured), so a secret set or rotated with the command line
/// takes effect without a restart. A file that turns unreadable keeps the last good games in place.
/// </summary>
internal sealed class GameRegistry
{
    private readonly string? _path;
    private readonly long _checkIntervalTicks;
    private readonly ILogger _log;
    private readonly Lock _reloadLock = new();
    private Dictionary<int, TrackerGame> _games;
    private DateTime _fileStamp;
    private long _fileLength;
    private long _nextCheckTicks;

    private GameRegistry(string? path, IReadOnlyList<TrackerGame> games, TimeSpan checkInterval, ILogger log)
    {
        _path = path;
        _checkIntervalTicks = (long)(checkInterval.TotalSeconds * Stopwatch.Frequency);
        _log = log;
        _games = ToMap(games);
    }

    public static GameRegistry FromFile(string path, TimeSpan checkInterval, ILogger log)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new GamesFileException($"{path}: does not exist");
        }

        var registry = new GameRegistry(path, GamesFile.Load(path), checkInterval, log);
        registry._fileStamp = info.LastWriteTimeUtc;
        registry._fileLength = info.Length;
        registry._nextCheckTicks = Stopwatch.GetTimestamp() + registry._checkIntervalTicks;
        return registry;
    }

    public static GameRegistry FromList(IReadOnlyList<TrackerGame> games, ILogger log)
    {
        return new GameRegistry(null, games, TimeSpan.Zero, log);
    }

    public TrackerGame? Find(int gameId)
    {
        ReloadIfChanged();
        return Volatile.Read(ref _games).GetValueOrDefault(gameId);
    }

    /// <summary>Every game, as of the last check of the file.</summary>
    public IReadOnlyList<TrackerGame> All()
    {
        ReloadIfChanged();
        return [.. Volatile.Read(ref _games).Values];
    }

    private void ReloadIfChanged()
    {
        if (_path is null || Stopwatch.GetTimestamp() < Interlocked.Read(ref _nextCheckTicks))
        {
            return;
        }

        lock (_reloadLock)
        {
            long now = Stopwatch.GetTimestamp();
            if (now < _nextCheckTicks)
            {
                return;
            }

            Interlocked.Exchange(ref _nextCheckTicks, now + _checkIntervalTicks);
            var info = new FileInfo(_path);
            if (!info.Exists || (info.LastWriteTimeUtc == _fileStamp && info.Length == _fileLength))
            {
                return;
            }

            try
            {
                IReadOnlyList<TrackerGame> games = GamesFile.Load(_path);
                Volatile.Write(ref _games, ToMap(games));
                _fileStamp = info.LastWriteTimeUtc;
                _fileLength = info.Length;
                _log.LogInformation("Games file reloaded: {Count} game(s)", games.Count);
            }
            catch (GamesFileException e)
            {
                // Remember the broken stamp so the error is logged once per change, not per request.
                _fileStamp = info.LastWriteTimeUtc;
                _fileLength = info.Length;
                _log.LogError("Games file not reloaded, keeping the previous games: {Message}", e.Message);
            }
        }
    }

    private static Dictionary<int, TrackerGame> ToMap(IReadOnlyList<TrackerGame> games)
    {
        var map = new Dictionary<int, TrackerGame>();
        foreach (TrackerGame game in games)
        {
            if (!map.TryAdd(game.GameId, game))
            {
                throw new GamesFileException($"gameId {game.GameId} is listed more than once");
            }
        }

        return map;
    }
}
