/*
 * Lets the player pick a number of stars and routes the answer when it is submitted. The choice is
 * not kept in a field: OnStarButtonClicked shows or hides the star images, and StarCount reads the
 * answer back from them. OnSubmitButtonClicked then asks for a store review, opens the feedback
 * form or shows a thank-you toast, and closes the prompt in each case.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The rating prompt: five stars ask the store for a review; fewer open the feedback form or thank the player.</summary>
public sealed class UIAppReviewBehaviour : MonoBehaviour
{
    /// <summary>
    /// The count that leads to the store review. StarCount can reach it only if at least this many
    /// star images are assigned.
    /// </summary>
    public const int AllStars = 5;
    public const float ThanksSeconds = 3f;

    [SerializeField] private Text? m_TitleText = null;
    [SerializeField] private SdfText? m_TitleTextTMP = null;
    [SerializeField] private Button? m_CloseButton = null;
    [SerializeField] private Text? m_CloseButtonText = null;
    [SerializeField] private SdfText? m_CloseButtonTextTMP = null;
    [SerializeField] private Button[]? m_StarButtons = null;
    [SerializeField] private Image[]? m_StarImages = null;
    [SerializeField] private Text? m_DescText = null;
    [SerializeField] private SdfText? m_DescTextTMP = null;
    [SerializeField] private Button? m_SubmitButton = null;
    [SerializeField] private Text? m_SubmitButtonText = null;
    [SerializeField] private SdfText? m_SubmitButtonTextTMP = null;

    public string DescContent { get; set; } = string.Empty;
    public Button? CloseButton => m_CloseButton.OrNull();
    public Button? SubmitButton => m_SubmitButton.OrNull();
    public IReadOnlyList<Button> StarButtons => m_StarButtons ?? [];

    /// <summary>Stars shown now.</summary>
    public int StarCount => (m_StarImages ?? []).Count(i => i.IsAlive() && i.gameObject.activeSelf);

    protected override void Start()
    {
        UITexts.Set(m_TitleText, m_TitleTextTMP, UITexts.Localized("App_Review_Title_Text"));
        UITexts.Set(m_CloseButtonText, m_CloseButtonTextTMP, UITexts.Localized("App_Review_CloseButton_Text"));
        UITexts.Set(m_DescText, m_DescTextTMP, UITexts.Localized("App_Review_Desc_Text"));
        UITexts.Set(m_SubmitButtonText, m_SubmitButtonTextTMP, UITexts.Localized("App_Review_SubmitButton_Text"));
        Track("rating_show", null);
    }

    protected override void OnDestroy() => Track("rating_close", null);

    /// <summary>Shows the stars up to <paramref name="index"/> (0-based) and hides the others.</summary>
    public void OnStarButtonClicked(int index)
    {
        // Clicking index 2 shows images 0, 1 and 2 and hides the rest, so StarCount becomes 3. A
        // missing array is treated as empty, which leaves the count at 0.
        Image[] images = m_StarImages ?? [];
        for (int i = 0; i < images.Length; i++)
            UITexts.Show(images[i], i <= index);
    }

    public void OnSubmitButtonClicked()
    {
        // Taken once at the start, so the branch, the feedback form and the tracking event all
        // work with the same number.
        int stars = StarCount;
        SDKComponent? sdk = Services.SDK;
        UIComponent? ui = Services.UI;
        // Any other count, 0 included, goes to one of the two lower branches; the SDK component's
        // flag picks between them, and a missing component means the toast.
        if (stars == AllStars)
        {
            if (sdk?.m_ReviewHelper.OrNull() is { } review)
                review.RequestReview();
            else
                Log.Warning("There is no review helper; the store is not asked for a review.");
        }
        else if (sdk?.m_OpenCustomReviewFeedback == true)
        {
            ui?.ShowAppFeedback(stars, null);
        }
        else
        {
            ui?.ShowFloatWords(UITexts.Localized("App_Review_Thanks_Text"), ThanksSeconds, false, null);
        }
        Track("rating_click", stars);
        ui?.CloseUIByGO(gameObject, false);
    }

    public void OnCloseButtonClicked() => Services.UI?.CloseUIByGO(gameObject, false);

    /// <summary>
    /// Without a star count, null is passed instead of a property set, so "star_number" is present
    /// only on the submit event.
    /// </summary>
    private static void Track(string eventName, int? stars)
        => TGAHelper.Registered?.Track(eventName, stars is int n ? new() { ["star_number"] = n } : null);
}
