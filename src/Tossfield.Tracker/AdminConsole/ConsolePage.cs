using Microsoft.AspNetCore.Antiforgery;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>What every signed-in page is drawn with: who is signed in, the form token, and the chosen game and days.</summary>
internal sealed record ConsolePage(string AdminName, AntiforgeryTokenSet Tokens, IReadOnlyList<TrackerGame> Games, TrackerGame? Game, ReportRange Range);
