using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Tags an opened or added UI root (with its descriptor) or a nested Lua UI inside one (without).</summary>
public sealed class UIFlagBehaviour : MonoBehaviour
{
    [NonSerialized] public LuaBehaviour? LuaBehaviour;
    [NonSerialized] public PrefabInstanceGOBehaviour? PrefabInstanceGOBehaviour;
    [NonSerialized] public UIInfo? UIInfo;

    /// <summary>Destroying this UI leaves its object to go with its parent.</summary>
    public bool FollowParentDestroy;
}
