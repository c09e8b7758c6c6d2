/*
 * Turns each report into a single GameAnalytics event name, with the parameters folded into the
 * name and the value to sum left out. Listening starts at once, but setting the user id,
 * initializing the service and sending events all wait until KorGm is initialized.
 */
using System.Globalization;
using System.Text;
using KorvetGM;

namespace KorvetAnalytics;

/// <summary>Forwards reports to GameAnalytics as design events named by a hierarchy string.</summary>
public sealed class KorGameAnalyticsConnector : KorAnalyticsConnectorBase
{
    public override string ConnectorName => "Game Analytics";

    /// <summary>The event name followed by ":key_value" for the first four parameters (insertion order).</summary>
    public static string MapDictionaryToHierarchyString(string eventName, Dictionary<string, object?>? parameters)
    {
        if (parameters == null)
        {
            return eventName;
        }

        if (parameters.Count == 0)
        {
            korLog.Debug(string.Format(CultureInfo.InvariantCulture, "You have tried to send an event with empty parameters dictionary in {0} event. You either forgot to add keys in that dictionary, or unnecessarily added that parameter variable.", eventName));
            return eventName;
        }

        var text = new StringBuilder(eventName);
        var count = 0;
        foreach (var pair in parameters)
        {
            // The count is compared before it is raised, so the fifth pair sees 4 and ends the
            // loop. "LevelEnd" with level 3 and won true becomes "LevelEnd:level_3:won_True"; a
            // null value leaves just the key and its underscore.
            if (count++ == 4)
            {
                break;
            }

            text.Append(':').Append(pair.Key).Append('_').Append(Convert.ToString(pair.Value, CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    public override void InitializeConnector()
    {
        base.InitializeConnector();
        korLog.Debug("Waiting for Game Master to initialize.");
        // The player id is read inside the callback, and the custom id is set before Initialize,
        // which records it.
        KorGm.DoAfterInitialized(() =>
        {
            korLog.Debug("Game Master initialized. Initializing the SDK.");
            GameAnalyticsService.SetCustomId(KorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
            korLog.Debug("Starting  to initialize the SDK");
            korLog.Debug("Initializing the GameAnalytics SDK");
            GameAnalyticsService.Initialize();
        });
    }

    public override void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        base.Report(eventName, valueToSum, parameters);
        // The dictionary is read when the callback runs, so callers must not change it after
        // reporting.
        KorGm.DoAfterInitialized(() =>
        {
            var name = MapDictionaryToHierarchyString(eventName, parameters);
            korLog.Debug("Game Analytics sending New Design Event");
            GameAnalyticsService.NewDesignEvent(name);
        });
    }
}
