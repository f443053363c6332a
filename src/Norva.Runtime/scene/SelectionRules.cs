using Norva.Engine;

namespace Norva.Runtime;

/// <summary>What selection shares between the scene and UI gestures: finding the selecting script on a hit object.</summary>
internal static class SelectionRules
{
    /// <summary>The first of <paramref name="hits"/>, in order, that yields a Lua behaviour bound to one of
    /// <paramref name="types"/> (on itself, then its ancestors, then its descendants, as switched on).</summary>
    public static (LuaBehaviour Behaviour, string Type)? FindCandidate(IReadOnlyList<GameObject> hits, List<string>? types,
        bool onSelf, bool onParent, bool onChildren)
    {
        if (types == null || types.Count == 0) return null;
        foreach (GameObject hit in hits)
        {
            if (!hit.IsAlive()) continue;
            if (onSelf && Find(types, name => hit.GetLua(name)) is { } self) return self;
            if (onParent && Find(types, name => hit.GetLuaInParent(name)) is { } parent) return parent;
            if (onChildren && Find(types, name => hit.GetLuaInChildren(name)) is { } child) return child;
        }
        return null;
    }

    private static (LuaBehaviour, string)? Find(List<string> types, Func<string, LuaBehaviour?> lookup)
    {
        foreach (string name in types)
        {
            if (string.IsNullOrEmpty(name)) continue;
            if (lookup(name) is { } behaviour) return (behaviour, name);
        }
        return null;
    }

    /// <summary>The release rules at a touch end: whether the selection goes; <paramref name="toggle"/> and
    /// <paramref name="dragging"/> are updated as the rules say for a kept selection.</summary>
    public static bool ReleasesAtTouchEnd(bool holdMode, bool reboundInHold, bool reboundAfterDragEnd, ref bool toggle, ref bool dragging)
    {
        if (!holdMode) return true;
        if (reboundInHold)
        {
            toggle = dragging ? false : !toggle;
            if (toggle) return true;
        }
        if (reboundAfterDragEnd && dragging) return true;
        dragging = false;
        return false;
    }
}
