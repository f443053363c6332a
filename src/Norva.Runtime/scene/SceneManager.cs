using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The books of additive scenes in asset bundles: what is preloading, loading, loaded and unloading.
/// The loading itself is the asset component's.</summary>
/// <remarks>
/// Entries are lists of strings: bundle path then asset name, except the unloading list, which holds the scene
/// name alone. A request the asset component refuses leaves no entry, and a scene is booked as loaded only once
/// its load was accepted; a preload and a load of the same scene book it as loaded once.
/// </remarks>
public sealed class SceneManager
{
    private readonly AssetComponent? m_AssetComponent;

    public SceneManager()
    {
        m_AssetComponent = Services.Asset;
    }

    public List<List<string>> PreLoadSceneAssetNames { get; } = new();
    public List<List<string>> LoadingSceneAssetNames { get; } = new();
    public List<List<string>> LoadedSceneAssetNames { get; } = new();
    public List<List<string>> UnloadingSceneAssetNames { get; } = new();

    private AssetComponent? Assets => m_AssetComponent.OrNull();

    /// <summary>The checks every operation on a bundle path and asset name makes first; names from scripts must
    /// be plain relative names (no "..", no rooted forms), and an asset name one name alone.</summary>
    internal static void CheckNames(string? abPath, string? assetName)
    {
        if (string.IsNullOrEmpty(abPath) || !Path.IsSafeRelativeName(abPath)) throw new NorvaException("Scene abPath 无效。");
        if (string.IsNullOrEmpty(assetName) || !Path.IsSafeRelativeName(assetName) || assetName.Contains('/') || assetName.Contains('\\'))
            throw new NorvaException("Scene assetName 无效。");
    }

    private static bool Matches(List<string>? entry, string abPath, string assetName)
        => entry is { Count: >= 2 } && !string.IsNullOrEmpty(entry[0]) && !string.IsNullOrEmpty(entry[1])
           && string.Equals(entry[0], abPath, StringComparison.Ordinal) && string.Equals(entry[1], assetName, StringComparison.Ordinal);

    public bool SceneIsLoading(string abPath, string assetName)
    {
        CheckNames(abPath, assetName);
        return LoadingSceneAssetNames.Exists(e => Matches(e, abPath, assetName));
    }

    public bool SceneIsLoaded(string abPath, string assetName)
    {
        CheckNames(abPath, assetName);
        return LoadedSceneAssetNames.Exists(e => Matches(e, abPath, assetName));
    }

    /// <summary>Matches on the asset name alone: the same name under another bundle path counts.</summary>
    public bool SceneIsUnloading(string abPath, string assetName)
    {
        CheckNames(abPath, assetName);
        return ContainsSceneAssetName(UnloadingSceneAssetNames, assetName);
    }

    public bool ContainsSceneAssetName(List<List<string>>? list, string? sceneName)
    {
        if (list == null) throw new NorvaException("Scene list 无效。");
        if (string.IsNullOrEmpty(sceneName)) throw new NorvaException("Scene assetName 无效。");
        int element = ReferenceEquals(list, UnloadingSceneAssetNames) ? 0 : 1;
        foreach (List<string>? entry in list)
            if (entry != null && entry.Count > element && !string.IsNullOrEmpty(entry[element])
                && string.Equals(entry[element], sceneName, StringComparison.Ordinal))
                return true;
        return false;
    }

    public bool RemoveSceneEntry(List<List<string>>? list, string? abPath, string? assetName)
    {
        if (list == null) throw new NorvaException("Scene list 无效。");
        int index;
        if (ReferenceEquals(list, UnloadingSceneAssetNames))
        {
            if (string.IsNullOrEmpty(assetName)) throw new NorvaException("Scene assetName 无效。");
            index = list.FindIndex(e => e is { Count: >= 1 } && string.Equals(e[0], assetName, StringComparison.Ordinal));
        }
        else
        {
            CheckNames(abPath, assetName);
            index = list.FindIndex(e => Matches(e, abPath!, assetName!));
        }
        if (index < 0) return false;
        list.RemoveAt(index);
        return true;
    }

    private void Refuse(string abPath, string assetName)
    {
        if (SceneIsUnloading(abPath, assetName))
            throw new NorvaException(Txt.Format("Scene asset abPath = '{0}' assetName = '{1}' 正在被卸载。", abPath, assetName));
        if (SceneIsLoading(abPath, assetName))
            throw new NorvaException(Txt.Format("Scene asset abPath = '{0}' assetName = '{1}' 正在被加载。", abPath, assetName));
        if (SceneIsLoaded(abPath, assetName))
            throw new NorvaException(Txt.Format("Scene asset abPath = '{0}' assetName = '{1}' 已经被加载。", abPath, assetName));
    }

    private void BookLoaded(string abPath, string assetName)
    {
        if (!LoadedSceneAssetNames.Exists(e => Matches(e, abPath, assetName)))
            LoadedSceneAssetNames.Add([abPath, assetName]);
    }

    public void PreLoadSceneAsync(string abPath, string assetName)
    {
        CheckNames(abPath, assetName);
        var entry = new List<string> { abPath, assetName };
        PreLoadSceneAssetNames.Add(entry);
        bool accepted = Assets?.PreLoadSceneAsync(abPath, assetName, (_, _) =>
        {
            // This preload's own entry, if a load has not already taken the entries away.
            int i = PreLoadSceneAssetNames.IndexOf(entry);
            if (i >= 0) PreLoadSceneAssetNames.RemoveAt(i);
            if (Loaded(abPath, assetName) != null) BookLoaded(abPath, assetName);
        }) ?? false;
        if (!accepted) PreLoadSceneAssetNames.Remove(entry);
    }

    public void LoadSceneAsync(string abPath, string assetName, SceneLoadOverCallback? overCallback)
    {
        CheckNames(abPath, assetName);
        Refuse(abPath, assetName);
        var entry = new List<string> { abPath, assetName };
        LoadingSceneAssetNames.Add(entry);
        bool accepted = Assets?.LoadSceneAsync(abPath, assetName, (_, _) =>
        {
            while (RemoveSceneEntry(PreLoadSceneAssetNames, abPath, assetName)) { }
            LoadingSceneAssetNames.Remove(entry);
            Scene? scene = Loaded(abPath, assetName);
            if (scene != null) BookLoaded(abPath, assetName);
            overCallback?.Invoke(abPath, assetName, scene);
        }) ?? false;
        if (!accepted) LoadingSceneAssetNames.Remove(entry);
    }

    public Scene? LoadSceneSync(string abPath, string assetName)
    {
        CheckNames(abPath, assetName);
        Refuse(abPath, assetName);
        if (Assets?.LoadSceneSync(abPath, assetName) != true) return null;
        while (RemoveSceneEntry(PreLoadSceneAssetNames, abPath, assetName)) { }
        Scene? scene = Loaded(abPath, assetName);
        if (scene != null) BookLoaded(abPath, assetName);
        return scene;
    }

    // A bundle that turned out not to hold the scene completes without one: that is no loaded scene.
    private static Scene? Loaded(string abPath, string assetName)
    {
        Scene? scene = AdditiveScenes.GetSceneByName(assetName);
        if (scene == null) Log.Warning("Scene '{0}' under '{1}' did not load.", assetName, abPath);
        return scene;
    }

    public void UnloadScene(string sceneName, SceneUnloadOverCallback? overCallback)
    {
        if (string.IsNullOrEmpty(sceneName)) throw new NorvaException("Scene sceneName 无效。");
        if (!ContainsSceneAssetName(LoadedSceneAssetNames, sceneName) || ContainsSceneAssetName(UnloadingSceneAssetNames, sceneName)) return;
        var entry = new List<string> { sceneName };
        UnloadingSceneAssetNames.Add(entry);
        bool accepted = Assets?.UnloadScene(sceneName, record =>
        {
            LoadedSceneAssetNames.RemoveAll(e => Matches(e, record.ABPath, record.AssetName));
            UnloadingSceneAssetNames.Remove(entry);
            overCallback?.Invoke(record.ABPath, record.AssetName);
        }) ?? false;
        if (!accepted) UnloadingSceneAssetNames.Remove(entry);
    }

    public List<List<string>> GetLoadedSceneAssetNames() => LoadedSceneAssetNames;
    public List<List<string>> GetLoadingSceneAssetNames() => LoadingSceneAssetNames;
    public List<List<string>> GetUnloadingSceneAssetNames() => UnloadingSceneAssetNames;

    public void GetLoadedSceneAssetNames(List<List<string>>? results) => Fill(LoadedSceneAssetNames, results);
    public void GetLoadingSceneAssetNames(List<List<string>>? results) => Fill(LoadingSceneAssetNames, results);
    public void GetUnloadingSceneAssetNames(List<List<string>>? results) => Fill(UnloadingSceneAssetNames, results);

    private static void Fill(List<List<string>> list, List<List<string>>? results)
    {
        if (results == null) throw new NorvaException("Results 无效。");
        results.Clear();
        results.AddRange(list);
    }
}
