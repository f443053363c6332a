using System.Security.Cryptography;

namespace Norva.Runtime;

/// <summary>MD5 of bundle files in the version file's form (32 upper-case hex digits). Each script
/// load asks for it, so a file is hashed again only when its size or write time changed.</summary>
public static class LuaBundleDigest
{
    private static readonly Dictionary<string, (long Length, DateTime Written, string Digest)> s_Cache = new();

    /// <summary>The digest of the file at <paramref name="path"/>; null when there is no such file.</summary>
    public static string? OfFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            return null;
        string full = info.FullName;
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue(full, out var cached) && cached.Length == info.Length && cached.Written == info.LastWriteTimeUtc)
                return cached.Digest;
        }
        string digest;
        using (FileStream stream = File.OpenRead(full))
            digest = Convert.ToHexString(MD5.HashData(stream));
        lock (s_Cache)
            s_Cache[full] = (info.Length, info.LastWriteTimeUtc, digest);
        return digest;
    }
}
