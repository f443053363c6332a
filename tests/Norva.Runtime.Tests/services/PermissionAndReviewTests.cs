using Norva.Engine;
using Permission = Norva.Runtime.Constants.Persist.Permission;

namespace Norva.Runtime.Tests.Services;

public sealed class PermissionAndReviewTests : IDisposable
{
    private readonly ServicesBed m_Bed = new();
    /// <summary>
    /// This and the platform below are filled by Start, so the review test, which does not call it,
    /// must not use them.
    /// </summary>
    private PermissionHelper m_Helper = null!;
    private PermissionPlatformStandIn m_Platform = null!;

    /// <summary>
    /// A null level stands for a platform that reports none. The same answer is given to requests
    /// and to plain checks.
    /// </summary>
    private void Start(int? level, int answer = PermissionPlatformStandIn.Granted, bool askOnLaunch = true)
    {
        m_Bed.Start(configure: sdk => sdk.m_RequestAndroidNotifyPermissionOnLaunching = askOnLaunch);
        m_Helper = m_Bed.SDK.PermissionHelper!;
        m_Platform = (PermissionPlatformStandIn)m_Helper.Platform;
        m_Platform.SdkInt = level;
        m_Platform.RequestAnswer = answer;
        m_Platform.CheckAnswer = answer;
    }

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Reads the stored flag, false when nothing is saved. Despite its name it turns true after any
    /// answer, denials included, so it serves as the sign that the question is settled.
    /// </summary>
    private bool Authorized() => m_Bed.Persist.GetBool(PersistWayType.FileFragment, Permission.ClassifyName, Permission.ItemKey.IsAuthorized, false);

    /// <summary>
    /// 32 is the last level below the limit; a missing level is treated the same way.
    /// </summary>
    [Theory]
    [InlineData(32)]
    [InlineData(null)]
    public void Below_level_33_nothing_is_asked_and_the_notification_state_is_allow(int? level)
    {
        Start(level);

        m_Helper.Init();
        PermissionState? state = null;
        m_Helper.GetNotificationPermissionState(s => state = s);

        // No frame is stepped in between, so the callback must have been called before the method
        // returned.
        Assert.Equal(PermissionState.Allow, state);
        Assert.DoesNotContain("RequestPermission", m_Platform.Log.Names());
        Assert.Empty(m_Bed.TrackedNames());
    }

    [Theory]
    [InlineData(PermissionPlatformStandIn.Granted, "granted")]
    [InlineData(PermissionPlatformStandIn.Denied, "denied")]
    [InlineData(PermissionPlatformStandIn.DeniedAndDontAskAgain, "denied_and_dont_ask_again")]
    public void Level_33_asks_once_and_any_answer_is_reported_on_the_main_thread_and_never_asked_again(int answer, string operation)
    {
        Start(33, answer);

        m_Helper.Init();
        m_Bed.StepUntil(Authorized);
        // The second Init must find the stored flag and ask nothing, even after a denial.
        m_Helper.Init();

        Assert.Single(m_Platform.Log.Of("RequestPermission"));
        Assert.Equal(["post_notify_show", "post_notify_click"], m_Bed.TrackedNames());
        // The answer is carried by the second event, the click, as its operation text.
        Assert.Equal(operation, m_Bed.Analytics.Events[1].Properties!["operation"]);
    }

    [Fact]
    public void Asking_on_launch_switched_off_asks_nothing_until_a_script_asks()
    {
        Start(33, askOnLaunch: false);

        m_Helper.Init();
        Assert.Empty(m_Platform.Log.Of("RequestPermission"));
        // A direct request ignores the launch switch, which only governs Init.
        m_Helper.RequestAndroidNotificationPermission();
        Assert.Single(m_Platform.Log.Of("RequestPermission"));
    }

    /// <summary>
    /// -7 matches none of the known answers and must fall to NotAllow. A plain denial gives
    /// WaitAsk, since it can be asked again.
    /// </summary>
    [Theory]
    [InlineData(PermissionPlatformStandIn.Granted, PermissionState.Allow)]
    [InlineData(PermissionPlatformStandIn.Denied, PermissionState.WaitAsk)]
    [InlineData(PermissionPlatformStandIn.DeniedAndDontAskAgain, PermissionState.NotAllow)]
    [InlineData(-7, PermissionState.NotAllow)]
    public void Checks_answer_before_returning_and_an_unknown_answer_is_not_allow(int check, PermissionState expected)
    {
        Start(33, check);

        var states = new List<PermissionState>();
        m_Helper.GetNotificationPermissionState(states.Add);
        m_Helper.GetNetworkingPermissionState(states.Add);

        // Both checks map the platform's answer in the same way and reply without a frame being
        // stepped.
        Assert.Equal([expected, expected], states);
    }

    [Fact]
    public void A_review_requests_the_flow_then_launches_it_and_a_failed_request_launches_nothing()
    {
        m_Bed.Start();
        ReviewHelper review = m_Bed.SDK.ReviewHelper!;
        var platform = (ReviewPlatformStandIn)review.Platform;

        Assert.True(review.Init());
        review.RequestReview();
        // Gives the request and the launch that follows it frames to complete; without them the
        // second review could start too early.
        m_Bed.Step(2);
        platform.RequestFails = true;
        review.RequestReview();
        m_Bed.Step(2);

        // The third entry is the failed request; no launch follows it.
        Assert.Equal(["RequestReviewFlowAsync", "LaunchReviewFlowAsync", "RequestReviewFlowAsync"], platform.Log.Names());
    }
}
