/*
 * Passes the name and parameters of each report to EngineAnalyticsService; the value to sum goes
 * no further than the base method, which only logs.
 */
using KorvetGM;

namespace KorvetAnalytics;

/// <summary>Forwards reports to the engine's analytics service as custom events with their parameters.</summary>
public sealed class KorEngineAnalyticsConnector : KorAnalyticsConnectorBase
{
    public override string ConnectorName => EngineAnalyticsService.ServiceName;

    public override void InitializeConnector()
    {
        // Returning before the base call leaves Report unsubscribed, so switching the service on
        // later does not by itself start the forwarding.
        if (!EngineAnalyticsService.Enabled)
        {
            korLog.Error(ConnectorName + " is disabled. Enable it to send reports to it.");
            return;
        }

        base.InitializeConnector();
    }

    public override void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        base.Report(eventName, valueToSum, parameters);
        if (korLog.Writes(DebugLevels.Debug))
        {
            korLog.Debug("Sending new custom event to " + ConnectorName);
        }

        EngineAnalyticsService.CustomEvent(eventName, parameters);
    }
}
