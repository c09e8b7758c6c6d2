/*
 * Links one analytics service to the controller in two steps. Constructing a connector subscribes
 * it to AnalyticsControllerInitialized, and that event runs InitializeConnector, which subscribes
 * Report to ReportSent. A report raised before the second step does not reach the connector.
 */
using KorvetGM;

namespace KorvetAnalytics;

/// <summary>A connector forwards the dispatcher's reports to one analytics service.</summary>
public abstract class KorAnalyticsConnectorBase
{
    protected static readonly KorLog korLog = new("KorAnalyticsConnectorBase", DebugLevels.Debug);

    protected KorAnalyticsConnectorBase()
    {
        // The controller builds its connectors before raising this event; one built afterwards
        // would miss it.
        KorAnalyticsController.AnalyticsControllerInitialized += InitializeConnector;
    }

    public abstract string ConnectorName { get; }

    /// <summary>Starts listening to the dispatcher's reports.</summary>
    public virtual void InitializeConnector()
    {
        korLog.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Connector for {0} initializing.", ConnectorName));
        // Each call adds a subscription, so a second call would deliver every report twice.
        KorAnalyticsController.ReportSent += Report;
        korLog.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Connector listening...", ConnectorName));
    }

    public virtual void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        if (korLog.Writes(DebugLevels.Debug))
        {
            korLog.Debug("Trying to send custom event report with " + ConnectorName);
        }
    }
}
