using System.Text.Json.Nodes;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.Http;

/// <summary>One endpoint: the largest body it reads and the handler that turns its form into a reply.</summary>
internal sealed record TrackerEndpoint(long BodyLimit, Func<TrackerForm, TrackerGame, Task<JsonObject>> Handler);
