using System.IO.Compression;

namespace Norva.Runtime;

/// <summary>Zip archives of a file or a folder tree, and extraction into a folder.</summary>
public static class Zip
{
    private const int CopyChunkSize = 1024;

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

    private static bool Extract(Stream input, string outputPath)
    {
        using var archive = new ZipArchive(input, ZipArchiveMode.Read);
        string root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(outputPath)) + System.IO.Path.DirectorySeparatorChar;

        // Every name is checked before anything is written, so a bad entry leaves nothing behind.
        var targets = new List<(ZipArchiveEntry Entry, string Target)>(archive.Entries.Count);
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            string name = entry.FullName;
            if (name.Length == 0)
                continue;
            string? target = TargetPath(root, name);
            if (target == null)
            {
                Log.Error("Refused the archive entry '{0}': it would land outside the output folder.", name);
                return false;
            }
            targets.Add((entry, target));
        }

        Directory.CreateDirectory(outputPath);
        var chunk = new byte[CopyChunkSize];
        foreach ((ZipArchiveEntry entry, string target) in targets)
        {
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
                Directory.CreateDirectory(target);
            else if (!WriteEntry(entry, target, chunk))
                return false;
        }
        return true;
    }

    private static bool WriteEntry(ZipArchiveEntry entry, string target, byte[] chunk)
    {
        try
        {
            // Archives need not list a folder before its files.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            using FileStream file = new(target, FileMode.Create, FileAccess.Write);
            using Stream data = entry.Open();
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
