namespace Norva.Runtime;

/// <summary>The ad network's notifications. They arrive on the network's own threads.</summary>
internal interface IMAXListener
{
    void OnSdkInitialized(bool success, string countryCode);
    void OnAdLoaded(AdType kind, string unit, MAXAdInfo info);
    void OnAdLoadFailed(AdType kind, string unit, MAXErrorInfo error);
    void OnAdDisplayed(AdType kind, string unit, MAXAdInfo info);
    void OnAdDisplayFailed(AdType kind, string unit, MAXErrorInfo error, MAXAdInfo info);
    void OnAdClicked(AdType kind, string unit, MAXAdInfo info);
    void OnAdHidden(AdType kind, string unit, MAXAdInfo info);
    void OnRewardReceived(string unit, MAXAdInfo info);
    void OnAdRevenuePaid(AdType kind, string unit, MAXAdInfo info);
    void OnBannerExpanded(string unit, MAXAdInfo info);
    void OnBannerCollapsed(string unit, MAXAdInfo info);
}
