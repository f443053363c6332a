/*
 * Drives the demo window as a player would, with simulated mouse clicks, and reads the outcome
 * from its Status text. Open prepares everything: it starts the bed with the shipped bundles,
 * connects the purchase helper to a local OrderServer and the ads helper to a MAXSdkStandIn, waits
 * for the ads to load and lets the Lua script open the window. Each test begins with Open, because
 * Click, Status and m_Ads depend on it.
 */
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.UI;
using Norva.Testing;

namespace Norva.Runtime.Tests.Services;

/// <summary>The gallery's ads and purchases demo on the sample game's own bundles and scripts.</summary>
public sealed class ServicesDemoTests : IDisposable
{
    /// <summary>
    /// Both ends of the order traffic need the same pair: the server receives it in its constructor
    /// and IAPHelper receives it in Open.
    /// </summary>
    private const string Key = "NorvaOrderKey026";
    private const string Iv = "NorvaOrderIv2026";

    /// <summary>
    /// The delay keeps an order pending for a while after the click, which gives the purchase test
    /// time to see the waiting screen.
    /// </summary>
    private readonly OrderServer m_Orders = new(Key, Iv) { Delay = TimeSpan.FromMilliseconds(300) };
    private readonly ServicesBed m_Bed = new();
    private MAXSdkStandIn m_Ads = null!;

    public void Dispose()
    {
        // The client world goes before the server it talks to.
        m_Bed.Dispose();
        m_Orders.Dispose();
    }

    private GameObject Open()
    {
        m_Bed.Start(shipped: true, configure: sdk =>
        {
            IAPHelper iap = sdk.m_IAPHelper = sdk.gameObject.AddComponent<IAPHelper>();
            UITestBed.Set(iap, "m_KXAppAesKey", Key);
            UITestBed.Set(iap, "m_KXAppAesIV", Iv);
            iap.OrderServer = m_Orders.BaseUrl;
            sdk.m_RetryLoadAdMaxNum = 2;
            sdk.m_RetryLoadAdInterval = 30;
            // Start has just set this name for the shipped bundles. Clearing it works because
            // configure runs after that assignment.
            sdk.m_UIGDPRAssetName = null;
            UITestBed.Set(m_Bed.Bed.UI, "m_FloatWordsUIABPath", UITestBed.Folder);
            UITestBed.Set(m_Bed.Bed.UI, "m_FloatWordsUIAssetName", "FloatWords");
        });
        m_Ads = new MAXSdkStandIn { DefaultLoad = new MAXSdkStandIn.LoadOutcome(true, 50) };
        // Has to be assigned before InitMAX, so that the first ad loads already go to this
        // instance with its prepared outcome.
        m_Bed.SDK.MAXHelper!.Sdk = m_Ads;
        m_Bed.SDK.InitMAX();
        m_Bed.SDK.InitIAP();
        // Without this wait a click on a demo row could come before there is an ad to show.
        m_Bed.StepUntil(() => m_Bed.SDK.MAXHelper.IsInterAdReady() && m_Bed.SDK.MAXHelper.IsRVAdReady());
        m_Bed.Bed.Lua.Env!.DoString("require('gallery.services_demo').Open()");
        m_Bed.StepUntil(() => Find("ServicesDemo") != null);
        m_Bed.Step(2);
        return Find("ServicesDemo")!;
    }

    private static GameObject? Find(string name) => GameObject.Find(name);

    private string Status() => Find("ServicesDemo")!.transform.Find("Status")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Press and release each get a frame of their own, so the UI sees the button go down and then
    /// up. The pointer aims at the centre of the target's screen rectangle, so the target must be
    /// laid out and uncovered.
    /// </summary>
    private void Click(GameObject target)
    {
        Input.State.MousePosition = ((RectTransform)target.transform).GetScreenRect().center;
        Input.State.PressMouse(0);
        m_Bed.Step();
        Input.State.ReleaseMouse(0);
        m_Bed.Step();
    }

    private void Click(string row) => Click(Find("ServicesDemo")!.transform.Find("List")!.Find(row)!.gameObject);

    [Fact]
    public void The_demo_shows_each_ad_kind_over_the_window_and_its_close_button_ends_it()
    {
        Open();

        Click("Show an interstitial");
        Assert.NotNull(m_Ads.Overlay!.FullScreen);
        m_Bed.StepUntil(() => Status() == "Interstitial shown: Close ends it");
        Click(m_Ads.Overlay.FullScreen!.transform.Find("Panel")!.Find("Close")!.gameObject);
        m_Bed.StepUntil(() => m_Bed.SDK.MAXHelper!.InterAdRequest!.State != MAXHelper.AdRequestState.Using);
        Assert.Null(m_Ads.Overlay.FullScreen);

        m_Bed.StepUntil(() => m_Bed.SDK.MAXHelper!.IsRVAdReady());
        Click("Show a rewarded ad");
        // Converts the reward time into frames of 0.1 seconds, rounded up, plus one to spare: 5
        // seconds would give 51 steps. Closing earlier would end the ad before the reward is
        // earned.
        m_Bed.Step((int)Math.Ceiling(AdOverlay.RewardSeconds / 0.1f) + 1);
        Click(m_Ads.Overlay.FullScreen!.transform.Find("Panel")!.Find("Close")!.gameObject);
        m_Bed.StepUntil(() => Status() == "Rewarded ad closed: reward earned");

        Click("Show a banner");
        m_Bed.StepUntil(() => Status() == "Banner shown: X closes it");
        Assert.True(m_Ads.Overlay.Banner!.activeSelf);
        Click(m_Ads.Overlay.Banner.transform.Find("BannerClose")!.gameObject);
        Assert.False(m_Ads.Overlay.Banner.activeSelf);
    }

    [Fact]
    public void A_purchase_shows_the_waiting_screen_then_a_toast_and_opens_the_payment_page()
    {
        Open();

        Click("Buy a chest of gems");
        // Checked while the server is still holding back its answer. The count must be back at 0
        // once the order is created.
        Assert.Equal(1, m_Bed.Bed.UI.WaitingUIRefCount);
        Assert.True(m_Bed.Bed.UI.IsWaitingVisible());
        m_Bed.StepUntil(() => Status().StartsWith("Order "));

        Assert.Equal(0, m_Bed.Bed.UI.WaitingUIRefCount);
        Assert.Equal("Order T103-1 created", Status());
        Assert.Equal([m_Orders.Server.Url("pay/T103-1")], Application.OpenedUrls);
        Assert.Equal(["goods", "orders"], m_Orders.Requests.Select(r => r.Path));
        // Requests[1] is the order itself, since the goods list is fetched first.
        Assert.Contains("\"type_info_id\":11", m_Orders.Requests[1].Body);
    }

    [Fact]
    public void A_purchase_without_an_order_server_ends_in_a_toast_and_no_waiting_screen()
    {
        Open();
        // Cleared after Open, so the purchase helper was started with a server. The empty request
        // list at the end therefore also shows that neither startup nor opening the window
        // contacts it.
        m_Bed.SDK.IAPHelper!.OrderServer = null;

        Click("Buy a chest of gems");
        m_Bed.StepUntil(() => Status() == "The order server cannot be reached");

        Assert.Equal(0, m_Bed.Bed.UI.WaitingUIRefCount);
        Assert.Empty(m_Orders.Requests);
    }
}
