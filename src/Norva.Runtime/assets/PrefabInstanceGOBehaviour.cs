using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Marks the root of a template instance, so copies and destruction reach the template loader.</summary>
public sealed class PrefabInstanceGOBehaviour : MonoBehaviour
{
    public int InstanceID = -1;
    public string ABPath = string.Empty;
    public string AssetName = string.Empty;
    public bool RightNowDestroyOnAsset;

    /// <summary>The script binding on the instance root, when it has one.</summary>
    [NonSerialized] public LuaBehaviour? LuaBehaviour;

    private static PrefabLoadManager? Loader => Services.Asset?.PrefabLoadManager;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(ABPath) || string.IsNullOrEmpty(AssetName)) return;
        // A copy of an instance made outside the loader counts as one more instance of the template.
        InstanceID = gameObject.GetInstanceID();
        Loader?.AddAssetRef(ABPath, AssetName, gameObject);
    }

    protected override void OnDestroy() => Loader?.Destroy(gameObject, RightNowDestroyOnAsset);
}
