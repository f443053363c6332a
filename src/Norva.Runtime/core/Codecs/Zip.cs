using System.IO.Compression;

namespace Norva.Runtime;

/// <summary>Zip archives of a file or a folder tree, and extraction into a folder.</summary>
public static class Zip
{
    private const int CopyChunkSize = 1024;
    private const long DefaultMaxEntryBytes = 256L * 1024 * 1024;
    private const long DefaultMaxTotalBytes = 1024L * 1024 * 1024;

    private static long s_MaxEntryBytes = DefaultMaxEntryBytes;
    private static long s_MaxTotalBytes = DefaultMaxTotalBytes;

    // Names that differ only in case are one file where the file system ignores case.
    private static readonly StringComparer s_PathComparer = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    /// <summary>Most bytes one extracted entry may hold (256 MiB unless set); a larger entry fails the extraction.</summary>
    public static long MaxEntryBytes
    {
        get => Interlocked.Read(ref s_MaxEntryBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref s_MaxEntryBytes, value);
        }
    }

    /// <summary>Most bytes one extraction may write in all (1 GiB unless set).</summary>
    public static long MaxTotalBytes
    {
        get => Interlocked.Read(ref s_MaxTotalBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref s_MaxTotalBytes, value);
        }
    }

    /// <summary>Archives a file, or a folder with everything below it; returns the archive's size, or 0 when none exists.</summary>
    public static long CompressToZipFile(string sourceFilePath, string desZipFilePath)
    {
        bool isFolder = Directory.Exists(sourceFilePath);
        // Checked before the archive is created, so a bad source leaves no empty archive behind.
        if (!isFolder && !File.Exists(sourceFilePath))
            throw new FileNotFoundException("The file or folder to archive does not exist.", sourceFilePath);

        using (FileStream output = File.Create(desZipFilePath))
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create))
        {
            if (isFolder)
                AddFolder(archive, sourceFilePath, string.Empty);
            else
                AddFile(archive, sourceFilePath, System.IO.Path.GetFileName(sourceFilePath));
        }
        var info = new FileInfo(desZipFilePath);
        return info.Exists ? info.Length : 0L;
    }

    // Entry names are relative to the archived folder with "/" between parts, at any depth; only
    // files get entries, the extractor makes their folders.
    private static void AddFolder(ZipArchive archive, string folder, string prefix)
    {
        foreach (string path in Directory.EnumerateFileSystemEntries(folder))
        {
            string name = prefix + System.IO.Path.GetFileName(path);
            if (Directory.Exists(path))
                AddFolder(archive, path, name + "/");
            else
                AddFile(archive, path, name);
        }
    }

    private static void AddFile(ZipArchive archive, string path, string name)
    {
        byte[] data = File.ReadAllBytes(path);
        ZipArchiveEntry entry = archive.CreateEntry(name, CompressionLevel.SmallestSize);
        entry.LastWriteTime = DateTimeOffset.Now;
        using Stream stream = entry.Open();
        stream.Write(data, 0, data.Length);
    }

    /// <summary>True when every entry was extracted; any failure, including reading the archive, gives false.</summary>
    public static bool UnCompressZipFile(string sourceZipFilePath, string destinationFilePath)
    {
        if (string.IsNullOrEmpty(sourceZipFilePath) || string.IsNullOrEmpty(destinationFilePath))
            return false;
        try
        {
            using FileStream input = File.OpenRead(sourceZipFilePath);
            return Extract(input, destinationFilePath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Could not extract the archive '{0}': {1}", sourceZipFilePath, e.Message);
            return false;
        }
    }

    /// <summary>True when every entry was extracted; false when an entry is refused or cannot be written.
    /// Other failures (a damaged archive, a folder that cannot be made) are raised.</summary>
    public static bool UnCompressZipBytes(byte[]? fileBytes, string outputPath)
    {
        if (fileBytes == null || string.IsNullOrEmpty(outputPath))
            return false;
        using var input = new MemoryStream(fileBytes, false);
        return Extract(input, outputPath);
    }

    private readonly record struct Target(ZipArchiveEntry Entry, string Relative, bool IsFolder);

    /// <summary>Extracts into a temporary folder inside the output and moves the result in only when
    /// every entry came out whole, so a failure leaves the output as it was.</summary>
    private static bool Extract(Stream input, string outputPath)
    {
        using var archive = new ZipArchive(input, ZipArchiveMode.Read);
        string root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(outputPath)) + System.IO.Path.DirectorySeparatorChar;
        List<Target>? targets = CheckEntries(archive, root);
        if (targets == null)
            return false;

        bool createdOutput = !Directory.Exists(root);
        Directory.CreateDirectory(root);
        string temp = System.IO.Path.Combine(root, ".extract-" + Guid.NewGuid().ToString("N"));
        bool done = false;
        try
        {
            Directory.CreateDirectory(temp);
            if (!WriteAll(targets, temp))
                return false;
            done = MoveIn(targets, temp, root);
            return done;
        }
        finally
        {
            TryDelete(temp);
            if (!done && createdOutput && !Directory.EnumerateFileSystemEntries(root).Any())
                TryDelete(root);
        }
    }

    /// <summary>The entries to extract, or null (with an error in the log) when any is refused: a name
    /// outside the output, a name given twice, or a size over the limits.</summary>
    private static List<Target>? CheckEntries(ZipArchive archive, string root)
    {
        long maxEntry = MaxEntryBytes, maxTotal = MaxTotalBytes, total = 0;
        var targets = new List<Target>(archive.Entries.Count);
        var seen = new HashSet<string>(s_PathComparer);
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            string name = entry.FullName;
            if (name.Length == 0)
                continue;
            string? target = TargetPath(root, name);
            if (target == null)
            {
                Log.Error("Refused the archive entry '{0}': it would land outside the output folder.", name);
                return null;
            }
            string relative = System.IO.Path.GetRelativePath(root, target);
            if (!seen.Add(System.IO.Path.TrimEndingDirectorySeparator(relative)))
            {
                Log.Error("Refused the archive: the entry '{0}' is given twice.", name);
                return null;
            }
            if (entry.Length > maxEntry || (total += entry.Length) > maxTotal)
            {
                Log.Error("Refused the archive entry '{0}': {1} bytes, over the limit of {2} per entry and {3} in all.", name, entry.Length, maxEntry, maxTotal);
                return null;
            }
            targets.Add(new Target(entry, relative, name.EndsWith('/') || name.EndsWith('\\')));
        }
        return targets;
    }

    private static bool WriteAll(List<Target> targets, string temp)
    {
        var chunk = new byte[CopyChunkSize];
        foreach (Target target in targets)
        {
            string path = System.IO.Path.Combine(temp, target.Relative);
            if (target.IsFolder)
                Directory.CreateDirectory(path);
            else if (!WriteEntry(target.Entry, path, chunk))
                return false;
        }
        return true;
    }

    private static bool WriteEntry(ZipArchiveEntry entry, string path, byte[] chunk)
    {
        try
        {
            // Archives need not list a folder before its files.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            using FileStream file = new(path, FileMode.CreateNew, FileAccess.Write);
            using Stream data = entry.Open();
            // The reader stops at the declared size, which the limits have checked.
            int read;
            while ((read = data.Read(chunk, 0, chunk.Length)) > 0)
                file.Write(chunk, 0, read);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("Could not write the archive entry '{0}': {1}", entry.FullName, e.Message);
            return false;
        }
    }

    /// <summary>Moves the extracted tree into the output. Every place is checked first: nothing goes
    /// through a symbolic link, and a file never replaces a folder or the other way round.</summary>
    private static bool MoveIn(List<Target> targets, string temp, string root)
    {
        foreach (Target target in targets)
        {
            string? refusal = CheckPlace(root, target.Relative, target.IsFolder);
            if (refusal != null)
            {
                Log.Error("Refused the archive entry '{0}': {1}.", target.Entry.FullName, refusal);
                return false;
            }
        }
        try
        {
            foreach (Target target in targets)
            {
                string path = System.IO.Path.Combine(root, target.Relative);
                if (target.IsFolder)
                {
                    Directory.CreateDirectory(path);
                    continue;
                }
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                File.Move(System.IO.Path.Combine(temp, target.Relative), path, overwrite: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not move the extracted files into '{0}': {1}", root, e.Message);
            return false;
        }
    }

    /// <summary>Why the entry cannot go to its place in the output, or null when it can.</summary>
    private static string? CheckPlace(string root, string relative, bool isFolder)
    {
        string[] parts = System.IO.Path.TrimEndingDirectorySeparator(relative).Split(System.IO.Path.DirectorySeparatorChar);
        string path = root;
        for (int i = 0; i < parts.Length; i++)
        {
            path = System.IO.Path.Combine(path, parts[i]);
            bool last = i == parts.Length - 1;
            // The attributes of the name itself, not of what a link points to; -1 when nothing is there.
            FileAttributes attributes = new FileInfo(path).Attributes;
            if ((int)attributes == -1)
                return null;
            if ((attributes & FileAttributes.ReparsePoint) != 0)
                return "a symbolic link is in its way";
            bool folder = (attributes & FileAttributes.Directory) != 0;
            if ((!last || isFolder) && !folder)
                return "a file is where a folder must go";
            if (last && !isFolder && folder)
                return "a folder is where the file must go";
        }
        return null;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove the temporary folder '{0}': {1}", folder, e.Message);
        }
    }

    /// <summary>The full target path of an entry, or null for a name that is rooted, climbs out
    /// through "..", or otherwise resolves outside <paramref name="root"/>.</summary>
    private static string? TargetPath(string root, string name)
    {
        if (name[0] == '/' || name[0] == '\\' || System.IO.Path.IsPathRooted(name) || name.Contains('\0')
            || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])))
        {
            return null;
        }
        foreach (string part in name.Split('/', '\\'))
        {
            if (part == "..")
                return null;
        }
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, name));
        // The root ends with a separator, so this holds only for paths strictly below it.
        return System.IO.Path.TrimEndingDirectorySeparator(full).StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
