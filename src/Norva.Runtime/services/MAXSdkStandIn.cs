using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The desktop's ad network: scripted load results and latencies per ad unit, and show, click,
/// reward, hide and revenue on demand. Notifications come on a thread of its own, one after another in
/// the order they were caused, as a real network's do. Shown ads appear as a plain overlay in the window.</summary>
internal sealed class MAXSdkStandIn : IMAXSdk
{
    /// <summary>One scripted load: its result after <paramref name="LatencyMs"/>; a ready false load
    /// reports loaded while the unit is not ready.</summary>
    public sealed record LoadOutcome(bool Success, int LatencyMs = 0, int ErrorCode = 204, bool Ready = true);

    private readonly object m_Lock = new();
    private readonly Dictionary<string, Queue<LoadOutcome>> m_Scripts = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Ready = new(StringComparer.Ordinal);
    private readonly Dictionary<AdType, string> m_Showing = new();
    private Task m_Delivery = Task.CompletedTask;
    private IMAXListener? m_Listener;
    private AdOverlay? m_Overlay;

    public SDKCallLog Calls { get; } = new();
    /// <summary>Latency and result of loads no script covers.</summary>
    public LoadOutcome DefaultLoad { get; set; } = new(true, 300);
    /// <summary>Revenue paid when an ad of the kind is displayed; none when absent.</summary>
    public Dictionary<AdType, double> RevenueOnDisplay { get; } = new();
    /// <summary>Whether shown ads appear in the window; tests that drive the notices themselves turn it off.</summary>
    public bool UseOverlay { get; set; } = true;
    public bool StartSucceeds { get; set; } = true;
    /// <summary>Whether a show reports the display at once; off, the display waits for <see cref="Displayed"/>.</summary>
    public bool DisplayOnShow { get; set; } = true;
    public bool IsTablet { get; set; }
    public string CountryCode { get; set; } = "US";
    public string PlatformName => "norva_ad_network";
    public string BidResponseKey => "bid_response";
    public string BidErrorKey => "bid_error";

    internal AdOverlay? Overlay => m_Overlay.OrNull();

    /// <summary>The next loads of <paramref name="unit"/>, in order; later loads take <see cref="DefaultLoad"/>.</summary>
    public void Script(string unit, params LoadOutcome[] outcomes)
    {
        lock (m_Lock)
        {
            if (!m_Scripts.TryGetValue(unit, out Queue<LoadOutcome>? queue))
                m_Scripts[unit] = queue = new Queue<LoadOutcome>();
            foreach (LoadOutcome o in outcomes)
                queue.Enqueue(o);
        }
    }

    public void SetMuted(bool muted) => Calls.Record(nameof(SetMuted), muted);
    public void SetVerboseLogging(bool enabled) => Calls.Record(nameof(SetVerboseLogging), enabled);
    public void SetSdkKey(string key) => Calls.Record(nameof(SetSdkKey));
    public void InitializeHeaderBidding(string key) => Calls.Record(nameof(InitializeHeaderBidding));
    public void SetCreativeDebuggerEnabled(bool enabled) => Calls.Record(nameof(SetCreativeDebuggerEnabled), enabled);
    public void ShowMediationDebugger() => Calls.Record(nameof(ShowMediationDebugger));

    public void Initialize(IMAXListener listener)
    {
        Calls.Record(nameof(Initialize));
        m_Listener = listener;
        bool success = StartSucceeds;
        string country = CountryCode;
        Deliver(0, l => l.OnSdkInitialized(success, country));
    }

    public void RequestBid(string slotId, int width, int height, Action<string?, string?> done)
    {
        Calls.Record(nameof(RequestBid), slotId, width, height);
        bool known = slotId.Length > 0;
        Deliver(0, _ => done(known ? "bid:" + slotId : null, known ? null : "no bid slot"));
    }

    public void SetLocalExtraParameter(string unit, string key, string? value) => Calls.Record(nameof(SetLocalExtraParameter), unit, key, value);

    public void LoadAd(AdType kind, string unit)
    {
        Calls.Record(nameof(LoadAd), kind, unit);
        LoadOutcome outcome;
        lock (m_Lock)
        {
            outcome = m_Scripts.TryGetValue(unit, out Queue<LoadOutcome>? queue) && queue.Count > 0 ? queue.Dequeue() : DefaultLoad;
            m_Ready.Remove(unit);
        }
        Deliver(outcome.LatencyMs, l =>
        {
            if (!outcome.Success)
            {
                l.OnAdLoadFailed(kind, unit, new MAXErrorInfo(outcome.ErrorCode, "No fill"));
                return;
            }
            if (outcome.Ready)
                lock (m_Lock) m_Ready.Add(unit);
            l.OnAdLoaded(kind, unit, Info(kind, unit, 0));
        });
    }

    public bool IsReady(string unit)
    {
        lock (m_Lock) return m_Ready.Contains(unit);
    }

    public void ShowAd(AdType kind, string unit)
    {
        Calls.Record(nameof(ShowAd), kind, unit);
        lock (m_Lock)
        {
            m_Ready.Remove(unit);
            m_Showing[kind] = unit;
        }
        if (UseOverlay)
            OverlayOf().ShowFullScreen(kind, unit, this);
        if (DisplayOnShow)
            Displayed(kind);
    }

    // ---- On demand: what a player or the network does to a shown ad ----

    /// <summary>The network reports the shown ad of <paramref name="kind"/> displayed, with its revenue when one is set.</summary>
    public void Displayed(AdType kind)
    {
        string unit = ShowingUnit(kind);
        Deliver(0, l => l.OnAdDisplayed(kind, unit, Info(kind, unit, 0)));
        if (RevenueOnDisplay.TryGetValue(kind, out double revenue))
            PayRevenue(kind, revenue);
    }

    public void FailDisplay(AdType kind, int code = -23)
    {
        string unit = ShowingUnit(kind);
        Deliver(0, l => l.OnAdDisplayFailed(kind, unit, new MAXErrorInfo(code, "Display failed"), Info(kind, unit, 0)));
    }

    public void Click(AdType kind)
    {
        string unit = ShowingUnit(kind);
        Deliver(0, l => l.OnAdClicked(kind, unit, Info(kind, unit, 0)));
    }

    public void Reward()
    {
        string unit = ShowingUnit(AdType.RV);
        Deliver(0, l => l.OnRewardReceived(unit, Info(AdType.RV, unit, 0)));
    }

    public void Hide(AdType kind)
    {
        string unit = ShowingUnit(kind);
        lock (m_Lock) m_Showing.Remove(kind);
        Overlay?.CloseFullScreen(kind);
        Deliver(0, l => l.OnAdHidden(kind, unit, Info(kind, unit, 0)));
    }

    public void PayRevenue(AdType kind, double revenue, string? unit = null)
    {
        string paid = unit ?? ShowingUnit(kind);
        Deliver(0, l => l.OnAdRevenuePaid(kind, paid, Info(kind, paid, revenue)));
    }

    /// <summary>A banner refresh: the network loads the banner again and reports it.</summary>
    public void RefreshBanner(string unit, bool success = true) => Deliver(0, l =>
    {
        if (success) l.OnAdLoaded(AdType.Banner, unit, Info(AdType.Banner, unit, 0));
        else l.OnAdLoadFailed(AdType.Banner, unit, new MAXErrorInfo(204, "No fill"));
    });

    public void CollapseBanner(string unit)
    {
        Overlay?.HideBanner();
        Deliver(0, l => l.OnBannerCollapsed(unit, Info(AdType.Banner, unit, 0)));
    }

    // ---- Banners ----

    public void CreateBanner(string unit, MAXBannerPosition position)
    {
        Calls.Record(nameof(CreateBanner), unit, position);
        lock (m_Lock) m_Showing[AdType.Banner] = unit;
        if (UseOverlay)
            OverlayOf().CreateBanner(unit, position, this);
        LoadAd(AdType.Banner, unit);
    }

    public void SetBannerBackgroundColor(string unit, float r, float g, float b, float a) => Calls.Record(nameof(SetBannerBackgroundColor), unit, r, g, b, a);

    public void ShowBanner(string unit)
    {
        Calls.Record(nameof(ShowBanner), unit);
        if (UseOverlay)
            Overlay?.ShowBanner();
        if (RevenueOnDisplay.TryGetValue(AdType.Banner, out double revenue))
            PayRevenue(AdType.Banner, revenue, unit);
    }

    public void HideBanner(string unit)
    {
        Calls.Record(nameof(HideBanner), unit);
        Overlay?.HideBanner();
    }

    public void DestroyBanner(string unit)
    {
        Calls.Record(nameof(DestroyBanner), unit);
        Overlay?.DestroyBanner();
    }

    public void StartBannerAutoRefresh(string unit) => Calls.Record(nameof(StartBannerAutoRefresh), unit);
    public void StopBannerAutoRefresh(string unit) => Calls.Record(nameof(StopBannerAutoRefresh), unit);
    public void SetBannerWidth(string unit, float width) => Calls.Record(nameof(SetBannerWidth), unit, width);

    public void UpdateBannerPosition(string unit, MAXBannerPosition position)
    {
        Calls.Record(nameof(UpdateBannerPosition), unit, position);
        Overlay?.PlaceBanner(position);
    }

    public void SetBannerExtraParameter(string unit, string key, string? value) => Calls.Record(nameof(SetBannerExtraParameter), unit, key, value);

    public float GetAdaptiveBannerHeight(float width) => width >= 728f ? 90f : 50f;

    // ---- Delivery ----

    private string ShowingUnit(AdType kind)
    {
        lock (m_Lock) return m_Showing.TryGetValue(kind, out string? unit) ? unit : string.Empty;
    }

    private static MAXAdInfo Info(AdType kind, string unit, double revenue)
        => new(unit, "NorvaTestNetwork", "placement-" + (int)kind, "default", "creative-" + (int)kind, revenue);

    private AdOverlay OverlayOf()
    {
        AdOverlay? overlay = Overlay;
        if (overlay != null)
            return overlay;
        var go = new GameObject("AdNetworkOverlay");
        m_Overlay = go.AddComponent<AdOverlay>();
        return m_Overlay;
    }

    // Every notice runs on the thread pool after the ones caused before it.
    private void Deliver(int latencyMs, Action<IMAXListener> notify)
    {
        IMAXListener? listener = m_Listener;
        if (listener == null)
            return;
        lock (m_Lock)
        {
            Task delay = latencyMs > 0 ? Task.Delay(latencyMs) : Task.CompletedTask;
            Task previous = m_Delivery;
            m_Delivery = Task.WhenAll(previous, delay).ContinueWith(_ =>
            {
                try { notify(listener); }
                catch (Exception e) { Debug.LogException(e); }
            }, TaskScheduler.Default);
        }
    }
}
