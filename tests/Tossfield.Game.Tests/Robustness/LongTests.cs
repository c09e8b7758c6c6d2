using Xunit;

namespace Tossfield.Game.Tests.Robustness;

/// <summary>Long fault runs are opt-in: they run only with TOSSFIELD_LONG_TESTS=1, so a plain test run stays fast.</summary>
internal static class LongTests
{
    public const string Switch = "TOSSFIELD_LONG_TESTS";

    public static void SkipUnlessEnabled()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1")
        {
            Assert.Skip("a long fault run; set " + Switch + "=1 to run it");
        }
    }
}
