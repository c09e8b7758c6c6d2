using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>The success confetti. Stand-in until the game screens arrive: launching only notes it in the log.</summary>
public sealed class ConfettiBehaviour : Behaviour
{
    public static void Launch() => EngineLog.Info("Confetti");
}
