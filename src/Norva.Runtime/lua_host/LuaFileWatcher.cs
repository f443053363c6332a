using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Editor runs with hot reload: the script folders are watched, the watcher threads record the
/// module names of saved scripts, and the Lua component's frame step hands each name, once, to the
/// scripts' reload function on the main thread.</summary>
public static class LuaFileWatcher
{
    public const string ReloadGlobal = "__RELOAD_LUA_HOTFIX__";
    private const string Filter = "*.lua.txt";
    private const string Suffix = ".lua.txt";

    private static readonly HashSet<string> s_ChangedScriptNames = new(StringComparer.Ordinal);
    private static readonly List<DirectoryWatcher> s_Watchers = new();
    private static ReloadDelegate? s_ReloadFunction;

    /// <summary>Watches the framework's and the game's script folders (plain scripts, in the project) and
    /// reads the reload function from <paramref name="luaEnv"/>. A second call replaces the first's watchers.</summary>
    public static void CreateLuaFileWatcher(NLua.Lua luaEnv)
    {
        ArgumentNullException.ThrowIfNull(luaEnv);
        Stop();
        foreach (string folder in new[] { Path.LuaScript.Framework.GetRootDirectoryFullPath(true), Path.LuaScript.Game.GetRootDirectoryFullPath(true) })
        {
            var watcher = new DirectoryWatcher(folder, Filter, OnScriptFileChanged);
            if (watcher.IsWatching)
                lock (s_Watchers) s_Watchers.Add(watcher);
        }
        s_ReloadFunction = luaEnv[ReloadGlobal] is NLua.LuaFunction function
            ? (ReloadDelegate)LuaCalls.MakeDelegate(typeof(ReloadDelegate), function)
            : null;
    }

    /// <summary>Watches <paramref name="folder"/> only (tests).</summary>
    internal static void WatchOnly(string folder, ReloadDelegate? reload)
    {
        Stop();
        var watcher = new DirectoryWatcher(folder, Filter, OnScriptFileChanged);
        if (watcher.IsWatching)
            lock (s_Watchers) s_Watchers.Add(watcher);
        s_ReloadFunction = reload;
    }

    public static bool IsWatching { get { lock (s_Watchers) return s_Watchers.Count > 0; } }

    /// <summary>Ends the watching and forgets what was recorded.</summary>
    public static void Stop()
    {
        lock (s_Watchers)
        {
            foreach (DirectoryWatcher watcher in s_Watchers) watcher.Dispose();
            s_Watchers.Clear();
        }
        lock (s_ChangedScriptNames) s_ChangedScriptNames.Clear();
        s_ReloadFunction = null;
    }

    /// <summary>Names recorded and not yet handed on.</summary>
    public static string[] PendingNames { get { lock (s_ChangedScriptNames) return [.. s_ChangedScriptNames]; } }

    // Watcher threads only record; a rename's new name is the one that counts.
    private static void OnScriptFileChanged(object sender, FileSystemEventArgs e)
    {
        string path = e.FullPath.Replace('\\', '/');
        if (!path.EndsWith(Suffix, StringComparison.Ordinal))
            return;
        path = path[..^Suffix.Length];
        string name = path[(path.LastIndexOf('/') + 1)..];
        if (name.Length == 0)
            return;
        lock (s_ChangedScriptNames) s_ChangedScriptNames.Add(name);
    }

    /// <summary>Main thread: hands every recorded name to the reload function; a failing reload is logged
    /// and the others still run.</summary>
    public static void Drain()
    {
        string[] names;
        lock (s_ChangedScriptNames)
        {
            if (s_ChangedScriptNames.Count == 0) return;
            names = [.. s_ChangedScriptNames];
            s_ChangedScriptNames.Clear();
        }
        ReloadDelegate? reload = s_ReloadFunction;
        if (reload == null) return;
        Array.Sort(names, StringComparer.Ordinal);
        foreach (string name in names)
        {
            try { reload(name); }
            catch (Exception e) { Log.Error("Reloading script {0} failed: {1}", name, e.Message); }
        }
    }
}
