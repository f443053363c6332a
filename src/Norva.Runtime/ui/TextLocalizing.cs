using Norva.Engine;
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime;

/// <summary>Binds the texts of its object to a localization key; the scripts give the text of the key.</summary>
public sealed class TextLocalizing : MonoBehaviour
{
    [Norva.Engine.SerializeField] private string m_LocalizingKeyName = string.Empty;
    [Norva.Engine.SerializeField] private string m_LocalizingFontMark = string.Empty;
    private string? m_LocalizingValue;
    private Language m_Language = Language.Unspecified;
    private ITextElement? m_Text;
    private ITextElement? m_TextTMP;
    private EventComponent? m_EventComponent;
    private NorvaEventHandler<EventParams>? m_RefreshHandler;

    public string LocalizingKeyName
    {
        get => m_LocalizingKeyName;
        set
        {
            if (m_LocalizingKeyName == value)
                return;
            m_LocalizingKeyName = value;
            Refresh(null);
        }
    }

    /// <summary>Chooses this text's font entry among the current language's (by its mark).</summary>
    public string LocalizingFontMark => m_LocalizingFontMark;

    /// <summary>The last text the scripts gave for the key.</summary>
    public string? LocalizingValue => m_LocalizingValue;

    /// <summary>The language whose fonts the text carries; Unspecified until the font swap sets it.</summary>
    public Language Language
    {
        get => m_Language;
        set => m_Language = value;
    }

    protected override void Start()
    {
        m_EventComponent = Services.Event;
        if (m_EventComponent.IsAlive())
        {
            m_RefreshHandler = OnRefresh;
            m_EventComponent.Subscribe(EventCmd.TextLocalizingRefresh, this, m_RefreshHandler);
        }
        foreach (ITextElement element in GetComponents<ITextElement>())
        {
            if (element.isSignedDistanceField)
                m_TextTMP ??= element;
            else
                m_Text ??= element;
        }
        Refresh(null);
    }

    protected override void OnDestroy()
    {
        if (m_RefreshHandler != null && m_EventComponent.IsAlive())
            m_EventComponent.Unsubscribe(EventCmd.TextLocalizingRefresh, this, m_RefreshHandler);
        m_RefreshHandler = null;
    }

    private void OnRefresh(object? sender, object? userData, EventParams e) => Refresh(sender);

    /// <summary>Fetches the key's text from the scripts; only the localization service may ask for it through the event.</summary>
    private void Refresh(object? sender)
    {
        if (sender != null && !ReferenceEquals(sender, Services.Localization))
            return;
        if (string.IsNullOrEmpty(m_LocalizingKeyName))
            return;
        LuaComponent? lua = Services.Lua;
        LuaLocalizingCSEventDelegate? callback = lua.IsAlive() ? lua.LuaLocalizingCSEventDelegate : null;
        if (callback == null)
            return;
        try
        {
            m_LocalizingValue = callback(m_LocalizingKeyName);
        }
        catch (Exception e)
        {
            // A script error leaves the text as it was.
            Debug.LogException(e);
            return;
        }
        if (m_Text != null)
            m_Text.text = m_LocalizingValue ?? string.Empty;
        if (m_TextTMP != null)
            m_TextTMP.text = m_LocalizingValue ?? string.Empty;
    }

    private T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
}
