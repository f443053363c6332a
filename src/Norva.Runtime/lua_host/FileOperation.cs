using System.Text;

namespace Norva.Runtime;

/// <summary>File helpers of the Lua host.</summary>
public static class FileOperation
{
    /// <summary>The file's text as UTF-8 bytes (a byte-order mark dropped); null when there is no such file.
    /// A read-only flag left by a version-control tool does not stop the read.</summary>
    public static byte[]? SafeReadAllBytes(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return null;
        File.SetAttributes(path, FileAttributes.Normal);
        return new UTF8Encoding(false).GetBytes(File.ReadAllText(path));
    }
}
