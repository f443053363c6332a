using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Runtime.MAXHelper;
using Outcome = Norva.Runtime.MAXSdkStandIn.LoadOutcome;

namespace Norva.Runtime.Tests.Services;

/// <summary>Ad requests, shows, retries and expiry over the stand-in ad network, on the engine's fixed clock.</summary>
public sealed class MAXHelperTests : IDisposable
{
    // The scripts' global callbacks log "name(arg,...)" in "ads"; a table shows as "n" and its field n.
    private const string Recorder = """

        ads = {}
        local function s(x) if type(x) == 'table' then return 'n' .. tostring(x.n) end return tostring(x) end
        function rec(name, ...) local a = {} for i = 1, select('#', ...) do a[i] = s((select(i, ...))) end ads[#ads + 1] = name .. '(' .. table.concat(a, ',') .. ')' end
        function cb(name) return function(...) rec(name, ...) end end
        framework_sdk_ad_init_over_callback = cb('initOver')
        framework_sdk_ad_inter_loaded_result_callback = cb('interLoaded')
        framework_sdk_ad_inter_shown_callback = cb('interShown')
        framework_sdk_ad_inter_hidden_callback = cb('interHidden')
        framework_sdk_ad_rv_loaded_result_callback = cb('rvLoaded')
        framework_sdk_ad_rv_played_result_callback = cb('played')
        framework_sdk_ad_rv_closed_callback = cb('closed')
        framework_sdk_ad_banner_loaded_result_callback = cb('bannerLoaded')
        framework_sdk_ad_clicked_callback = function(kind, unit, r, t) rec('clicked', unit, r, t) end
        framework_sdk_ad_revenue_paid_callback = function(kind, t) ads[#ads + 1] = 'revenue(' .. t.adType .. ',' .. t.adID .. ',' .. string.format('%.4f', t.value) .. ',' .. t.currency .. ')' end
        max = function() return Root.SDK.MAXHelper end

        """;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so the bed, its clock and the
    /// "ads" list are not shared between cases.
    /// </summary>
    private readonly ServicesBed m_Bed = new();
    private MAXSdkStandIn m_Ads = null!;

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Boots the bed with the given settings and returns its helper. With start false the network
    /// is left uninitialised, for tests that act before start-up or set the clock first.
    /// </summary>
    private MAXHelper Start(int retryMax = 2, int retryInterval = 30, int batch = 3, int effective = 3600, bool overlay = false,
        Action<MAXSdkStandIn>? script = null, bool start = true)
    {
        m_Bed.Start(scripts: Recorder, configure: sdk =>
        {
            sdk.m_RetryLoadAdMaxNum = retryMax;
            sdk.m_RetryLoadAdInterval = retryInterval;
            sdk.m_BannerILRDMaxNum = batch;
            sdk.m_RVAndInterEffectiveTime = effective;
        });
        MAXHelper max = m_Bed.SDK.MAXHelper!;
        // DefaultLoad makes a load succeed where a test has scripted no outcome, so tests script
        // only the loads they care about.
        m_Ads = new MAXSdkStandIn { UseOverlay = overlay, DefaultLoad = new Outcome(true) };
        max.Sdk = m_Ads;
        script?.Invoke(m_Ads);
        if (start)
        {
            m_Bed.SDK.InitMAX();
            // Waits only for the init callback. Loads may still be running here, so a test that
            // needs a ready ad waits for that separately.
            m_Bed.StepUntil(() => Ads().Contains("initOver()"));
        }
        return max;
    }

    /// <summary>
    /// Takes a snapshot of the callback log in the order the entries were appended. Callbacks that
    /// arrive later are seen only by calling it again.
    /// </summary>
    private string[] Ads() => ((NLua.LuaTable)m_Bed.Bed.Lua.Env!["ads"]).Values.Cast<object>().Select(v => (string)v).ToArray();

    private object[] Lua(string code) => m_Bed.Bed.Lua.Env!.DoString(code);

    /// <summary>
    /// Counts loads started for one unit, whatever their outcome; the unit id is the second
    /// recorded argument.
    /// </summary>
    private int Loads(string unit) => m_Ads.Calls.Of("LoadAd").Count(c => (string)c.Args[1]! == unit);

    private void StepUntil(Func<bool> done) => m_Bed.StepUntil(done);

    /// <summary>
    /// Runs a single frame whose delta is the given number of seconds, then restores the usual
    /// delta. Timers and expiry therefore see one big jump, not many small frames.
    /// </summary>
    private void Advance(float seconds)
    {
        var backend = (HeadlessBackend)m_Bed.Bed.World.Backend;
        float old = backend.Delta;
        backend.Delta = seconds;
        m_Bed.Step();
        backend.Delta = old;
    }

    private TrackedEvent[] Tracked(string name) => m_Bed.Analytics.Events.Where(e => e.EventName == name).ToArray();

    [Fact]
    public void The_start_makes_the_records_loads_the_two_full_screen_kinds_and_places_the_banner()
    {
        MAXHelper max = Start();
        StepUntil(() => max.IsInterAdReady() && max.IsRVAdReady());

        // Only the first six calls are compared, as an ordered prefix: muting and header bidding
        // come before the key and Initialize, and the creative debugger setting comes after it.
        Assert.Equal(["SetMuted", "InitializeHeaderBidding", "SetVerboseLogging", "SetSdkKey", "Initialize", "SetCreativeDebuggerEnabled"], m_Ads.Calls.Names().Take(6));
        Assert.Equal(MAXBannerPosition.TopCenter, max.BannerPosition);
        // The banner gets a record and a position at start-up but no load; it stays in the Null
        // state until something requests it.
        Assert.Equal(AdRequestState.Null, max.BannerAdRequest!.State);
        Assert.Equal(0, Loads("banner-unit"));
        Assert.Equal(AdRequestReason.GameInit, max.InterAdRequest!.Reason);
        Assert.Equal(["bid-inter", "bid-rv"], m_Ads.Calls.Of("RequestBid").Select(c => (string)c.Args[0]!));
        Assert.Contains(m_Ads.Calls.Of("SetLocalExtraParameter"), c => (string)c.Args[1]! == m_Ads.BidResponseKey);
        Assert.True(Tracked(TGAEvents.MaxInit).Single().Properties![TGAEvents.Keys.Success] is true);
        // The format is tracked as text: "1" is the interstitial and "2" the rewarded ad. Other
        // tests filter on the same values.
        Assert.Equal(["1", "2"], Tracked(TGAEvents.AdRequest).Select(e => e.Properties![TGAEvents.Keys.AdFormat]));
        Assert.Contains("interLoaded(true,inter-unit,nil,nil,nil)", Ads());

        // A second request for a ready ad loads nothing and the header bid of a unit is asked only once.
        max.RequestInterAd(null, null, null, AdRequestReason.GameRequest);
        Assert.Equal(1, Loads("inter-unit"));
    }

    [Fact]
    public void Requests_before_the_network_started_return_none_and_are_counted_as_failed()
    {
        MAXHelper max = Start(start: false);

        Assert.Null(max.RequestInterAd(null, null, null, AdRequestReason.GameRequest));
        Assert.Null(max.RequestRVAd(null, null, null, AdRequestReason.GameRequest));
        Assert.Null(max.RequestBannerAd(null));
        Assert.Null(max.ShowInterAd(null, null, null));
        Assert.False(max.IsRVAdReady());
        // Neither call returns anything to check; the test only needs them to pass without
        // throwing before start-up.
        max.ShowBanner();
        max.DestroyBanner();

        // The exact list shows that just the two full-screen requests count as failed. The refused
        // banner request and the refused show add no such event.
        Assert.Equal(["1", "2"], Tracked(TGAEvents.AdRequestFailed).Select(e => e.Properties![TGAEvents.Keys.AdFormat]));
        Assert.Empty(m_Ads.Calls.Of("LoadAd"));
    }

    /// <summary>
    /// An interval of 30 waits 30 seconds, while 0 and -5 are both raised to a wait of 1 second.
    /// </summary>
    [Theory]
    [InlineData(30, 30f)]
    [InlineData(0, 1f)]
    [InlineData(-5, 1f)]
    public void Failed_loads_retry_at_once_up_to_the_count_then_after_the_interval(int interval, float wait)
    {
        // With a maximum of 2, the first load and two immediate repeats use up the three failures,
        // which leaves the scripted success for the load after the interval.
        MAXHelper max = Start(retryMax: 2, retryInterval: interval, script: ads => ads.Script("inter-unit", new Outcome(false), new Outcome(false), new Outcome(false), new Outcome(true)));

        // A failed load also tracks a fill event, so three of them for format "1" mean all three
        // failures have been handled.
        StepUntil(() => Tracked(TGAEvents.AdFill).Count(e => (string)e.Properties![TGAEvents.Keys.AdFormat]! == "1") == 3);
        Assert.Equal(3, Loads("inter-unit"));
        Assert.Equal(AdRequestState.Fail, max.InterAdRequest!.State);
        // The count includes the third failure, so 3 is above the maximum of 2, and the next
        // attempt is left to the named tween instead of starting at once.
        Assert.Equal(3, max.InterRetryCount);
        Assert.True(Tweens.IsActive("__Brisko__MaxHelperInterAd__"));
        Assert.Equal([AdRequestReason.GameInit, AdRequestReason.Repeat, AdRequestReason.Repeat],
            Tracked(TGAEvents.AdRequest).Where(e => (string)e.Properties![TGAEvents.Keys.AdFormat]! == "1").Select(e => (AdRequestReason)(int)e.Properties![TGAEvents.Keys.AdRequestReason]!));

        // Splits the wait in two to pin the moment: for 30 seconds nothing loads after 15, and the
        // fourth load starts at 30.
        Advance(wait * 0.5f);
        Assert.Equal(3, Loads("inter-unit"));
        Advance(wait * 0.5f);
        Assert.Equal(4, Loads("inter-unit"));
        // The count is already back to 0 when the delayed load starts, before its result is known.
        Assert.Equal(0, max.InterRetryCount);
        StepUntil(() => max.IsInterAdReady());
        Assert.Equal(0, max.InterRetryCount);
        // The global callback reports each of the three failures, not only the last one.
        Assert.Equal(3, Ads().Count(a => a.StartsWith("interLoaded(false,inter-unit,")));
    }

    [Fact]
    public void A_loaded_ad_expires_after_its_effective_time_and_loads_again()
    {
        // The reload after expiry takes a while, so the test sees it running.
        MAXHelper max = Start(start: false, script: ads =>
        {
            ads.Script("inter-unit", new Outcome(true), new Outcome(true, 2000));
            ads.Script("rv-unit", new Outcome(true), new Outcome(true, 2000));
        });
        // Moves the clock to 10 seconds before start-up, so the load time stored in the record can
        // be told apart from an unset 0.
        Advance(10f - Time.time);
        m_Bed.SDK.InitMAX();
        StepUntil(() => max.IsInterAdReady() && max.IsRVAdReady());
        Assert.InRange(max.InterAdRequest!.Time, 10f, 11f);

        // Stops just short of the 3600 second limit. If the later ad loaded at 10.1, the clock
        // goes to 3610.05 and its age is 3599.95; the next 0.1 makes it 3600.05. Using the later
        // of the two times ensures that both ads are past the limit after that second step.
        Advance(Math.Max(max.InterAdRequest.Time, max.RVAdRequest!.Time) + 3599.95f - Time.time);
        Assert.Equal(AdRequestState.Success, max.InterAdRequest.State);
        Advance(0.1f);

        // Expiry and the new request happen in the same frame, and the slow second outcome keeps
        // the record in Ing long enough to be seen.
        Assert.Equal(AdRequestState.Ing, max.InterAdRequest.State);
        Assert.Equal(AdRequestReason.Expired, max.InterAdRequest.Reason);
        Assert.Equal(AdRequestReason.Expired, max.RVAdRequest.Reason);
        Assert.Equal(2, Loads("inter-unit"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void An_effective_time_of_zero_or_less_never_expires(int effective)
    {
        MAXHelper max = Start(effective: effective);
        StepUntil(() => max.IsInterAdReady());

        // This is far beyond the 3600 seconds used elsewhere, and the extra frames give an expiry
        // check several chances to run.
        Advance(100000f);
        m_Bed.Step(3);

        Assert.Equal(AdRequestState.Success, max.InterAdRequest!.State);
        Assert.Equal(1, Loads("inter-unit"));
    }

    [Fact]
    public void Of_two_requests_while_a_load_runs_only_the_second_callback_is_called_with_its_tables()
    {
        // The slow outcome keeps the start-up load running, so both requests below meet a record
        // that is already in Ing.
        MAXHelper max = Start(script: ads => ads.Script("inter-unit", new Outcome(true, 300)));
        Assert.Equal(AdRequestState.Ing, max.InterAdRequest!.State);

        Lua("max():RequestInterAd(cb('first'), {n = 1}, {n = 1}, MAXHelper.AdRequestReason.GameRequest)");
        Lua("max():RequestInterAd(cb('second'), {n = 2}, {custom_key = 'b'}, MAXHelper.AdRequestReason.GameRequest)");
        StepUntil(() => max.IsInterAdReady());
        // Two more frames, so that a late call to the first callback would show up in the log.
        m_Bed.Step(2);

        Assert.DoesNotContain(Ads(), a => a.StartsWith("first"));
        // The recorder prints a table by its field n: {n = 2} shows as n2, and {custom_key = 'b'},
        // which has no n, shows as nnil. Both belong to the second request, so it replaced the
        // callback and the tables of the first.
        Assert.Contains("second(true,inter-unit,nil,n2,nnil)", Ads());
        Assert.Contains("interLoaded(true,inter-unit,nil,n2,nnil)", Ads());
        // The keys of the second table are copied into the tracked event, here on the fill of a
        // load that had started before the table was given.
        Assert.Equal("b", Tracked(TGAEvents.AdFill).First(e => (string)e.Properties![TGAEvents.Keys.AdFormat]! == "1").Properties!["custom_key"]);

        // Ready: the callback is called at once with the record's text and nothing loads.
        Lua("max():RequestInterAd(cb('third'), {n = 3}, nil, MAXHelper.AdRequestReason.GameRequest)");
        Assert.StartsWith("third(true,inter-unit,[AdInfo", Ads().Last());
        Assert.Equal(1, Loads("inter-unit"));
    }

    /// <summary>
    /// Each row gives whether a reward comes after the display, whether one comes before it, and
    /// the two entries expected at closing. The first three values of "played" are success, closed
    /// and reward earned. At closing, success follows the reward, so a closed ad without one
    /// reports false,true,false.
    /// </summary>
    public static TheoryData<bool, bool, string, string> RewardCases => new()
    {
        { true, false, "played(true,true,true,rv-unit,nil,n7,n8)", "closed(true,rv-unit,n7,n8)" },
        { false, false, "played(false,true,false,rv-unit,nil,n7,n8)", "closed(false,rv-unit,n7,n8)" },
        // A reward notice before the display shows in the display's report and is then cleared.
        { false, true, "played(false,true,false,rv-unit,nil,n7,n8)", "closed(false,rv-unit,n7,n8)" },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void A_rewarded_ad_reports_played_and_closed_with_its_reward(bool reward, bool rewardBeforeDisplay, string played, string closed)
    {
        MAXHelper max = Start();
        StepUntil(() => max.IsRVAdReady());

        m_Ads.DisplayOnShow = false;
        Lua("max():ShowRVAd({n = 7}, {n = 8}, cb('mine'))");
        Assert.Equal(AdRequestState.Using, max.RVAdRequest!.State);
        if (rewardBeforeDisplay)
            m_Ads.Reward();
        m_Ads.Displayed(AdType.RV);
        StepUntil(() => Ads().Any(a => a.StartsWith("played(")));
        // The report at display time has closed as false. Its third value is true only if a reward
        // notice came early.
        Assert.Equal($"played(true,false,{(rewardBeforeDisplay ? "true" : "false")},rv-unit,nil,n7,n8)", Ads().First(a => a.StartsWith("played(")));
        // The state passes from Using to Used at the display, not at the close.
        Assert.Equal(AdRequestState.Used, max.RVAdRequest.State);
        if (reward)
            m_Ads.Reward();
        m_Ads.Hide(AdType.RV);
        StepUntil(() => Ads().Any(a => a.StartsWith("closed(")));

        string[] ads = Ads();
        int close = Array.FindIndex(ads, a => a.StartsWith("closed("));
        // Takes the entry before "closed", the entry itself and the one after it, which fixes the
        // order: global played, global closed, then the callback of this show. That last one gets
        // the same arguments as "played", for example mine(true,true,true,rv-unit,nil,n7,n8).
        Assert.Equal([played, closed, "mine" + played["played".Length..]], ads[(close - 1)..(close + 2)]);
        // The flag must be cleared at the close, or the next rewarded ad would start with this
        // one's reward.
        Assert.False(max.RVRewardEarned);
        Assert.Equal(AdRequestReason.AfterShow, max.RVAdRequest.Reason);
    }

    [Fact]
    public void Showing_a_rewarded_ad_that_is_not_loaded_loads_one_only_from_the_empty_state()
    {
        // With no immediate retries and a 600 second interval, the record stays in Fail for the
        // whole test and no retry disturbs the load count.
        MAXHelper max = Start(script: ads => ads.Script("rv-unit", new Outcome(false)), retryMax: 0, retryInterval: 600);
        StepUntil(() => max.RVAdRequest!.State == AdRequestState.Fail);

        Assert.Null(max.ShowRVAd(null, null, null));
        Assert.Equal(1, Loads("rv-unit"));

        // Sets the state by hand, since only Null lets a show start a load. The show still returns
        // null, because the ad it asked for is not there yet.
        max.RVAdRequest!.State = AdRequestState.Null;
        Assert.Null(max.ShowRVAd(null, null, null));
        Assert.Equal(AdRequestReason.InShow, max.RVAdRequest.Reason);
        Assert.Equal(2, Loads("rv-unit"));
    }

    [Fact]
    public void An_interstitial_loaded_but_not_ready_goes_back_to_empty_and_retries()
    {
        // The network reports a successful load, but its own readiness check says no. Only the
        // first load is scripted this way; the second takes the default success.
        MAXHelper max = Start(script: ads => ads.Script("inter-unit", new Outcome(true, Ready: false)));

        StepUntil(() => Loads("inter-unit") == 2);

        // A load that is not ready is tracked as a failed fill, "0". First() relies on the
        // interstitial's fill being tracked ahead of the rewarded ad's.
        Assert.Equal("0", Tracked(TGAEvents.AdFill).First().Properties![TGAEvents.Keys.AdResult]);
        StepUntil(() => max.IsInterAdReady());
    }

    [Fact]
    public void The_banner_reports_its_first_load_to_the_global_callback_only_once()
    {
        MAXHelper max = Start();
        Lua("max():RequestBannerAd(cb('mine'))");
        StepUntil(() => max.IsBannerAdReady());
        m_Bed.Step(2);
        // One good and one failed refresh arrive after the first load; neither may reach the
        // global callback or the request's own callback again.
        m_Ads.RefreshBanner("banner-unit");
        m_Ads.RefreshBanner("banner-unit", success: false);
        m_Bed.Step(5);

        Assert.Equal(["bannerLoaded(true,banner-unit,nil)", "mine(true,banner-unit,nil)"], Ads().Where(a => a.Contains("banner-unit")));
        // Skips the two bids made at start-up for the interstitial and the rewarded ad, leaving
        // the single one for the banner.
        Assert.Equal(["bid-banner-small"], m_Ads.Calls.Of("RequestBid").Skip(2).Select(c => (string)c.Args[0]!));
        Assert.Equal(MAXBannerPosition.TopCenter, m_Ads.Calls.Of("CreateBanner").Single().Args[1]);

        max.DestroyBanner();
        Assert.Equal(AdRequestState.Null, max.BannerAdRequest!.State);
        // Showing a destroyed banner starts a new load, because destroying it returned the record
        // to Null.
        max.ShowBanner();
        Assert.Equal(AdRequestState.Ing, max.BannerAdRequest.State);
    }

    [Fact]
    public void Work_queued_from_other_threads_runs_at_the_next_update_after_the_expiry_check()
    {
        MAXHelper max = Start(effective: 5);
        StepUntil(() => max.IsInterAdReady());
        var seen = new List<string>();
        // The outer action is queued from a worker thread and queues another while it runs, which
        // tests both the thread it runs on and when nested work is taken up.
        var worker = new Thread(() => ExecuteInUpdate(() =>
        {
            seen.Add(max.InterAdRequest!.State + "@" + Time.frameCount + (MainThread.IsMainThread ? " main" : " other"));
            ExecuteInUpdate(() => seen.Add("inner@" + Time.frameCount));
        }));
        worker.Start();
        // Joining first makes sure the action is in the queue before the check below, and that no
        // update has run it yet.
        worker.Join();
        Assert.False(max.UpdateActionQueueEmpty);

        int frame = Time.frameCount + 1;
        // Ten seconds pass the effective time of 5 in the same update that runs the queue. The
        // action sees Ing and not Success, so the expiry check came first.
        Advance(10f);
        m_Bed.Step();

        // If the action runs in frame 41, the one it queued runs in frame 42: work added while the
        // queue is being run waits for the next update.
        Assert.Equal(["Ing@" + frame + " main", "inner@" + (frame + 1)], seen);
    }

    [Fact]
    public void Interstitial_show_hide_and_clicks_report_with_the_show_tables()
    {
        MAXHelper max = Start();
        StepUntil(() => max.IsInterAdReady());

        Lua("max():ShowInterAd({n = 4}, {n = 5, placement = 'level_end'}, cb('shown'))");
        m_Ads.Click(AdType.Inter);
        m_Ads.Hide(AdType.Inter);
        StepUntil(() => Ads().Contains("interHidden(inter-unit)"));

        // Pins the order of the whole show: the global callback comes before the one given to the
        // show, then the click, then the hide. The click carries the same two tables.
        Assert.Equal(["interShown(true,inter-unit,nil,n4,n5)", "shown(true,inter-unit,nil,n4,n5)", "clicked(inter-unit,n4,n5)", "interHidden(inter-unit)"],
            Ads().Where(a => a.StartsWith("interShown") || a.StartsWith("shown") || a.StartsWith("clicked") || a.StartsWith("interHidden")));
        TrackedEvent hidden = Tracked(TGAEvents.AdHidden).Single();
        // An interstitial is tracked as hidden with CanGetReward true, although no reward was
        // raised.
        Assert.Equal(true, hidden.Properties![TGAEvents.Keys.CanGetReward]);
        Assert.Equal(1, hidden.Properties[TGAEvents.Keys.NorvaAdFormat]);
        Assert.Equal("level_end", hidden.Properties["placement"]);
        Assert.Equal("level_end", Tracked(TGAEvents.AdClick).Single().Properties!["placement"]);
        Assert.Equal(AdRequestReason.AfterShow, max.InterAdRequest!.Reason);
    }

    [Fact]
    public void The_desktop_overlay_shows_the_ads_and_its_buttons_close_them()
    {
        MAXHelper max = Start(overlay: true);
        StepUntil(() => max.IsInterAdReady() && max.IsRVAdReady());

        max.ShowInterAd(null, null, null);
        m_Bed.Step();
        Assert.NotNull(m_Ads.Overlay!.FullScreen);
        Click("Close");
        StepUntil(() => Ads().Contains("interHidden(inter-unit)"));
        Assert.Null(m_Ads.Overlay.FullScreen);

        max.ShowRVAd(null, null, null);
        // Lets the overlay's reward time pass, with a small margin, so that closing the ad reports
        // an earned reward.
        Advance(AdOverlay.RewardSeconds + 0.1f);
        Click("Close");
        StepUntil(() => Ads().Any(a => a.StartsWith("closed(")));
        Assert.Contains("closed(true,rv-unit,nil,nil)", Ads());

        max.RequestBannerAd(null);
        StepUntil(() => max.IsBannerAdReady());
        max.ShowBanner();
        m_Bed.Step();
        Assert.True(m_Ads.Overlay.Banner!.activeSelf);
        RectTransform strip = (RectTransform)m_Ads.Overlay.Banner.transform;
        // The banner is placed at TopCenter and y grows upwards, so its upper edge must reach the
        // top of the screen, give or take one pixel.
        Assert.True(strip.GetScreenRect().yMax >= Screen.height - 1);
        Click("BannerClose");
        Assert.False(m_Ads.Overlay.Banner.activeSelf);
    }

    /// <summary>
    /// Clicks the first overlay child with this name through the real input path. Press and release
    /// fall in separate frames so the UI sees both; a missing name makes First throw.
    /// </summary>
    private void Click(string name)
    {
        Transform target = m_Ads.Overlay!.GetComponentsInChildren<Transform>().First(t => t.name == name);
        Input.State.MousePosition = ((RectTransform)target).GetScreenRect().center;
        Input.State.PressMouse(0);
        m_Bed.Step();
        Input.State.ReleaseMouse(0);
        m_Bed.Step();
    }
}
