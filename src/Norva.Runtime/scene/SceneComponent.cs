using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Scene cameras and the teardown of scene objects under a root.</summary>
public sealed class SceneComponent : NorvaComponent
{
    public List<Camera?> m_SceneCameras = new();
    public GameObject? m_SceneRootGO;

    public List<Camera?> SceneCameras
    {
        get => m_SceneCameras;
        set => m_SceneCameras = value ?? new List<Camera?>();
    }

    public GameObject? SceneRootGO => m_SceneRootGO.OrNull();

    public int AddSceneCamera(Camera? camera)
    {
        if (!camera.IsAlive()) return -1;
        int index = m_SceneCameras.IndexOf(camera);
        if (index >= 0) return index;
        m_SceneCameras.Add(camera);
        return m_SceneCameras.Count - 1;
    }

    public bool RemoveSceneCamera(Camera? camera) => camera.IsAlive() && m_SceneCameras.Remove(camera);

    public bool RemoveSceneCameraByIndex(int index)
    {
        if (index < 0 || index >= m_SceneCameras.Count) return false;
        m_SceneCameras.RemoveAt(index);
        return true;
    }

    public int GetSceneCameraIndex(Camera? camera) => camera.IsAlive() ? m_SceneCameras.IndexOf(camera) : -1;

    public Camera? GetSceneCamera(int index) => index >= 0 && index < m_SceneCameras.Count ? m_SceneCameras[index].OrNull() : null;

    public void SetSceneCameraEnable(bool enabled, int index)
    {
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
                continue;
            }
            Destroy(child);
        }
        if (root.IsAlive()) Destroy(root);
    }
}
