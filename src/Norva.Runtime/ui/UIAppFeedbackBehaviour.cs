/*
 * Collects an e-mail and an issue text, hands them to a Lua function and reports the form's life
 * to tracking. The end-edit handlers copy the field values into EmailContent and IssueContent, and
 * RefreshSubmit decides from the issue's length whether the submit button works.
 * OnSubmitButtonClicked sends those stored copies, not the live fields, then closes the form.
 * OnDestroy reports whether submit was pressed, so m_Submitted has to be set before the form goes
 * away.
 */
using NLua;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The feedback form: an e-mail and an issue that the scripts upload. The player's texts go to the
/// scripts as values and are never written to a log.</summary>
public sealed class UIAppFeedbackBehaviour : MonoBehaviour
{
    /// <summary>An issue needs more characters than this before it can be sent.</summary>
    public const int MinIssueLength = 2;

    [SerializeField] private Text? m_TitleText = null;
    [SerializeField] private SdfText? m_TitleTextTMP = null;
    [SerializeField] private Text? m_TipText = null;
    [SerializeField] private SdfText? m_TipTextTMP = null;
    [SerializeField] private Button? m_CloseButton = null;
    [SerializeField] private Text? m_CloseButtonText = null;
    [SerializeField] private SdfText? m_CloseButtonTextTMP = null;
    [SerializeField] private Button? m_SubmitButton = null;
    [SerializeField] private Text? m_SubmitButtonText = null;
    [SerializeField] private SdfText? m_SubmitButtonTextTMP = null;
    [SerializeField] private InputField? m_EmailInputField = null;
    [SerializeField] private Text? m_EmailInputPlaceholderText = null;
    [SerializeField] private SdfInputField? m_EmailInputFieldTMP = null;
    [SerializeField] private SdfText? m_EmailInputPlaceholderTextTMP = null;
    [SerializeField] private InputField? m_IssueInputField = null;
    [SerializeField] private Text? m_IssueInputPlaceholderText = null;
    [SerializeField] private SdfInputField? m_IssueInputFieldTMP = null;
    [SerializeField] private SdfText? m_IssueInputPlaceholderTextTMP = null;

    /// <summary>
    /// Read when the form is destroyed, to tell a close after submitting from a plain close.
    /// </summary>
    private bool m_Submitted;

    public int StarNum { get; set; }
    public string? LocationDescForDot { get; set; }
    public string EmailContent { get; private set; } = string.Empty;
    public string IssueContent { get; private set; } = string.Empty;
    public Button? SubmitButton => m_SubmitButton.OrNull();
    public Button? CloseButton => m_CloseButton.OrNull();
    public (Text? Legacy, SdfText? Sdf) TipText => (m_TipText.OrNull(), m_TipTextTMP.OrNull());
    public (InputField? Legacy, SdfInputField? Sdf) EmailInput => (m_EmailInputField.OrNull(), m_EmailInputFieldTMP.OrNull());
    public (InputField? Legacy, SdfInputField? Sdf) IssueInput => (m_IssueInputField.OrNull(), m_IssueInputFieldTMP.OrNull());

    protected override void Start()
    {
        UITexts.Set(m_TitleText, m_TitleTextTMP, UITexts.Localized("App_Feedback_Title_Text"));
        UITexts.Set(m_CloseButtonText, m_CloseButtonTextTMP, UITexts.Localized("App_Feedback_CloseButton_Text"));
        UITexts.Set(m_SubmitButtonText, m_SubmitButtonTextTMP, UITexts.Localized("App_Feedback_SubmitButton_Text"));
        UITexts.Set(m_EmailInputPlaceholderText, m_EmailInputPlaceholderTextTMP, UITexts.Localized("App_Feedback_EmailInputPlaceholder_Text"));
        UITexts.Set(m_IssueInputPlaceholderText, m_IssueInputPlaceholderTextTMP, UITexts.Localized("App_Feedback_IssueInputPlaceholder_Text"));
        // The stored issue starts empty, so the button starts disabled; RefreshSubmit enables it
        // once an edit has stored enough text.
        if (m_SubmitButton.IsAlive())
            m_SubmitButton.interactable = false;
        m_Submitted = false;
        Track("feedback_show", null);
    }

    /// <summary>
    /// Runs however the form was closed. "yes" means that submit was pressed, even if the Lua
    /// upload was absent or failed.
    /// </summary>
    protected override void OnDestroy() => Track("feedback_close", m_Submitted ? "yes" : "no");

    public void OnEmailInputValueEndEdit(string? text)
    {
        // Null becomes an empty string. The e-mail has no part in the submit check, so it may be
        // left empty.
        EmailContent = text ?? string.Empty;
        RefreshSubmit();
    }

    public void OnIssueInputValueEndEdit(string? text)
    {
        // Stored before RefreshSubmit, which measures IssueContent; the other order would judge
        // the previous text.
        IssueContent = text ?? string.Empty;
        RefreshSubmit();
    }

    /// <summary>Hands the form to the scripts' <c>AccountHelper:UploadUserAppFeedbackData</c> and closes.</summary>
    public void OnSubmitButtonClicked()
    {
        m_Submitted = true;
        LuaComponent? lua = Services.Lua;
        // Each step of the lookup may yield null or another type; the pattern turns every such
        // case into the warning branch instead of an exception.
        if (lua?.Env?["AccountHelper"] is LuaTable helper && helper["UploadUserAppFeedbackData"] is LuaFunction upload)
        {
            try
            {
                // The table goes first because a Lua method declared with a colon takes it as
                // self; the stars, e-mail and issue follow in that order. Lua errors are caught,
                // so tracking and closing still happen after a failed script.
                LuaCalls.Call(upload, helper, StarNum, EmailContent, IssueContent);
            }
            catch (Exception e) when (e is NLua.Exceptions.LuaException)
            {
                // The message is the script's; the form's texts are not added to it.
                Log.Error("The feedback upload failed in the scripts: {0}", e.Message);
            }
        }
        else
        {
            Log.Warning("The scripts have no AccountHelper:UploadUserAppFeedbackData; the feedback is not sent.");
        }
        Track("feedback_click", null);
        Services.UI?.CloseUIByGO(gameObject, false);
    }

    public void OnCloseButtonClicked() => Services.UI?.CloseUIByGO(gameObject, false);

    private void RefreshSubmit()
    {
        // The comparison is strict: with a minimum of 2, a text of 2 characters leaves the button
        // disabled and one of 3 enables it. Spaces count as characters.
        if (m_SubmitButton.IsAlive())
            m_SubmitButton.interactable = IssueContent.Length > MinIssueLength;
    }

    private void Track(string eventName, string? result)
    {
        // The location is sent with every event, even when null; the result is added only when
        // there is one, as on close.
        var properties = new Dictionary<string, object?> { ["feedback_location"] = LocationDescForDot };
        if (result != null)
            properties["feedback_result"] = result;
        TGAHelper.Registered?.Track(eventName, properties);
    }
}
