using Norva.Engine;
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime;

/// <summary>Loads a JSON data asset's text by bundle folder ("Assets/...") and asset name, releasing it at once.</summary>
public interface ILocalizationAssetSource
{
    string LoadJsonText(string abPath, string assetName);
}

/// <summary>The event that tells localized texts to fetch their text again.</summary>
public interface ITextLocalizingRefreshEvent
{
    void Subscribe(object owner, Action<object?> handler);
    void Unsubscribe(object owner, Action<object?> handler);

    /// <summary>Queues the event; subscribers receive the sender in a later frame.</summary>
    void Fire(object sender);
}

/// <summary>
/// The services localization uses that live elsewhere (asset loading, launcher settings, Lua
/// callbacks, the UI's fonts, the event service). The host binds them; the defaults read loose
/// content files and leave the scripts and the UI unbound.
/// </summary>
public static class LocalizationLinks
{
    public static ILocalizationAssetSource Assets { get; set; } = new LooseLocalizationAssets();

    /// <summary>The launcher's m_EditorResourceMode; it is forced off outside the editor.</summary>
    public static Func<bool> EditorResourceMode { get; set; } = () => Application.isEditor;

    /// <summary>The launcher's m_EditorLanguage.</summary>
    public static Func<Language> EditorLanguage { get; set; } = () => Language.Unspecified;

    /// <summary>"framework_ui_localizing_callback": a key in, the text to show out. Null while the scripts have not bound it.</summary>
    public static Func<string, string?>? LocalizingCallback { get; set; }

    /// <summary>"__RELATE_LOCALIZATION_TABLE_DATA": the scripts re-link their text tables. Null while unbound.</summary>
    public static Action? RelateLocalizationTableData { get; set; }

    /// <summary>The UI component's font change: unload the fonts (not at once), load the new language's, refresh every open UI. Null without a UI.</summary>
    public static Action? RefreshUIFonts { get; set; }

    public static ITextLocalizingRefreshEvent RefreshEvent { get; set; } = new QueuedTextLocalizingRefresh();

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        Assets = new LooseLocalizationAssets();
        EditorResourceMode = () => Application.isEditor;
        EditorLanguage = () => Language.Unspecified;
        LocalizingCallback = null;
        RelateLocalizationTableData = null;
        RefreshUIFonts = null;
        RefreshEvent = new QueuedTextLocalizingRefresh();
    }
}

/// <summary>Reads "{content}/{abPath}/{assetName}.json" from the content folder (an editor run's loose files).</summary>
public sealed class LooseLocalizationAssets : ILocalizationAssetSource
{
    private readonly string? m_ContentRoot;

    /// <param name="contentRoot">The folder holding "Assets"; by default the application's data folder.</param>
    public LooseLocalizationAssets(string? contentRoot = null) => m_ContentRoot = contentRoot;

    public string LoadJsonText(string abPath, string assetName)
    {
        if (string.IsNullOrEmpty(abPath) || string.IsNullOrEmpty(assetName))
            throw new NorvaException("资源路径无效。");
        string root = System.IO.Path.GetFullPath(m_ContentRoot ?? Application.dataPath);
        string file = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, abPath, assetName + ".json"));
        if (!file.StartsWith(root.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new NorvaException(Txt.Format("资源路径 '{0}/{1}' 不在内容目录内。", abPath, assetName));
        if (!File.Exists(file))
            throw new NorvaException(Txt.Format("资源 '{0}/{1}' 不存在。", abPath, assetName));
        return File.ReadAllText(file);
    }
}

/// <summary>Until the event service is bound: the event is queued to the next frame and then reaches every live subscriber.</summary>
internal sealed class QueuedTextLocalizingRefresh : ITextLocalizingRefreshEvent
{
    private readonly List<(object Owner, Action<object?> Handler)> m_Subscribers = new();

    public void Subscribe(object owner, Action<object?> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        m_Subscribers.Add((owner, handler));
    }

    public void Unsubscribe(object owner, Action<object?> handler)
    {
        int index = m_Subscribers.FindIndex(s => ReferenceEquals(s.Owner, owner) && s.Handler.Equals(handler));
        if (index >= 0)
            m_Subscribers.RemoveAt(index);
    }

    public void Fire(object sender) => MainThread.Post(() => Dispatch(sender));

    private void Dispatch(object sender)
    {
        foreach ((object owner, Action<object?> handler) in m_Subscribers.ToArray())
        {
            if (owner is Norva.Engine.Object engineObject && !engineObject.IsAlive())
                continue;
            if (!m_Subscribers.Contains((owner, handler)))
                continue;
            try { handler(sender); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
