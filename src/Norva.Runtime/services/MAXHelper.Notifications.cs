/*
 * Turns the ad network's notices into changes of the request records, analytics events and script
 * callbacks. An IMAXListener method wraps its arguments in an action, Queue passes it to
 * ExecuteInUpdate, and a later update runs the handler for the ad kind. A handler returns early
 * when its kind has no request record; otherwise it updates the record and calls the scripts'
 * global callback, then the one handed in with the load or show, if it has one. Hidden ads and
 * failed interstitial shows end by requesting the next ad. The handlers share m_Inter, m_RV, the
 * banner fields and the kept callbacks without locks, so they must run from the update queue.
 */
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

// The ad network's notifications: each is queued from the network's thread and handled at the next update.
public partial class MAXHelper
{
    void IMAXListener.OnAdLoaded(AdType kind, string unit, MAXAdInfo info) => Queue(() =>
    {
        switch (kind)
        {
            case AdType.Inter: OnLoaded(m_Inter, unit, info); break;
            case AdType.RV: OnLoaded(m_RV, unit, info); break;
            default: OnBannerLoaded(unit, info); break;
        }
    });

    void IMAXListener.OnAdLoadFailed(AdType kind, string unit, MAXErrorInfo error) => Queue(() =>
    {
        switch (kind)
        {
            case AdType.Inter: OnLoadFailed(m_Inter, unit, error); break;
            case AdType.RV: OnLoadFailed(m_RV, unit, error); break;
            default: OnBannerLoadFailed(unit, error); break;
        }
    });

    /// <summary>
    /// Banners have no display handling: a notice of that kind matches neither branch and is
    /// dropped.
    /// </summary>
    void IMAXListener.OnAdDisplayed(AdType kind, string unit, MAXAdInfo info) => Queue(() =>
    {
        if (kind == AdType.Inter) OnInterDisplayed(unit);
        else if (kind == AdType.RV) OnRVDisplayed(unit);
    });

    void IMAXListener.OnAdDisplayFailed(AdType kind, string unit, MAXErrorInfo error, MAXAdInfo info) => Queue(() =>
    {
        if (kind == AdType.Inter) OnInterDisplayFailed(unit, error);
        else if (kind == AdType.RV) OnRVDisplayFailed(unit, error);
    });

    void IMAXListener.OnAdClicked(AdType kind, string unit, MAXAdInfo info) => Queue(() => OnClicked(kind, unit));

    void IMAXListener.OnAdHidden(AdType kind, string unit, MAXAdInfo info) => Queue(() =>
    {
        if (kind == AdType.Inter) OnInterHidden(unit);
        else if (kind == AdType.RV) OnRVHidden(unit);
    });

    /// <summary>
    /// The reward is just noted here, with no call to the scripts. OnRVDisplayed and OnRVHidden
    /// read the flag, pass it on and clear it; Request also clears it when a new rewarded load
    /// starts.
    /// </summary>
    void IMAXListener.OnRewardReceived(string unit, MAXAdInfo info) => Queue(() =>
    {
        if (m_RV.Request != null)
            m_RVRewardEarned = true;
    });

    /// <summary>
    /// HandleAdRevenuePaid changes the banner count, writes storage and calls scripts, so it too
    /// has to wait for the update.
    /// </summary>
    void IMAXListener.OnAdRevenuePaid(AdType kind, string unit, MAXAdInfo info) => Queue(() => HandleAdRevenuePaid(kind, unit, info));

    /// <summary>
    /// Expanding and collapsing reach the global callback alone; without one bound, or without a
    /// banner record, the notice has no effect.
    /// </summary>
    void IMAXListener.OnBannerExpanded(string unit, MAXAdInfo info) => Queue(() =>
    {
        LuaBannerAdExpandedFromCSEventDelegate? global = Lua?.LuaBannerAdExpandedFromCSEventDelegate;
        if (m_BannerAdRequest != null && global != null)
            Guarded(() => global(unit));
    });

    void IMAXListener.OnBannerCollapsed(string unit, MAXAdInfo info) => Queue(() =>
    {
        LuaBannerAdCollapsedFromCSEventDelegate? global = Lua?.LuaBannerAdCollapsedFromCSEventDelegate;
        if (m_BannerAdRequest != null && global != null)
            Guarded(() => global(unit));
    });

    // A notice that outlives its helper (a new scene) is dropped.
    private void Queue(Action handle) => ExecuteInUpdate(() =>
    {
        // Checked when the action runs, not when it is queued, because the helper can go away in
        // between.
        if (this.IsAlive())
            handle();
    });

    // ---- Loads of the interstitial and the rewarded ad ----

    private void OnLoaded(FullScreenAd ad, string unit, MAXAdInfo info)
    {
        // The record is missing when the kind has no ad unit configured or InitializedCallBacks
        // has not run yet.
        AdRequest? request = ad.Request;
        if (request == null)
            return;
        // An interstitial counts as loaded only when the network also reports it ready.
        bool ready = ad.Kind != AdType.Inter || Sdk.IsReady(request.AdId!);
        // The fill event is sent before the pending load can end, since ReportLoad drops the
        // LoadTrack table that is merged in here.
        Track(TGAEvents.AdFill, new() { [TGAEvents.Keys.AdFormat] = ad.Format, [TGAEvents.Keys.AdResult] = ready ? "1" : "0" }, ad.LoadTrack);
        if (!ready)
        {
            // Leaving the state at Ing would make the retry's Request return without loading. The
            // scripts are not told of this outcome: the pending callback stays and goes along with
            // the interstitial's retry.
            request.State = AdRequestState.Null;
            Retry(ad);
            return;
        }
        request.AdId = unit;
        request.State = AdRequestState.Success;
        request.Info = info.ToString();
        // Expire counts the ad's valid time from here, the moment the notice is handled.
        request.Time = Time.time;
        // A success gives the next failures their full number of immediate retries again.
        ad.RetryCount = 0;
        // Comes last so that a callback which shows the ad at once finds the state Success and the
        // unit already set.
        ReportLoad(ad, true, unit, null);
    }

    private void OnLoadFailed(FullScreenAd ad, string unit, MAXErrorInfo error)
    {
        AdRequest? request = ad.Request;
        if (request == null)
            return;
        Track(TGAEvents.AdFill, new()
        {
            [TGAEvents.Keys.AdFormat] = ad.Format,
            [TGAEvents.Keys.AdResult] = "0",
            [TGAEvents.Keys.AdErrorCode] = error.Code,
        }, ad.LoadTrack);
        request.AdId = unit;
        // Set before the scripts are told: from Fail, a request made inside their callback can
        // start a new load.
        request.State = AdRequestState.Fail;
        request.Info = error.ToString();
        ReportLoad(ad, false, unit, error.ToString());
        // ReportLoad has ended the pending load by now, so a retry after an error carries no
        // callback of its own, though its result still reaches the global one. If a callback above
        // has already requested again, the state is Ing and an immediate retry joins that load
        // instead of starting a second.
        Retry(ad);
    }

    /// <summary>The load result to the global callback, then to the pending load's own; the pending load ends.</summary>
    private void ReportLoad(FullScreenAd ad, bool success, string unit, string? error)
    {
        // Kept in locals because SetLoad clears the fields before the load's own callback receives
        // them.
        LuaTable? rollback = ad.LoadRollback, track = ad.LoadTrack;
        LuaComponent? lua = Lua;
        Delegate? global = ad.Kind == AdType.Inter ? lua?.LuaInterAdLoadedResultFromCSEventDelegate : lua?.LuaRVAdLoadedResultFromCSEventDelegate;
        // The two kinds have separate delegate types, so the one found is matched by type; a null
        // matches neither and is skipped.
        if (global is LuaInterAdLoadedResultFromCSEventDelegate inter)
            Guarded(() => inter(success, unit, error!, rollback!, track!));
        else if (global is LuaRVAdLoadedResultFromCSEventDelegate rv)
            Guarded(() => rv(success, unit, error!, rollback!, track!));
        AdResult? local = ad.Loaded;
        // Cleared before the callback runs. If that callback requests another ad, its new pending
        // load is stored afterwards and survives; clearing later would wipe it.
        ad.SetLoad(null, null, null);
        if (local != null)
            Guarded(() => local(success, unit, error, rollback, track));
    }

    // ---- Interstitial shows ----

    private void OnInterDisplayed(string unit)
    {
        if (m_Inter.Request == null)
            return;
        Track(TGAEvents.AdShowResult, new() { [TGAEvents.Keys.AdResult] = "1", [TGAEvents.Keys.AdFormat] = "1" }, m_Inter.ShowTrack);
        m_InterDisplayed = true;
        // The show tables are read but not cleared, since a click and the hidden notice still need
        // them. The state also stays Using until the ad is hidden.
        var rollback = m_Inter.ShowRollback;
        var track = m_Inter.ShowTrack;
        LuaInterAdShownFromCSEventDelegate? global = Lua?.LuaInterAdShownFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(true, unit, null!, rollback!, track!));
        LuaInterAdShownFromCSEventDelegate? local = m_InterShownCallback;
        // Emptied before the call, so the callback runs once per show and one set by a new show
        // from inside it is kept.
        m_InterShownCallback = null;
        if (local != null)
            Guarded(() => local(true, unit, null!, rollback!, track!));
    }

    private void OnInterDisplayFailed(string unit, MAXErrorInfo error)
    {
        AdRequest? request = m_Inter.Request;
        if (request == null)
            return;
        Track(TGAEvents.AdShowResult, new() { [TGAEvents.Keys.AdResult] = "0", [TGAEvents.Keys.AdFormat] = "1" }, m_Inter.ShowTrack);
        m_InterDisplayed = false;
        // Request refuses a record in Using, so without this the reload at the end would do
        // nothing. Another state is left alone, for instance Ing.
        if (request.State == AdRequestState.Using)
            request.State = AdRequestState.Used;
        var rollback = m_Inter.ShowRollback;
        var track = m_Inter.ShowTrack;
        string text = error.ToString();
        LuaInterAdShownFromCSEventDelegate? global = Lua?.LuaInterAdShownFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(false, unit, text, rollback!, track!));
        LuaInterAdShownFromCSEventDelegate? local = m_InterShownCallback;
        m_InterShownCallback = null;
        if (local != null)
            Guarded(() => local(false, unit, text, rollback!, track!));
        // Cleared after both callbacks have had the tables; the next show brings its own.
        m_Inter.ClearShow();
        RequestInterAd(null, null, null, AdRequestReason.AfterShow);
    }

    private void OnInterHidden(string unit)
    {
        AdRequest? request = m_Inter.Request;
        if (request == null)
            return;
        // Sent before ClearShow, because the show's track table is merged in. The reward key
        // carries whether the interstitial was reported as displayed.
        Track(TGAEvents.AdHidden, new() { [TGAEvents.Keys.CanGetReward] = m_InterDisplayed, [TGAEvents.Keys.NorvaAdFormat] = 1 }, m_Inter.ShowTrack);
        if (request.State == AdRequestState.Using)
            request.State = AdRequestState.Used;
        LuaInterAdHiddenFromCSEventDelegate? global = Lua?.LuaInterAdHiddenFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(unit));
        // The show is over, so its tables are released and the next interstitial starts loading
        // with no callback attached.
        m_Inter.ClearShow();
        RequestInterAd(null, null, null, AdRequestReason.AfterShow);
    }

    // ---- Rewarded shows ----

    private void OnRVDisplayed(string unit)
    {
        AdRequest? request = m_RV.Request;
        if (request == null)
            return;
        Track(TGAEvents.AdShowResult, new() { [TGAEvents.Keys.AdResult] = "1", [TGAEvents.Keys.AdFormat] = "2" }, m_RV.ShowTrack);
        // The rewarded ad becomes Used as soon as it is displayed, while the interstitial stays
        // Using until hidden.
        request.State = AdRequestState.Used;
        bool earned = m_RVRewardEarned;
        // This is the first of two calls for one show: isClose is false here and true in
        // OnRVHidden. With keep set, the show's own callback remains in place for that second
        // call.
        CallRVPlayed(true, false, earned, unit, null, keep: true);
        m_RVRewardEarned = false;
    }

    private void OnRVDisplayFailed(string unit, MAXErrorInfo error)
    {
        AdRequest? request = m_RV.Request;
        if (request == null)
            return;
        Track(TGAEvents.AdShowResult, new() { [TGAEvents.Keys.AdResult] = "0", [TGAEvents.Keys.AdFormat] = "2" }, m_RV.ShowTrack);
        // From Used, a later Request can load again; a record left in Using would be refused.
        request.State = AdRequestState.Used;
        CallRVPlayed(false, false, false, unit, error.ToString(), keep: true);
        m_RVRewardEarned = false;
    }

    private void OnRVHidden(string unit)
    {
        AdRequest? request = m_RV.Request;
        if (request == null)
            return;
        request.State = AdRequestState.Used;
        // Read before the reset below and before the reload, because both clear the flag. It
        // serves as success and as canGetReward: with a reward the scripts get (true, true, true),
        // without one (false, true, false), the middle value being isClose.
        bool earned = m_RVRewardEarned;
        var rollback = m_RV.ShowRollback;
        var track = m_RV.ShowTrack;
        LuaRVAdPlayedResultFromCSEventDelegate? played = Lua?.LuaRVAdPlayedResultFromCSEventDelegate;
        if (played != null)
            Guarded(() => played(earned, true, earned, unit, null!, rollback!, track!));
        // The closed callback runs between the global played callback and the show's own, so
        // scripts see the results in that order.
        LuaRVAdClosedFromCSEventDelegate? closed = Lua?.LuaRVAdClosedFromCSEventDelegate;
        if (closed != null)
            Guarded(() => closed(earned, unit, rollback!, track!));
        LuaRVAdPlayedResultFromCSEventDelegate? local = m_RVPlayedCallback;
        // The closing call is the last for this show, so its callback is taken out before it runs.
        m_RVPlayedCallback = null;
        if (local != null)
            Guarded(() => local(earned, true, earned, unit, null!, rollback!, track!));
        m_RV.ClearShow();
        m_RVRewardEarned = false;
        RequestRVAd(null, null, null, AdRequestReason.AfterShow);
    }

    /// <summary>
    /// Gives a played result to the global callback and then to the show's own. With keep false the
    /// latter is removed before it is called; with keep true it stays for a further call.
    /// </summary>
    private void CallRVPlayed(bool success, bool isClose, bool canGetReward, string unit, string? error, bool keep)
    {
        var rollback = m_RV.ShowRollback;
        var track = m_RV.ShowTrack;
        LuaRVAdPlayedResultFromCSEventDelegate? global = Lua?.LuaRVAdPlayedResultFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(success, isClose, canGetReward, unit, error!, rollback!, track!));
        LuaRVAdPlayedResultFromCSEventDelegate? local = m_RVPlayedCallback;
        if (!keep)
            m_RVPlayedCallback = null;
        if (local != null)
            Guarded(() => local(success, isClose, canGetReward, unit, error!, rollback!, track!));
    }

    // ---- Banner ----

    private void OnBannerLoaded(string unit, MAXAdInfo info)
    {
        AdRequest? request = m_BannerAdRequest;
        if (request == null)
            return;
        request.AdId = unit;
        request.State = AdRequestState.Success;
        request.Info = info.ToString();
        m_BannerRetryCount = 0;
        // After a load has reached the global callback, later banner loads update the record but
        // call no script.
        if (m_BannerLoadReported)
            return;
        LuaBannerAdLoadedResultFromCSEventDelegate? global = Lua?.LuaBannerAdLoadedResultFromCSEventDelegate;
        if (global != null)
        {
            Guarded(() => global(true, unit, null!));
            // Set just when a global callback was there to hear it. Without one, the next load or
            // failure comes through here again and can serve a newly handed callback.
            m_BannerLoadReported = true;
        }
        LuaBannerAdLoadedResultFromCSEventDelegate? local = m_BannerLoadedCallback;
        m_BannerLoadedCallback = null;
        if (local != null)
            Guarded(() => local(true, unit, null!));
    }

    private void OnBannerLoadFailed(string unit, MAXErrorInfo error)
    {
        AdRequest? request = m_BannerAdRequest;
        if (request == null)
            return;
        request.AdId = unit;
        request.State = AdRequestState.Fail;
        request.Info = error.ToString();
        // The record is updated in every case, but a failure after a reported load is kept from
        // the scripts.
        if (!m_BannerLoadReported)
        {
            string text = error.ToString();
            LuaBannerAdLoadedResultFromCSEventDelegate? global = Lua?.LuaBannerAdLoadedResultFromCSEventDelegate;
            if (global != null)
                Guarded(() => global(false, unit, text));
            LuaBannerAdLoadedResultFromCSEventDelegate? local = m_BannerLoadedCallback;
            m_BannerLoadedCallback = null;
            if (local != null)
                Guarded(() => local(false, unit, text));
        }
        // Runs whether or not the scripts were told; the state is already Fail, so the retry can
        // start a new load.
        RetryRequestBannerAd();
    }

    // ---- Clicks ----

    private void OnClicked(AdType kind, string unit)
    {
        LuaAdClickedFromCSEventDelegate? global = Lua?.LuaAdClickedFromCSEventDelegate;
        switch (kind)
        {
            // A kind without a record matches no case, so neither analytics nor scripts hear of
            // the click. With a record, the event is sent even when no global callback is bound.
            case AdType.Inter when m_Inter.Request != null:
                Track(TGAEvents.AdClick, new() { [TGAEvents.Keys.AdFormat] = "1" }, m_Inter.ShowTrack);
                // The tables belong to the current show; a click handled after the hidden notice
                // passes null for both, as ClearShow has run.
                var interRollback = m_Inter.ShowRollback;
                var interTrack = m_Inter.ShowTrack;
                if (global != null)
                    Guarded(() => global(AdType.Inter, unit, interRollback!, interTrack!));
                break;
            case AdType.RV when m_RV.Request != null:
                Track(TGAEvents.AdClick, new() { [TGAEvents.Keys.AdFormat] = "2" }, m_RV.ShowTrack);
                var rvRollback = m_RV.ShowRollback;
                var rvTrack = m_RV.ShowTrack;
                if (global != null)
                    Guarded(() => global(AdType.RV, unit, rvRollback!, rvTrack!));
                break;
            case AdType.Banner when m_BannerAdRequest != null:
                Track(TGAEvents.AdClick, new() { [TGAEvents.Keys.AdFormat] = "0" });
                // Banners keep no rollback or track tables, so the scripts get null for both.
                if (global != null)
                    Guarded(() => global(AdType.Banner, unit, null!, null!));
                break;
        }
    }
}
