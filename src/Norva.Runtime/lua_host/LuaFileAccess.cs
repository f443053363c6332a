namespace Norva.Runtime;

/// <summary>Where scripts may read and write files: inside the data folder (and, in editor runs, the content
/// folders). Relative paths are taken from the data folder; a path through a link is refused, so a link placed
/// in the data folder does not lead out of it.</summary>
public static class LuaFileAccess
{
    private static string[] s_Roots = [];

    /// <summary>The folders scripts may use; the first is where relative paths start.</summary>
    public static IReadOnlyList<string> Roots => s_Roots;

    internal static void SetRoots(IEnumerable<string> roots)
        => s_Roots = roots.Where(r => !string.IsNullOrEmpty(r)).Select(r => System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(r))).ToArray();

    /// <summary>The full path scripts may use for <paramref name="path"/>, or null (with why) when it lies outside.</summary>
    public static string? Resolve(string? path, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            refusal = "a file name is needed";
            return null;
        }
        if (s_Roots.Length == 0)
        {
            refusal = "scripts have no file access here";
            return null;
        }
        string full;
        try { full = System.IO.Path.GetFullPath(path, s_Roots[0]); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            refusal = Txt.Format("'{0}' is not a usable path", path);
            return null;
        }
        foreach (string root in s_Roots)
        {
            if (!IsUnder(full, root))
                continue;
            if (ThroughLink(root, full))
            {
                refusal = Txt.Format("'{0}' goes through a link", path);
                return null;
            }
            return full;
        }
        refusal = Txt.Format("'{0}' is outside the data folder", path);
        return null;
    }

    /// <summary>Whether the full path <paramref name="full"/> lies below the folder <paramref name="root"/>.</summary>
    internal static bool IsUnder(string full, string root)
        => full.StartsWith(System.IO.Path.TrimEndingDirectorySeparator(root) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static bool ThroughLink(string root, string full)
    {
        for (string? at = full; at != null && at.Length > root.Length; at = System.IO.Path.GetDirectoryName(at))
        {
            try
            {
                var info = new FileInfo(at);
                if (info.Exists || Directory.Exists(at) || info.LinkTarget != null)
                    if (info.LinkTarget != null || info.Attributes.HasFlag(FileAttributes.ReparsePoint))
                        return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return true;
            }
        }
        return false;
    }

    // check(path) -> full path | nil, message. Never raises from C#.
    internal static int Check(IntPtr statePointer)
    {
        KeraLua.Lua state = KeraLua.Lua.FromIntPtr(statePointer);
        string? path = state.Type(1) == KeraLua.LuaType.String ? state.ToString(1) : null;
        string? full = Resolve(path, out string? refusal);
        if (full != null)
        {
            state.PushString(full);
            return 1;
        }
        state.PushNil();
        state.PushString(refusal ?? "refused");
        return 2;
    }
}
