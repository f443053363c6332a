using System.Globalization;

namespace Norva.Runtime;

/// <summary>Name rules shared by the persistent stores.</summary>
internal static class PersistNames
{
    /// <summary>
    /// Invariant-culture order, with ordinal order between names the culture calls equal, so two
    /// different names never share one entry.
    /// </summary>
    public static readonly IComparer<string> Order = Comparer<string>.Create((a, b) =>
    {
        int c = string.Compare(a, b, CultureInfo.InvariantCulture, CompareOptions.None);
        return c != 0 ? c : string.CompareOrdinal(a, b);
    });

    private static readonly char[] s_PathChars = ['/', '\\', ':', '\0'];

    /// <summary>A name usable as the file name of a section: no folders, no parent or drive parts.</summary>
    public static bool IsPlainFileName(string? name, string folder)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name.IndexOfAny(s_PathChars) >= 0
            || name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || name.Trim().Length == 0)
            return false;
        string root = System.IO.Path.GetFullPath(folder);
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, name + ".dat"));
        return string.Equals(System.IO.Path.GetDirectoryName(full), root.TrimEnd(System.IO.Path.DirectorySeparatorChar), StringComparison.Ordinal);
    }
}
