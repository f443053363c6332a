namespace Norva.Runtime;

/// <summary>A group of debugger windows addressed by paths such as "Information/Input/Touch": the part before the first
/// "/" (when that is not the last character) names a child group, the rest the path inside it.</summary>
public class DebuggerWindowGroup : IDebuggerWindowGroup
{
    private readonly List<(string Name, IDebuggerWindow Window)> m_Windows = new();
    private int m_SelectedIndex;
    private string[]? m_Names;

    public virtual int DebuggerWindowCount => m_Windows.Count;

    /// <summary>Any value is stored; an index out of range selects nothing.</summary>
    public virtual int SelectedIndex { get => m_SelectedIndex; set => m_SelectedIndex = value; }

    public virtual IDebuggerWindow? SelectedWindow
        => m_SelectedIndex >= 0 && m_SelectedIndex < m_Windows.Count ? m_Windows[m_SelectedIndex].Window : null;

    /// <summary>The children's names in order: the same array until the next registration.</summary>
    public virtual string[]? GetDebuggerWindowNames() => m_Names;

    /// <summary>The window at <paramref name="path"/>, or null; a path that runs through a plain window also gives null.</summary>
    public virtual IDebuggerWindow? GetDebuggerWindow(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (!Split(path, out string head, out string rest)) return Find(path);
        return Find(head) is DebuggerWindowGroup group ? group.GetDebuggerWindow(rest) : null;
    }

    /// <summary>Selects the window at <paramref name="path"/> and every group on the way; false when it is not there
    /// (or the path runs through a plain window). Nobody is told: no leave or enter calls.</summary>
    public virtual bool SelectDebuggerWindow(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (!Split(path, out string head, out string rest)) return Select(path);
        int index = IndexOf(head);
        if (index < 0 || m_Windows[index].Window is not DebuggerWindowGroup group) return false;
        m_SelectedIndex = index;
        return group.SelectDebuggerWindow(rest);
    }

    public virtual void RegisterDebuggerWindow(string? path, IDebuggerWindow? debuggerWindow)
    {
        if (string.IsNullOrEmpty(path)) throw new NorvaException("Path 无效。");
        if (Split(path, out string head, out string rest))
        {
            IDebuggerWindow? existing = Find(head);
            if (existing is DebuggerWindowGroup group)
            {
                group.RegisterDebuggerWindow(rest, debuggerWindow);
                return;
            }
            if (existing != null) throw new NorvaException("Debugger window has been registered, can not create debugger window group.");
            var created = new DebuggerWindowGroup();
            Add(head, created);
            created.RegisterDebuggerWindow(rest, debuggerWindow);
            return;
        }
        if (Find(path) != null) throw new NorvaException("Debugger window has been registered.");
        Add(path, debuggerWindow!);
    }

    public virtual void Initialize(object[] args) { }

    public virtual void Shutdown()
    {
        foreach ((string _, IDebuggerWindow window) in m_Windows) window.Shutdown();
        m_Windows.Clear();
    }

    public virtual void OnEnter() => SelectedWindow?.OnEnter();

    public virtual void OnLeave() => SelectedWindow?.OnLeave();

    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) => SelectedWindow?.OnUpdate(elapseSeconds, realElapseSeconds);

    public virtual void OnDraw(DebuggerComponent drawComponent, float offsetY) { }

    private static bool Split(string path, out string head, out string rest)
    {
        int slash = path.IndexOf('/');
        if (slash < 0 || slash == path.Length - 1)
        {
            head = rest = "";
            return false;
        }
        head = path[..slash];
        rest = path[(slash + 1)..];
        return true;
    }

    private int IndexOf(string name) => m_Windows.FindIndex(w => string.Equals(w.Name, name, StringComparison.Ordinal));

    private IDebuggerWindow? Find(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : m_Windows[i].Window;
    }

    private bool Select(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        m_SelectedIndex = i;
        return true;
    }

    private void Add(string name, IDebuggerWindow window)
    {
        m_Windows.Add((name, window));
        m_Names = m_Windows.ConvertAll(w => w.Name).ToArray();
    }
}
