using System.IO.Compression;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Whether a downloaded bundle is the one its record names: a bundle's index says which asset folder
/// it was packed from, and that folder's bundle name must be the record's (the manifest bundle is named after
/// the platform). A digest alone cannot tell, since the release lists the digest of whatever it serves.</summary>
internal static class BundleIdentity
{
    private const long MaxIndexBytes = 16L * 1024 * 1024;
    private const string BundleSuffix = ".bundle";

    /// <summary>What shows that <paramref name="file"/> is not the bundle <paramref name="name"/>, or null.
    /// Files that are not bundle archives are left to their digest.</summary>
    public static string? Problem(string file, string name)
    {
        if (!name.EndsWith(BundleSuffix, StringComparison.Ordinal))
            return null;
        ZipArchive zip;
        try
        {
            zip = ZipFile.OpenRead(file);
        }
        catch (InvalidDataException)
        {
            return null;
        }
        using (zip)
        {
            ZipArchiveEntry? entry = zip.GetEntry(BundleIndex.EntryName);
            if (entry == null)
                return "it is an archive without a bundle index";
            if (entry.Length > MaxIndexBytes)
                return "its index is too large";
            try
            {
                using var memory = new MemoryStream((int)entry.Length);
                using (Stream input = entry.Open())
                    input.CopyTo(memory);
                BundleIndex index = BundleIndex.Parse(memory.ToArray());
                string packedAs = index.Path.Length == 0 ? Path.PlatformName + BundleSuffix : ABLoadManager.FormatPathOf(index.Path);
                return string.Equals(packedAs, name, StringComparison.OrdinalIgnoreCase) ? null : Txt.Format("it is the bundle '{0}'", packedAs);
            }
            catch (InvalidDataException e)
            {
                return "its index does not read: " + e.Message;
            }
        }
    }
}
