/*
 * Sorts raw step counts with StepOrder, then pairs each with its successor to get the drop-off.
 */
namespace Tossfield.Tracker.AdminConsole;

/// <summary>Puts a funnel's steps in playing order and works out the drop-off between neighbours.</summary>
internal static class FunnelMath
{
    public static IReadOnlyList<FunnelStep> Build(IEnumerable<(string Step, long Reached, long Finished, double? Median)> steps)
    {
        var ordered = steps.OrderBy(s => s.Step, StepOrder.Instance).ToList();
        var result = new List<FunnelStep>(ordered.Count);
        for (int i = 0; i < ordered.Count; i++)
        {
            (string step, long reached, long finished, double? median) = ordered[i];
            // A later step may have more players, so the difference stops at zero: 100 then 70
            // gives 30, 80 then 90 gives 0. The last step gets null.
            long? drop = i + 1 < ordered.Count ? Math.Max(0, reached - ordered[i + 1].Reached) : null;
            result.Add(new FunnelStep(step, reached, finished, median, drop));
        }

        return result;
    }
}
