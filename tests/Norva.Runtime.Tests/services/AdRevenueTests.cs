using Norva.Engine;
using MAX = Norva.Runtime.Constants.Persist.MAX;

namespace Norva.Runtime.Tests.Services;

/// <summary>Impression revenue: banner batches kept in storage, the other kinds one by one.</summary>
public sealed class AdRevenueTests : IDisposable
{
    /// <summary>
    /// Writes one line per callback as type, unit, value with four decimals and currency, so a
    /// batch of 0.009 reads "0,Banner-unit,0.0090,USD".
    /// </summary>
    private const string Recorder = """

        ads = {}
        framework_sdk_ad_revenue_paid_callback = function(kind, t) ads[#ads + 1] = t.adType .. ',' .. t.adID .. ',' .. string.format('%.4f', t.value) .. ',' .. t.currency end

        """;

    private readonly ServicesBed m_Bed = new();
    /// <summary>
    /// Replaced by Start and by Relaunch, so that Pay reaches the helper that is alive now and not
    /// the one before it.
    /// </summary>
    private MAXSdkStandIn m_Ads = null!;

    public void Dispose() => m_Bed.Dispose();

    private MAXHelper Start(int batch, Action<PersistComponent>? stored = null, bool luaCallback = true)
    {
        // Without the callback the ads table is still created, so Lua() would read an empty list,
        // while the helper has to cope with a nil function.
        m_Bed.Start(scripts: luaCallback ? Recorder : "ads = {}\nframework_sdk_ad_revenue_paid_callback = nil\n", configure: sdk =>
        {
            sdk.m_BannerILRDMaxNum = batch;
            sdk.m_FirebaseHelper = sdk.gameObject.GetComponent<FirebaseHelper>();
        });
        stored?.Invoke(m_Bed.Persist);
        MAXHelper max = m_Bed.SDK.MAXHelper!;
        m_Ads = new MAXSdkStandIn { UseOverlay = false, DefaultLoad = new MAXSdkStandIn.LoadOutcome(true) };
        max.Sdk = m_Ads;
        m_Bed.SDK.InitMAX();
        m_Bed.StepUntil(() => max.InterAdRequest != null);
        return max;
    }

    /// <summary>The helper of the next launch, reading the stored batch again.</summary>
    private MAXHelper Relaunch(int batch)
    {
        // Reads the file back before the new helper exists, so the helper goes on from what was
        // saved and not from fields of the old one.
        Assert.True(m_Bed.Persist.FileFragmentManager!.Load());
        Norva.Engine.Object.DestroyImmediate(m_Bed.SDK.m_MAXHelper!);
        MAXHelper max = m_Bed.SDK.m_MAXHelper = m_Bed.SDK.gameObject.AddComponent<MAXHelper>();
        m_Bed.SDK.m_BannerILRDMaxNum = batch;
        m_Ads = new MAXSdkStandIn { UseOverlay = false, DefaultLoad = new MAXSdkStandIn.LoadOutcome(true) };
        max.Sdk = m_Ads;
        m_Bed.SDK.InitMAX();
        m_Bed.StepUntil(() => max.InterAdRequest != null);
        return max;
    }

    /// <summary>
    /// Waits on AdImpression and not on MaxIlrd, because a banner in the middle of a batch sends an
    /// impression but no batch event.
    /// </summary>
    private void Pay(AdType kind, params double[] revenues)
    {
        foreach (double revenue in revenues)
            m_Ads.PayRevenue(kind, revenue, kind + "-unit");
        // Counted after the payments were raised, so the target is right only as long as their
        // events show up in a later step and not inside PayRevenue.
        int expected = m_Bed.Analytics.Events.Count(e => e.EventName == TGAEvents.AdImpression) + revenues.Length;
        m_Bed.StepUntil(() => m_Bed.Analytics.Events.Count(e => e.EventName == TGAEvents.AdImpression) >= expected);
    }

    private TrackedEvent[] Tracked(string name) => m_Bed.Analytics.Events.Where(e => e.EventName == name).ToArray();

    /// <summary>
    /// Gives null for an item that was not written, which the full-screen test tells apart from a
    /// stored "0".
    /// </summary>
    private string? Stored(string item) => m_Bed.Persist.GetString(PersistWayType.FileFragment, MAX.ClassifyName, item);

    private string[] Lua() => ((NLua.LuaTable)m_Bed.Bed.Lua.Env!["ads"]).Values.Cast<object>().Select(v => (string)v).ToArray();

    /// <summary>
    /// With a batch of 3, 0.001 is reported at once and leaves sum and count at 0. Then 0.002 is
    /// stored as 0.002 with count 1, and 0.003 makes 0.005 with count 2. The payment of 0.004 fills
    /// the batch, so 0.009 goes out and both items return to 0.
    /// </summary>
    [Fact]
    public void Banner_revenue_is_reported_first_at_once_then_once_per_batch_of_three()
    {
        MAXHelper max = Start(batch: 3);
        var stored = new List<(string?, string?)>();

        foreach (double revenue in new[] { 0.001, 0.002, 0.003, 0.004 })
        {
            Pay(AdType.Banner, revenue);
            stored.Add((Stored(MAX.ItemKey.BannerILRDRevenue), Stored(MAX.ItemKey.BannerILRDCount)));
        }

        Assert.Equal([("0", "0"), ("0.002", "1"), ("0.005", "2"), ("0", "0")], stored);
        TrackedEvent[] batches = Tracked(TGAEvents.MaxIlrd);
        Assert.Equal([0.001, 0.009], batches.Select(e => (double)e.Properties![TGAEvents.Keys.Value]!));
        // The same sums as text; the exact match would show any rounding tail from adding up the
        // small values.
        Assert.Equal(["0.001", "0.009"], batches.Select(e => (string)e.Properties![TGAEvents.Keys.PublisherRevenue]!));
        Assert.Equal(["0.001", "0.009"], batches.Select(e => (string)e.Properties![TGAEvents.Keys.AFRevenue]!));
        Assert.Equal("0", batches[0].Properties![TGAEvents.Keys.AdFormat]);
        Assert.Equal([0.001, 0.002, 0.003, 0.004], Tracked(TGAEvents.AdImpression).Select(e => (double)e.Properties![TGAEvents.Keys.Value]!));
        Assert.Equal(["0,Banner-unit,0.0010,USD", "0,Banner-unit,0.0090,USD"], Lua());
        Assert.Equal(0, max.BannerILRDCount);

        // The attribution helper gets every value as text; the app-services helper gets both events too.
        var af = (AFSdkStandIn)m_Bed.SDK.AFHelper!.Sdk;
        Assert.Equal("0.009", ((Dictionary<string, string>)af.Calls.Of("SendEvent").Where(c => (string)c.Args[0]! == TGAEvents.MaxIlrd).Last().Args[1]!)["value"]);
    }

    /// <summary>
    /// 0.001 goes out at once and 0.002 is stored with count 1. After the relaunch 0.003 and 0.004
    /// complete that batch to 0.009, a sum that a helper starting from nothing could not reach.
    /// </summary>
    [Fact]
    public void A_restart_in_the_middle_of_a_batch_goes_on_with_it()
    {
        Start(batch: 3);
        Pay(AdType.Banner, 0.001, 0.002);
        Assert.Equal("0.002", Stored(MAX.ItemKey.BannerILRDRevenue));

        MAXHelper max = Relaunch(batch: 3);
        Assert.Equal(1, max.BannerILRDCount);
        Pay(AdType.Banner, 0.003, 0.004);

        Assert.Equal([0.001, 0.009], Tracked(TGAEvents.MaxIlrd).Select(e => (double)e.Properties![TGAEvents.Keys.Value]!));
        Assert.Equal("0", Stored(MAX.ItemKey.BannerILRDRevenue));
    }

    /// <summary>
    /// Zero and negative sizes must act like 1: both payments go out singly and nothing is left
    /// over in storage.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_batch_of_one_or_less_reports_every_banner_at_once(int batch)
    {
        Start(batch);

        Pay(AdType.Banner, 0.25, 0.5);

        Assert.Equal([0.25, 0.5], Tracked(TGAEvents.MaxIlrd).Select(e => (double)e.Properties![TGAEvents.Keys.Value]!));
        Assert.Equal("0", Stored(MAX.ItemKey.BannerILRDRevenue));
        Assert.Equal("0", Stored(MAX.ItemKey.BannerILRDCount));
    }

    /// <summary>
    /// The second text is a well-formed number, the largest decimal, and is dropped all the same.
    /// The stored count of 1 lets one more banner fill a batch of 2, so the reported 0.125 shows
    /// that the stored sum added nothing.
    /// </summary>
    [Theory]
    [InlineData("1,5e")]
    [InlineData("79228162514264337593543950335")]
    public void A_stored_sum_that_is_not_a_number_counts_as_nothing_with_a_warning(string stored)
    {
        Start(batch: 2, stored: p =>
        {
            p.SetInt(PersistWayType.FileFragment, MAX.ClassifyName, MAX.ItemKey.BannerILRDCount, 1);
            p.SetString(PersistWayType.FileFragment, MAX.ClassifyName, MAX.ItemKey.BannerILRDRevenue, stored);
        });

        Pay(AdType.Banner, 0.125);

        Assert.Equal([0.125], Tracked(TGAEvents.MaxIlrd).Select(e => (double)e.Properties![TGAEvents.Keys.Value]!));
        Assert.Contains(m_Bed.Bed.Logged(LogType.Warning), l => l.Contains("stored banner revenue"));
    }

    /// <summary>
    /// The interstitial is shown with a placement table, so its batch event carries the placement;
    /// the rewarded payment had no show call and carries none. The impression events leave the
    /// table out for both.
    /// </summary>
    [Fact]
    public void Full_screen_revenue_is_reported_one_by_one_with_the_show_tables_in_the_batch_event_only()
    {
        MAXHelper max = Start(batch: 3, luaCallback: false);
        // The show call needs a loaded ad, and loading takes some steps.
        m_Bed.StepUntil(() => max.IsInterAdReady());
        m_Bed.Bed.Lua.Env!.DoString("Root.SDK.MAXHelper:ShowInterAd(nil, {placement = 'level_end'}, nil)");

        Pay(AdType.Inter, 0.02);
        Pay(AdType.RV, 0.03);

        TrackedEvent[] ilrd = Tracked(TGAEvents.MaxIlrd);
        Assert.Equal([0.02, 0.03], ilrd.Select(e => (double)e.Properties![TGAEvents.Keys.Value]!));
        Assert.Equal("level_end", ilrd[0].Properties!["placement"]);
        Assert.False(ilrd[1].Properties!.ContainsKey("placement"));
        Assert.All(Tracked(TGAEvents.AdImpression), e => Assert.False(e.Properties!.ContainsKey("placement")));
        Assert.Equal(["1", "2"], Tracked(TGAEvents.AdImpression).Select(e => (string)e.Properties![TGAEvents.Keys.AdFormat]!));
        Assert.Equal("US", ilrd[0].Properties![TGAEvents.Keys.Country]);
        // Null and not "0": full-screen payments do not write the banner items at all.
        Assert.Null(Stored(MAX.ItemKey.BannerILRDRevenue));
    }
}
