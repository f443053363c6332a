using Norva.Engine;

namespace Norva.Runtime.Tests.Services;

public sealed class SDKComponentTests : IDisposable
{
    private readonly ServicesBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    private static SDKCall[] Calls(params SDKCallLog[] logs) => logs.SelectMany(l => l.Calls).OrderBy(c => c.Sequence).ToArray();

    [Fact]
    public void InitSDKs_starts_every_helper_in_the_fixed_order_once()
    {
        m_Bed.Start(configure: sdk =>
        {
            sdk.m_FixedAFInitTiming = true;
            sdk.m_RetryLoadAdMaxNum = 3;
            sdk.m_RVAndInterEffectiveTime = 3600;
        });
        SDKComponent sdk = m_Bed.SDK;
        var permission = (PermissionPlatformStandIn)sdk.PermissionHelper!.Platform;
        var af = (AFSdkStandIn)sdk.AFHelper!.Sdk;
        var firebase = (FirebaseSdkStandIn)sdk.FirebaseHelper!.Sdk;
        // Must be set before InitSDKs, which reads the id twice while starting: once before Login
        // and again before the attribution calls.
        m_Bed.Analytics.DeviceId = "device-7";

        sdk.InitSDKs();
        // The second call must add nothing. The list below holds one pass through the helpers, so
        // a repeated start would show up as extra names at its end.
        sdk.InitSDKs();

        SDKCall[] calls = Calls(permission.Log, m_Bed.Analytics.Log, af.Calls, firebase.Log);
        Assert.Equal(
            ["GetSdkInt", "EnableLog", "CreateToken", "EnableTracking", "StartSdk", "GetDeviceId", "Login", "Identify", "EnableAutoTrack",
             "GetDeviceId", "SetIsDebug", "InitSDK", "SetCustomerUserId", "SetAdditionalData", "StartSDK",
             "SetLogLevelWarning", "CheckAndFixDependenciesAsync"],
            calls.Select(c => c.Name));
        // The arguments are the texts SdkConfig.AddTo stored for the app id, server and mode keys;
        // the mode "0" arrives as a number.
        Assert.Equal(["test-app", "https://analytics.invalid", 0], m_Bed.Analytics.Log.Of("CreateToken").Single().Args);
        Assert.Equal("device-7", af.Calls.Of("SetCustomerUserId").Single().Args[0]);
        Assert.True(sdk.AFHelper.IsInit);
        Assert.Equal(3, sdk.MAXHelper!.RetryLoadAdMaxNum);
        Assert.Equal(3600, sdk.MAXHelper.RVAndInterEffectiveTime);
        Assert.Equal("device-7", sdk.TGAHelper!.AccountID);
    }

    /// <summary>
    /// Each case takes away one of the two conditions: first the timing flag is off although an id
    /// exists, then the flag is on but the id is empty. InitAF with an empty id must not start
    /// attribution in either case.
    /// </summary>
    [Theory]
    [InlineData(false, "device-7")]
    [InlineData(true, "")]
    public void Attribution_starts_in_InitSDKs_only_at_the_fixed_timing_with_a_device_id(bool fixedTiming, string deviceId)
    {
        m_Bed.Start(configure: sdk => sdk.m_FixedAFInitTiming = fixedTiming);
        m_Bed.Analytics.DeviceId = deviceId;

        m_Bed.SDK.InitSDKs();
        m_Bed.SDK.InitAF("");

        Assert.False(m_Bed.SDK.AFHelper!.IsInit);
        Assert.Empty(((AFSdkStandIn)m_Bed.SDK.AFHelper.Sdk).Calls.Calls);
    }

    [Fact]
    public void A_helper_whose_start_fails_is_logged_and_the_helpers_after_it_still_start()
    {
        // Without the keys from SdkConfig the analytics start has no settings and fails. Firebase
        // comes last in the start order, so its logged call at the end proves that the failure did
        // not stop the sequence.
        m_Bed.Start(config: false);

        m_Bed.SDK.InitSDKs();

        Assert.False(m_Bed.SDK.TGAHelper!.IsInited);
        Assert.Contains(m_Bed.Bed.Logged(LogType.Error), e => e.Contains("InitTGA failed", StringComparison.Ordinal));
        // A missing setting is the framework's own error: its message says it, with no stack beside it.
        Assert.Empty(m_Bed.Bed.Logged(LogType.Exception));
        Assert.Contains("CheckAndFixDependenciesAsync", ((FirebaseSdkStandIn)m_Bed.SDK.FirebaseHelper!.Sdk).Log.Names());
    }

    [Fact]
    public void A_fresh_component_asks_for_consent_and_the_permission_and_nothing_else()
    {
        var sdk = new SDKComponent();
        Assert.True(sdk.IsOpenGDPR);
        Assert.True(sdk.RequestAndroidNotifyPermissionOnLaunching);
        Assert.False(sdk.FixedAFInitTiming || sdk.OpenCustomReviewFeedback || sdk.m_TGADisable || sdk.m_TestFirebaseCrashlytics);
        Assert.Equal(TaichiType.IAA_V2, sdk.TaichiTypeForIAA);
        Assert.Null(sdk.GDPRHelper);
        // Without helpers every start is a no-op.
        sdk.InitSDKs();
        sdk.InitIAP();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Work_from_another_thread_runs_on_the_main_thread_in_the_next_update_with_or_without_the_ads_helper(bool withAds)
    {
        // DestroyImmediate removes the ads helper before any work is queued; a delayed destroy
        // could leave it alive for the frame under test.
        m_Bed.Start(configure: sdk => { if (!withAds) { Norva.Engine.Object.DestroyImmediate(sdk.m_MAXHelper!); sdk.m_MAXHelper = null; } });
        var ran = new List<(int Frame, bool Main)>();
        int queuedAt = Time.frameCount;
        // The outer action queues a second one and then throws. If the work is queued in frame 10,
        // the outer action runs in 11 and the inner one in 12, so the exception must neither lose
        // the entry nor stop later updates.
        OnWorker(() => m_Bed.SDK.ExecuteInUpdate(() =>
        {
            ran.Add((Time.frameCount, MainThread.IsMainThread));
            // Queued while the queue runs: waits for the next frame.
            m_Bed.SDK.ExecuteInUpdate(() => ran.Add((Time.frameCount, MainThread.IsMainThread)));
            throw new InvalidOperationException("one failing action");
        }));

        m_Bed.Step(2);

        Assert.Equal([(queuedAt + 1, true), (queuedAt + 2, true)], ran);
        Assert.Single(m_Bed.Bed.Logged(LogType.Exception));
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own and waits for it.</summary>
    internal static void OnWorker(Action work)
    {
        // Join returns once the work has finished, so whatever it queued is in place before the
        // test steps a frame. An exception that leaves the work would end the test process,
        // because nothing on this thread catches it.
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Without_a_consent_helper_InitGDPR_ends_consent_handling_at_once_with_false()
    {
        m_Bed.Start(configure: sdk => sdk.m_GDPRHelper = null);

        m_Bed.SDK.InitGDPR();

        // No frame is stepped between InitGDPR and this check, so the event has to be delivered
        // within the call itself.
        Assert.Equal([(Time.frameCount, false)], m_Bed.GDPROvers);
    }
}
