/*
 * Checks the rating prompt on a hand-built object with five star images: which count a tap leaves,
 * and where submitting leads. The opening helper registers a small feedback template, starts the
 * engine with the SDK component pointed at it, and only then builds and activates the prompt.
 * Tests tap and submit through the prompt's handlers, then read the manager's list of open
 * screens, the recorded analytics and the log. The analytics helper sits in static state and is
 * cleared in Dispose.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.UI;

/// <summary>The rating prompt on a placed object: stars, and what Submit opens for them.</summary>
[Collection("EngineLog")]
public sealed class AppReviewTests : IDisposable
{
    private readonly UITestBed m_Bed = new();
    private readonly TGAHelper m_Analytics = new();
    private SDKComponent m_Sdk = null!;

    public AppReviewTests() => TGAHelper.Registered = m_Analytics;

    public void Dispose()
    {
        TGAHelper.Registered = null;
        m_Bed.Dispose();
    }

    /// <summary>
    /// Opens a prompt; customFeedback decides whether a low rating may lead to the feedback form.
    /// </summary>
    private UIAppReviewBehaviour Open(bool customFeedback)
    {
        m_Bed.Template("Feedback", """
            { "objects": [ { "name": "Feedback", "rectTransform": true, "components": [
              { "type": "Norva.Engine.UI.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
              { "type": "Norva.Runtime.UIAppFeedbackBehaviour" } ] } ] }
            """);
        // The SDK settings are written in the configure callback, as part of the start, before any
        // prompt exists.
        m_Bed.Start(configure: go =>
        {
            m_Sdk = go.GetComponent<SDKComponent>()!;
            m_Sdk.m_UIAppFeedbackABPath = UITestBed.Folder;
            m_Sdk.m_UIAppFeedbackAssetName = "Feedback";
            m_Sdk.m_OpenCustomReviewFeedback = customFeedback;
        });
        var go = new GameObject("Review");
        go.SetActive(false);
        var prompt = go.AddComponent<UIAppReviewBehaviour>();
        // One image per star, handed over in order, so that index 0 is the first star.
        var stars = new Image[5];
        for (int i = 0; i < stars.Length; i++)
        {
            var star = new GameObject("Star" + i);
            star.transform.SetParent(go.transform);
            stars[i] = star.AddComponent<Image>();
        }
        UITestBed.Set(prompt, "m_StarImages", stars);
        go.SetActive(true);
        m_Bed.Step();
        return prompt;
    }

    [Fact]
    public void The_third_star_after_the_fifth_leaves_three_and_submit_opens_the_feedback_form_with_them()
    {
        UIAppReviewBehaviour prompt = Open(customFeedback: true);
        // The handler takes a zero-based index: 4 means five stars, and 2 below means three.
        prompt.OnStarButtonClicked(4);
        Assert.Equal(5, prompt.StarCount);
        prompt.OnStarButtonClicked(2);
        Assert.Equal(3, prompt.StarCount);

        prompt.OnSubmitButtonClicked();
        // Single fails on no form as well as on two, so submitting must open exactly one.
        UIAppFeedbackBehaviour form = m_Bed.Manager.UnModalUIList.Select(u => u.GetComponent<UIAppFeedbackBehaviour>()).OfType<UIAppFeedbackBehaviour>().Single();
        Assert.Equal(3, form.StarNum);
        // Only the first two events are compared, because the feedback form may add its own after
        // them.
        Assert.Equal(["rating_show", "rating_click"], m_Analytics.RecordedEvents.Select(e => e.EventName).Take(2));
        Assert.Equal(3, m_Analytics.RecordedEvents[1].Properties!["star_number"]);
    }

    [Fact]
    public void Five_stars_without_a_review_helper_warn_and_open_no_form()
    {
        // The custom form is switched on here too, so its absence afterwards comes from the five
        // stars and not from the setting.
        UIAppReviewBehaviour prompt = Open(customFeedback: true);
        prompt.OnStarButtonClicked(4);
        prompt.OnSubmitButtonClicked();
        Assert.DoesNotContain(m_Bed.Manager.UnModalUIList, u => u.GetComponent<UIAppFeedbackBehaviour>().IsAlive());
        Assert.Contains(m_Bed.Logged(LogType.Warning), w => w.Contains("no review helper", StringComparison.Ordinal));
        Assert.Equal(5, m_Analytics.RecordedEvents.Single(e => e.EventName == "rating_click").Properties!["star_number"]);
    }
}
