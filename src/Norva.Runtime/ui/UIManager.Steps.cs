using NLua;
using Norva.Engine;
using Object = Norva.Engine.Object;

namespace Norva.Runtime;

public sealed partial class UIManager
{
    /// <summary>The key code the scripts know the Back key by.</summary>
    public const int EscapeKeyCode = 27;

    // Tags whose Lua "Close" is running: a close of the same UI from inside it queues the UI instead of asking again.
    private readonly HashSet<UIFlagBehaviour> m_Closing = new();

    // ---- Per-frame steps ----

    private const int StepCount = 9;

    /// <summary>The nine steps in their fixed order; a failing step (a Lua error) is logged and the rest still run.</summary>
    public void Update()
    {
        // A loop over a switch rather than nine lambdas: the steps run every frame and make no garbage.
        for (int step = 0; step < StepCount; step++)
        {
            try { RunStep(step); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void RunStep(int step)
    {
        switch (step)
        {
            case 0: ProcCurModalUI(); break;
            case 1: ProcModalQueue(); break;
            case 2: ProcList(UnModalUIList); break;
            case 3: ProcList(SubUIList[UIType.Screen]); break;
            case 4: ProcList(SceneUIList); break;
            case 5: ProcList(SubUIList[UIType.Scene]); break;
            case 6: ProcUnloadUIList(); break;
            case 7: ProcEscapeKey(); break;
            default: ProcOrientation(); break;
        }
    }

    private static void Proc(UIFlagBehaviour? tag)
    {
        if (!tag.IsAlive())
            return;
        LuaBehaviour? lua = tag.LuaBehaviour.OrNull();
        if (lua == null || !lua.UseProc || !tag.gameObject.activeSelf)
            return;
        // One screen's failing per-frame script neither stops the others nor fills the log.
        try { lua.Proc(); }
        catch (Exception e) { RepeatedErrors.Log(lua, e); }
    }

    public void ProcCurModalUI() => Proc(CurModalUI);

    public void ProcModalQueue()
    {
        ReleaseDroppedModalLoad();
        if (BlockModalUIsSwitch || CurModalUI != null || m_LoadingModalUIInfo != null || ModalUIInfoList.Count == 0)
            return;
        UIInfo info = ModalUIInfoList[0];
        ModalUIInfoList.RemoveAt(0);
        if (info.OverCallback != null)
            OpenUIAsyncByInfo(info);
        else
            OpenUISyncByInfo(info);
    }

    // The length is read before each visit, so a UI opened by a step's script is visited this frame.
    private static void ProcList(List<UIFlagBehaviour> tags)
    {
        for (int i = 0; i < tags.Count; i++)
            Proc(tags[i]);
    }

    public void ProcUnloadUIList()
    {
        int count = UnloadUIList.Count;
        int destroyed = 0;
        for (int visited = 0; visited < count && UnloadUIList.Count > 0; visited++)
        {
            UIFlagBehaviour tag = UnloadUIList[^1];
            try { DestroyTag(tag, immediate: false); }
            catch (Exception e) { Debug.LogException(e); }
            UnloadUIList.Remove(tag);
            destroyed++;
            if (destroyed >= Math.Max(1, DestroyMaxNumPerFrame))
                break;
        }
    }

    public void ProcEscapeKey()
    {
        if (BlockAllUIsKeyUpSwitch || !Input.GetKeyUp(KeyCode.Escape))
            return;
        LuaKeysUpFromCSEventDelegate? keysUp = Services.Lua?.LuaKeysUpFromCSEventDelegate;
        if (keysUp == null)
            return;
        var candidates = new List<UIFlagBehaviour>();
        if (CurModalUI is { } modal && modal.LuaBehaviour.IsAlive())
            candidates.Add(modal);
        foreach (UIFlagBehaviour tag in UnModalUIList)
            if (tag.IsAlive() && tag.LuaBehaviour.IsAlive())
                candidates.Add(tag);
        if (candidates.Count == 0)
            return;
        candidates.Sort(static (a, b) => (a.UIInfo?.ZOrder ?? 0).CompareTo(b.UIInfo?.ZOrder ?? 0));
        UIFlagBehaviour top = candidates[^1];
        if (top.UIInfo is { CloseOnEscapeKeyUp: true })
        {
            try { AskToClose(top, top.LuaBehaviour!); }
            catch (Exception e) { Debug.LogException(e); }
        }
        keysUp((KeyCode)EscapeKeyCode);
    }

    public void ProcOrientation()
    {
        if (!m_UIComponent.IsAlive() || !m_UIComponent.CheckOrientationState)
            return;
        if (!Screen.autorotateToPortrait && !Screen.autorotateToPortraitUpsideDown && !Screen.autorotateToLandscapeLeft && !Screen.autorotateToLandscapeRight)
            return;
        ScreenOrientation current = Screen.orientation;
        if (current == ScreenOrientation)
            return;
        ScreenOrientation last = ScreenOrientation;
        ScreenOrientation = current;
        Services.Event?.Fire(this, EventCmd.ScreenOrientationChanged, new Dictionary<string, object?>
        {
            ["LastOrientation"] = (int)last,
            ["CurOrientation"] = (int)current,
            ["BangsWidth"] = UIBangsSize.X,
            ["BangsHeight"] = UIBangsSize.Y,
        });
    }

    // ---- Closing ----

    public void AddFlagToUnloadUIList(UIFlagBehaviour? tag)
    {
        if (tag.IsAlive() && !UnloadUIList.Contains(tag))
            UnloadUIList.Add(tag);
    }

    private bool IsProtected(GameObject go) => ProtectedUIObjects.Contains(go);

    private bool IsPending(UIFlagBehaviour tag) => UnloadUIList.Contains(tag);

    private static UIFlagBehaviour[] Tree(UIFlagBehaviour tag) => tag.gameObject.GetComponentsInChildren<UIFlagBehaviour>(true);

    /// <summary>The trees a type's operations search: the modal UI then the non-modal ones, or the scene UIs.</summary>
    private List<UIFlagBehaviour> Listed(UIType type)
    {
        var listed = new List<UIFlagBehaviour>();
        if (type == UIType.Screen)
        {
            if (CurModalUI is { } modal)
                listed.Add(modal);
            listed.AddRange(UnModalUIList);
        }
        else if (type == UIType.Scene)
        {
            listed.AddRange(SceneUIList);
        }
        listed.RemoveAll(t => !t.IsAlive());
        return listed;
    }

    private static bool Matches(UIFlagBehaviour tag, UIInfo info) => tag.UIInfo != null && tag.UIInfo.Equals(info);

    /// <summary>The step every close ends with: ask the script, queue the tag, or destroy at once.</summary>
    private void CloseObject(GameObject go, bool rightNow)
    {
        if (!go.IsAlive())
            return;
        if (!go.GetComponent<PrefabInstanceGOBehaviour>().IsAlive())
        {
            m_AssetComponent.PrefabLoadManager?.Destroy(go, rightNow);
            return;
        }
        UIFlagBehaviour? tag = go.GetComponent<UIFlagBehaviour>().OrNull();
        if (tag == null)
        {
            m_AssetComponent.PrefabLoadManager?.Destroy(go, rightNow);
            return;
        }
        if (rightNow)
        {
            DestroyTag(tag, immediate: true);
            return;
        }
        LuaBehaviour? lua = tag.LuaBehaviour.OrNull();
        if (lua != null && !m_Closing.Contains(tag))
        {
            AskToClose(tag, lua);
            return;
        }
        AddFlagToUnloadUIList(tag);
    }

    /// <summary>Runs the class's "Close"; a close of the same UI from inside it queues the UI (see <see cref="CloseObject"/>).</summary>
    private void AskToClose(UIFlagBehaviour tag, LuaBehaviour lua)
    {
        m_Closing.Add(tag);
        try { lua.CallLuaClose(); }
        finally { m_Closing.Remove(tag); }
    }

    private void DestroyTag(UIFlagBehaviour tag, bool immediate)
    {
        if (tag.PrefabInstanceGOBehaviour.IsAlive())
            tag.PrefabInstanceGOBehaviour.RightNowDestroyOnAsset = true;
        if (ReferenceEquals(m_CurModalUI, tag))
            m_CurModalUI = null;
        else if (!UnModalUIList.Remove(tag))
            SceneUIList.Remove(tag);
        foreach (List<UIFlagBehaviour> list in SubUIList.Values)
            if (list.Remove(tag))
                break;
        UnloadUIList.Remove(tag);
        if (!tag.IsAlive())
            return;
        if (tag.LuaBehaviour.IsAlive() && tag.UIInfo is { IsAppend: true })
            TellAncestorsOfAddedUIDestroyed(tag);
        if (tag.FollowParentDestroy)
            return;
        // The tags inside go with the object; none may stay behind in a list.
        foreach (UIFlagBehaviour inner in Tree(tag))
        {
            if (inner == tag)
                continue;
            foreach (List<UIFlagBehaviour> list in SubUIList.Values)
                list.Remove(inner);
            UnloadUIList.Remove(inner);
        }
        if (immediate)
            Object.DestroyImmediate(tag.gameObject);
        else
            Object.Destroy(tag.gameObject);
    }

    private static void TellAncestorsOfAddedUIDestroyed(UIFlagBehaviour tag)
    {
        LuaTable? destroyedClass = tag.LuaBehaviour!.ValidLuaClass;
        for (Transform? t = tag.transform.parent; t != null; t = t.parent)
        {
            UIFlagBehaviour? above = t.gameObject.GetComponent<UIFlagBehaviour>().OrNull();
            LuaTable? ownClass = above?.LuaBehaviour.OrNull()?.ValidLuaClass;
            if (ownClass?["OnAddedUIDestroyed"] is LuaFunction handler)
            {
                using (handler)
                    LuaCalls.Call(handler, ownClass, destroyedClass);
            }
        }
    }

    public void CloseUIByGO(GameObject? go, bool rightNow)
    {
        if (!go.IsAlive() || IsProtected(go))
            return;
        UIFlagBehaviour? target = go.GetComponent<UIFlagBehaviour>().OrNull();
        if (target?.UIInfo == null)
            return;
        bool isAppend = target.UIInfo.IsAppend;
        foreach (UIFlagBehaviour listed in Listed(target.UIInfo.UIType))
        {
            foreach (UIFlagBehaviour t in Tree(listed))
            {
                if (t.UIInfo != null && t.UIInfo.IsAppend == isAppend && t.gameObject == go)
                {
                    CloseObject(go, rightNow);
                    return;
                }
            }
        }
    }

    public void RemoveUIByGO(GameObject? go, bool rightNow) => CloseUIByGO(go, rightNow);

    public void CloseUIByInfo(UIInfo info, bool rightNow)
    {
        UIFlagBehaviour? match = null;
        foreach (UIFlagBehaviour listed in Listed(info.UIType))
        {
            match = Array.Find(Tree(listed), t => Matches(t, info));
            if (match != null)
                break;
        }
        if (match == null)
        {
            if (info.UIType == UIType.Screen)
            {
                int queued = ModalUIInfoList.FindIndex(q => q.Equals(info));
                if (queued >= 0)
                    ModalUIInfoList.RemoveAt(queued);
            }
            return;
        }
        if (!IsProtected(match.gameObject))
            CloseObject(match.gameObject, rightNow);
    }

    public void CloseUIsByInfo(UIInfo info, bool rightNow)
    {
        // A listed tag heads its own tree, so the outermost match of a tree is the listed UI or nothing.
        var objects = new List<GameObject>();
        foreach (UIFlagBehaviour listed in Listed(info.UIType))
            if (Matches(listed, info))
                objects.Add(listed.gameObject);
        if (info.UIType == UIType.Screen)
            ModalUIInfoList.RemoveAll(q => q.Equals(info));
        CloseEach(objects, rightNow);
    }

    private void CloseEach(List<GameObject> objects, bool rightNow)
    {
        objects.RemoveAll(IsProtected);
        foreach (GameObject go in objects)
            CloseObject(go, rightNow);
    }

    public void CloseAllModalUIs(bool rightNow)
    {
        if (CurModalUI is { } modal)
            CloseObject(modal.gameObject, rightNow);
        ModalUIInfoList.Clear();
    }

    public void CloseAllUnModalUIs(bool rightNow)
    {
        var objects = new List<GameObject>();
        foreach (UIFlagBehaviour listed in Listed(UIType.Screen))
            if (listed.UIInfo is { IsAppend: false, IsModal: false })
                objects.Add(listed.gameObject);
        CloseEach(objects, rightNow);
    }

    public void CloseAllSceneUIs(bool rightNow)
    {
        var objects = new List<GameObject>();
        foreach (UIFlagBehaviour listed in Listed(UIType.Scene))
            if (listed.UIInfo is { IsAppend: false, UIType: UIType.Scene })
                objects.Add(listed.gameObject);
        CloseEach(objects, rightNow);
    }

    public void CloseAllUIs(UIType type, bool rightNow)
    {
        if (type == UIType.Screen)
        {
            CloseAllModalUIs(rightNow);
            CloseAllUnModalUIs(rightNow);
        }
        else
        {
            CloseAllSceneUIs(rightNow);
        }
    }

    // ---- Finding ----

    public GameObject? GetUIByInfo(UIInfo info)
    {
        foreach (UIFlagBehaviour listed in Listed(info.UIType))
            foreach (UIFlagBehaviour t in Tree(listed))
                if (Matches(t, info) && !IsPending(t))
                    return t.gameObject;
        return null;
    }

    public GameObject[] GetUIsByInfo(UIInfo info)
    {
        var found = new List<GameObject>();
        GetUIsByInfo(info, found);
        return found.ToArray();
    }

    public void GetUIsByInfo(UIInfo? info, List<GameObject>? results)
    {
        if (info == null || results == null)
            return;
        results.Clear();
        foreach (UIFlagBehaviour listed in Listed(info.UIType))
            foreach (UIFlagBehaviour t in Tree(listed))
                if (Matches(t, info) && !IsPending(t))
                    results.Add(t.gameObject);
    }

    public GameObject[] GetUIsByUIType(UIType type, bool isAppend)
    {
        var found = new List<GameObject>();
        GetUIsByUIType(type, isAppend, found);
        return found.ToArray();
    }

    public void GetUIsByUIType(UIType type, bool isAppend, List<GameObject>? results)
    {
        if (results == null)
            return;
        results.Clear();
        foreach (UIFlagBehaviour listed in Listed(type))
            foreach (UIFlagBehaviour t in Tree(listed))
                if (t.UIInfo != null && t.UIInfo.UIType == type && t.UIInfo.IsAppend == isAppend && !IsPending(t))
                    results.Add(t.gameObject);
    }

    public bool IsUIExistInModalUIs(UIInfo info)
    {
        if (info.UIType != UIType.Screen)
            return false;
        if (CurModalUI is { } modal && !IsPending(modal) && SamePaths(modal.UIInfo, info))
            return true;
        return ModalUIInfoList.Exists(q => SamePaths(q, info));
    }

    private static bool SamePaths(UIInfo? a, UIInfo b) =>
        a != null && string.Equals(a.ABPath, b.ABPath, StringComparison.Ordinal) && string.Equals(a.AssetName, b.AssetName, StringComparison.Ordinal);
}
