/*
 * Checks the arguments of scene requests and passes them to a SceneManager, which exists only if
 * Services.Touch was set when Awake ran. Camera requests take another path: an index picks a
 * camera from the list, and a SceneCameraActor on that camera's object, added on first use, runs
 * the animation. Indices are plain list positions, so removing a camera shifts the ones after it.
 * Destroying scene objects works on the children of a root and leaves the manager's lists alone.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Additive scenes from asset bundles (through its <see cref="SceneManager"/>), the scene cameras the
/// gestures and the camera actor act on, and the teardown of scene objects under a root; reached as <c>Services.Scene</c>.</summary>
/// <remarks>It needs the touch component (and the asset component) awake before it; without one it has no
/// manager, and its scene operations log a warning and do nothing.</remarks>
public sealed class SceneComponent : NorvaComponent
{
    /// <summary>
    /// Slots may hold null or a destroyed camera, so readers here test each one before use. Index 0
    /// is also the debug grid's fallback camera.
    /// </summary>
    public List<Camera?> m_SceneCameras = new();
    public GameObject? m_SceneRootGO;

    private SceneManager? m_SceneManager;
    private TouchComponent? m_TouchComponent;

    public SceneManager? SceneManager => m_SceneManager;
    public TouchComponent? TouchComponent => m_TouchComponent.OrNull();

    /// <summary>
    /// These four hand out the manager's own lists, which change as scenes load and unload; they
    /// are null without a manager.
    /// </summary>
    public List<List<string>>? PreLoadSceneAssetNames => m_SceneManager?.PreLoadSceneAssetNames;
    public List<List<string>>? LoadingSceneAssetNames => m_SceneManager?.LoadingSceneAssetNames;
    public List<List<string>>? LoadedSceneAssetNames => m_SceneManager?.LoadedSceneAssetNames;
    public List<List<string>>? UnloadingSceneAssetNames => m_SceneManager?.UnloadingSceneAssetNames;

    protected override void Awake()
    {
        base.Awake();
        m_TouchComponent = Services.Touch;
        if (m_TouchComponent == null) return;
        // The manager takes Services.Asset once, in its constructor, so the asset component must
        // be registered by now or its requests will be refused.
        m_SceneManager = new SceneManager();
    }

    /// <summary>
    /// Returns null after logging the operation's name; callers chain with ?. so that the request
    /// then ends quietly.
    /// </summary>
    private SceneManager? Manager(string operation)
    {
        if (m_SceneManager == null) Log.Warning("{0}: no touch component woke before the scene component; nothing is done.", operation);
        return m_SceneManager;
    }

    public void PreLoadSceneAsync(string abPath, string assetName)
    {
        // Names are checked before the manager is looked up, so a bad name throws even when there
        // is no manager.
        SceneManager.CheckNames(abPath, assetName);
        Manager(nameof(PreLoadSceneAsync))?.PreLoadSceneAsync(abPath, assetName);
    }

    public void LoadSceneAsync(string abPath, string assetName, SceneLoadOverCallback? overCallback)
    {
        SceneManager.CheckNames(abPath, assetName);
        Manager(nameof(LoadSceneAsync))?.LoadSceneAsync(abPath, assetName, overCallback);
    }

    public Scene? LoadSceneSync(string abPath, string assetName)
    {
        SceneManager.CheckNames(abPath, assetName);
        // Null can mean no manager, a refused load, or a scene not found after loading; a scene
        // already loading, loaded or unloading throws instead.
        return Manager(nameof(LoadSceneSync))?.LoadSceneSync(abPath, assetName);
    }

    public void UnloadScene(string sceneName, SceneUnloadOverCallback? overCallback)
    {
        if (string.IsNullOrEmpty(sceneName)) throw new NorvaException("Scene sceneName 无效。");
        // The manager returns without invoking the callback if the name is not booked as loaded or
        // is already unloading.
        Manager(nameof(UnloadScene))?.UnloadScene(sceneName, overCallback);
    }

    public List<List<string>>? GetLoadedSceneAssetNames() => m_SceneManager?.GetLoadedSceneAssetNames();
    public List<List<string>>? GetLoadingSceneAssetNames() => m_SceneManager?.GetLoadingSceneAssetNames();
    public List<List<string>>? GetUnloadingSceneAssetNames() => m_SceneManager?.GetUnloadingSceneAssetNames();

    /// <summary>
    /// Fills the caller's list with the current entries, so it can be walked while the manager's
    /// list changes. The inner lists are shared, not copied. Without a manager the results are left
    /// as they were, not cleared.
    /// </summary>
    public void GetLoadedSceneAssetNames(List<List<string>>? results)
    {
        if (results == null) throw new NorvaException("Results 无效。");
        m_SceneManager?.GetLoadedSceneAssetNames(results);
    }

    public void GetLoadingSceneAssetNames(List<List<string>>? results)
    {
        if (results == null) throw new NorvaException("Results 无效。");
        m_SceneManager?.GetLoadingSceneAssetNames(results);
    }

    public void GetUnloadingSceneAssetNames(List<List<string>>? results)
    {
        if (results == null) throw new NorvaException("Results 无效。");
        m_SceneManager?.GetUnloadingSceneAssetNames(results);
    }

    /// <summary>
    /// Asks the asset component directly, so it works without a manager; with no asset component
    /// the answer is false.
    /// </summary>
    public bool HasScene(string abPath, string assetName)
        => (Services.Asset)?.IsAssetExist("Scene", abPath, assetName) ?? false;

    // ---- Camera animations, through the actor on the camera's object ----

    private SceneCameraActor? Actor(int sceneCameraIndex)
    {
        // An index without a live camera gives null, and the animation calls then do nothing, so
        // their overCallback is not invoked.
        if (GetSceneCamera(sceneCameraIndex) is not { } camera) return null;
        return camera.GetComponent<SceneCameraActor>().OrNull() ?? camera.gameObject.AddComponent<SceneCameraActor>();
    }

    public void InitSceneCamera(int sceneCameraIndex, Vector3 originalPosition, Quaternion originalRotation, float sizeOrField)
        => Actor(sceneCameraIndex)?.Init(originalPosition, originalRotation, sizeOrField);

    /// <summary>A zero target position stands for the original position, and a target size of -1 for the original size.</summary>
    public void InitSceneCameraWithAnimation(int sceneCameraIndex, Vector3 originalPosition, Quaternion originalRotation, float originalSizeOrField,
        Vector3 targetPosition, Quaternion targetRotation, float targetSizeOrField, float targetDuration, bool canInterruptByGestures, Action? overCallback)
    {
        if (targetPosition.LengthSquared() < 1e-10f) targetPosition = originalPosition;
        if (targetSizeOrField == -1f) targetSizeOrField = originalSizeOrField;
        Actor(sceneCameraIndex)?.InitWithAnimation(originalPosition, originalRotation, originalSizeOrField, targetPosition, targetRotation,
            targetSizeOrField, targetDuration, canInterruptByGestures, overCallback);
    }

    public void PlaySceneCameraAnimationToTarget(int sceneCameraIndex, float duration, Vector3 targetPosition, Quaternion targetRotation,
        float targetSizeOrField, bool canInterruptByGestures, Action? overCallback)
        => Actor(sceneCameraIndex)?.PlayAnimationToTarget(duration, targetPosition, targetRotation, targetSizeOrField, canInterruptByGestures, overCallback);

    public List<Camera?> SceneCameras
    {
        get => m_SceneCameras;
        // Null becomes an empty list, since the methods below use the list without a null test.
        set => m_SceneCameras = value ?? new List<Camera?>();
    }

    public GameObject? SceneRootGO => m_SceneRootGO.OrNull();

    public int AddSceneCamera(Camera? camera)
    {
        if (!camera.IsAlive()) return -1;
        // Adding a camera twice returns its existing index, so a camera added this way has one
        // slot.
        int index = m_SceneCameras.IndexOf(camera);
        if (index >= 0) return index;
        m_SceneCameras.Add(camera);
        return m_SceneCameras.Count - 1;
    }

    public bool RemoveSceneCamera(Camera? camera) => camera.IsAlive() && m_SceneCameras.Remove(camera);

    public bool RemoveSceneCameraByIndex(int index)
    {
        if (index < 0 || index >= m_SceneCameras.Count) return false;
        // Later cameras move down one place: after removing index 0 of three, the old 1 and 2
        // answer to 0 and 1, so stored indices must be looked up again.
        m_SceneCameras.RemoveAt(index);
        return true;
    }

    public int GetSceneCameraIndex(Camera? camera) => camera.IsAlive() ? m_SceneCameras.IndexOf(camera) : -1;

    public Camera? GetSceneCamera(int index) => index >= 0 && index < m_SceneCameras.Count ? m_SceneCameras[index].OrNull() : null;

    public void SetSceneCameraEnable(bool enabled, int index)
    {
        // -1 addresses all live cameras; any other index outside the list changes nothing.
        if (index == -1)
        {
            foreach (Camera? c in m_SceneCameras)
                if (c.IsAlive()) c.enabled = enabled;
        }
        else if (GetSceneCamera(index) is { } camera)
        {
            camera.enabled = enabled;
        }
    }

    /// <summary>Children with a script binding are asked to close; the others are destroyed; a given root goes too.</summary>
    public void DestroyAllSceneGOs(GameObject? root = null)
    {
        GameObject? target = root.IsAlive() ? root : m_SceneRootGO.OrNull();
        if (target == null) return;
        // Children are collected first, because closing or destroying one may change the child
        // list and an index walk over it could then skip some.
        var children = new List<GameObject>();
        for (int i = 0; i < target.transform.childCount; i++)
            children.Add(target.transform.GetChild(i).gameObject);
        foreach (GameObject child in children)
        {
            if (child.GetComponent<LuaBehaviour>() is { } lua && lua.IsAlive())
            {
                // Its script removes it when it closes; a failing close must not keep the others.
                try { lua.CallLuaClose(); }
                catch (Exception e) when (e is NorvaException or NLua.Exceptions.LuaException) { Debug.LogException(e); }
                // A child with a live script is not destroyed here, even when its close failed and
                // was logged. Exceptions of other types are not caught and end the loop.
                continue;
            }
            Destroy(child);
        }
        // Only a root passed in is destroyed; the stored root loses its children but stays for the
        // next scene objects.
        if (root.IsAlive()) Destroy(root);
    }
}
