namespace Norva.Runtime;

/// <summary>What the ads helper needs of an ad-mediation network with header bidding in front of its loads.</summary>
internal interface IMAXSdk
{
    void SetMuted(bool muted);
    void SetVerboseLogging(bool enabled);
    void SetSdkKey(string key);
    void InitializeHeaderBidding(string key);
    /// <summary>Starts the network; the started notification goes to <paramref name="listener"/>.</summary>
    void Initialize(IMAXListener listener);
    void SetCreativeDebuggerEnabled(bool enabled);
    void ShowMediationDebugger();
    bool IsTablet { get; }

    /// <summary>A header-bidding request; <paramref name="done"/> gets the response or the error, on a network thread.</summary>
    void RequestBid(string slotId, int width, int height, Action<string?, string?> done);
    void SetLocalExtraParameter(string unit, string key, string? value);
    string BidResponseKey { get; }
    string BidErrorKey { get; }

    void LoadAd(AdType kind, string unit);
    bool IsReady(string unit);
    void ShowAd(AdType kind, string unit);

    void CreateBanner(string unit, MAXBannerPosition position);
    void SetBannerBackgroundColor(string unit, float r, float g, float b, float a);
    void ShowBanner(string unit);
    void HideBanner(string unit);
    void DestroyBanner(string unit);
    void StartBannerAutoRefresh(string unit);
    void StopBannerAutoRefresh(string unit);
    void SetBannerWidth(string unit, float width);
    void UpdateBannerPosition(string unit, MAXBannerPosition position);
    void SetBannerExtraParameter(string unit, string key, string? value);
    float GetAdaptiveBannerHeight(float width);
    string CountryCode { get; }
    /// <summary>The name of the mediation platform, as the analytics services expect it.</summary>
    string PlatformName { get; }
}
