namespace Norva.Engine;

/// <summary>Scenes stored in open bundles, loaded beside the running ones by name.</summary>
public static class AdditiveScenes
{
    /// <summary>Loads the scene at once; null (with an error) when no open bundle holds it.</summary>
    public static Scene? LoadScene(string sceneName)
    {
        AssetBundle? bundle = AssetBundle.FindSceneBundle(sceneName);
        if (bundle == null)
        {
            Debug.LogError($"Scene '{sceneName}' is in no open bundle.");
            return null;
        }
        string? text = bundle.SceneText(sceneName);
        if (text == null)
            return null;
        Scene scene = World.Current.Scenes.CreateScene(sceneName);
        try
        {
            SceneLoader.LoadIntoScene(text, bundle.FolderPath + "/" + sceneName, scene);
        }
        catch (SceneFormatException e)
        {
            Debug.LogError(e.Message);
        }
        return scene;
    }

    /// <summary>Loads the scene at a later frame, never inside this call.</summary>
    public static SceneLoadOperation LoadSceneAsync(string sceneName) => new(sceneName, unload: false);

    /// <summary>Unloads the first loaded scene of that name at a later frame.</summary>
    public static SceneLoadOperation UnloadSceneAsync(string sceneName) => new(sceneName, unload: true);

    public static Scene? GetSceneByName(string sceneName) => World.Current.Scenes.GetSceneByName(sceneName);
}

/// <summary>An additive scene load or unload in flight.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, bool unload)
    {
        SceneName = sceneName;
        MainThread.Post(() =>
        {
            if (unload)
            {
                if (World.Current.Scenes.GetSceneByName(sceneName) is { } s)
                    World.Current.Scenes.UnloadScene(s);
            }
            else
            {
                Scene = AdditiveScenes.LoadScene(sceneName);
            }
            Complete();
        });
    }

    public string SceneName { get; }
    public Scene? Scene { get; private set; }
}

/// <summary>Freeing assets that nothing refers to.</summary>
public static class Resources
{
    /// <summary>Completes at a later frame; loaded bundle objects stay until their bundle unloads them.</summary>
    public static AsyncOperation UnloadUnusedAssets() => new UnloadUnusedOperation();

    /// <summary>Every loaded object that is a <typeparamref name="T"/>: assets and inactive objects included, destroyed ones not.</summary>
    public static T[] FindObjectsOfTypeAll<T>() where T : Object => ObjectRegistry.OfType(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every loaded object that is a <paramref name="type"/> (an engine object type; others find nothing).</summary>
    public static Object[] FindObjectsOfTypeAll(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return typeof(Object).IsAssignableFrom(type) ? ObjectRegistry.OfType(type).ToArray() : [];
    }

    private sealed class UnloadUnusedOperation : AsyncOperation
    {
        public UnloadUnusedOperation() => MainThread.Post(() =>
        {
            GC.Collect();
            Complete();
        });
    }
}
