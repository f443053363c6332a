using Norva.Engine;

namespace Norva.Runtime;

/// <summary>A behaviour that exists once per scene: found in the scene or created on first use.</summary>
public abstract class SceneSingleton<T> : MonoBehaviour where T : MonoBehaviour
{
    private static T? s_Instance;

    public static T Instance
    {
        get
        {
            if (s_Instance.IsAlive())
                return s_Instance;
            s_Instance = FindObjectOfType<T>();
            if (!s_Instance.IsAlive())
                s_Instance = new GameObject(typeof(T).Name + "_AutoCreated").AddComponent<T>();
            return s_Instance;
        }
    }

    public static T? Current => s_Instance;

    public static bool HasInstance => s_Instance.IsAlive();

    public static T? TryGetInstance => HasInstance ? s_Instance : null;

    protected override void Awake()
    {
        if (Application.isPlaying)
            s_Instance = this as T;
    }
}
