namespace KorvetAnalytics;

/// <summary>Receives the attribution service's answers; every callback runs on the frame thread.</summary>
public interface IAttributionConversionListener
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}
