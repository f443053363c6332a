using System.Security.Cryptography;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>
/// Installs a set of files at once: each is staged (streamed to the staging folder, hashed on the way) and
/// verified, the staging folder is marked complete, and the files are moved into place, each replaced file
/// kept aside until the install is through. A start after a crash finishes a marked install or, when it
/// cannot, puts back every file it replaced; an unmarked staging folder is deleted. So the installed
/// folder holds the old set or the new one, never a mix.
/// </summary>
/// <remarks>Layout of the staging folder: "files/" the staged files by name, "old/" the files they replaced,
/// "added/" an empty file per name that had none, and the mark beside them. Names are relative paths with '/'.</remarks>
public sealed class StagedInstall
{
    /// <summary>The mark of a whole staged set: its text is the caller's description of the set.</summary>
    public const string CompleteMarkName = "install.complete";
    /// <summary>The mark of an install being undone; it outlives a crash so the undoing goes on.</summary>
    public const string RollbackMarkName = "install.rollback";

    private const string FilesFolder = "files";
    private const string OldFolder = "old";
    private const string AddedFolder = "added";

    /// <param name="finalRoot">Where installed files live.</param>
    /// <param name="stagingRoot">The staging folder (usually inside <paramref name="finalRoot"/>, on the same volume).</param>
    public StagedInstall(string finalRoot, string stagingRoot)
    {
        FinalRoot = finalRoot;
        StagingRoot = stagingRoot;
    }

    public string FinalRoot { get; }
    public string StagingRoot { get; }

    /// <summary>The staging folder's name inside the final folder, which no installed name may start with.</summary>
    public string? StagingFolderName
    {
        get
        {
            string relative = System.IO.Path.GetRelativePath(FinalRoot, StagingRoot).Replace('\\', '/');
            return relative.StartsWith("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(relative) ? null : relative;
        }
    }

    public string StagedPath(string name) => Path.JoinChecked(Path.Join(StagingRoot, FilesFolder), name);

    public string FinalPath(string name) => Path.JoinChecked(FinalRoot, name);

    public bool IsMarked => File.Exists(Mark(CompleteMarkName));

    /// <summary>Deletes the staging folder; false (logged) when it cannot.</summary>
    public bool Clear() => TryDeleteFolder(StagingRoot);

    /// <summary>Deletes a folder with everything in it; false (logged) when it cannot.</summary>
    internal static bool TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The folder {0} could not be deleted: {1}", folder, e.Message);
            return false;
        }
    }

    /// <summary>A request that streams <paramref name="uri"/> to the staged file of <paramref name="name"/>, its MD5 computed on the way.</summary>
    public WebRequest Download(string uri, string name)
    {
        // The request makes the folder when it writes, so a staging folder that cannot be made fails the download.
        return WebRequest.DownloadToFile(uri, StagedPath(name), HashAlgorithmName.MD5);
    }

    /// <summary>Whether a finished download's digest is <paramref name="expectedMD5"/> (upper-case hex, as the
    /// pack tool writes it); a file that is not is deleted, so no bad bytes stay staged.</summary>
    public bool Verify(WebRequest request, string? expectedMD5)
    {
        string actual = request.digest == null ? string.Empty : Convert.ToHexString(request.digest);
        if (!string.IsNullOrEmpty(expectedMD5) && string.Equals(actual, expectedMD5, StringComparison.Ordinal))
            return true;
        Discard(request.filePath);
        return false;
    }

    /// <summary>Stages a small file whole.</summary>
    public void Stage(string name, ReadOnlyMemory<byte> bytes) => AtomicFile.WriteAllBytes(StagedPath(name), bytes);

    /// <summary>Deletes one staged file (one that failed a check after its digest).</summary>
    public void Discard(string? path)
    {
        if (path != null)
            TryDelete(path);
    }

    /// <summary>The names staged now, in ordinal order.</summary>
    public List<string> StagedNames()
    {
        string files = Path.Join(StagingRoot, FilesFolder);
        if (!Directory.Exists(files))
            return new List<string>();
        var names = Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(files, f).Replace('\\', '/'))
            .Where(n => !n.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal))
            .ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>What is wrong with a set of names to install, or null: a name that is not a plain relative
    /// path, one in <paramref name="reserved"/> (compared ignoring case), a temporary file's name, one inside
    /// the staging folder, or one that is another name's folder.</summary>
    public string? ProblemWithNames(IEnumerable<string> names, IReadOnlyCollection<string> reserved)
    {
        var all = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        string? staging = StagingFolderName;
        foreach (string name in names)
        {
            if (!Path.IsSafeRelativeName(name) || name.Contains('\\') || name.EndsWith('/') || name.Split('/').Any(p => p.Length == 0 || p == "." || p == ".."))
                return Txt.Format("'{0}' is not a relative file name", name);
            if (reserved.Contains(name, StringComparer.OrdinalIgnoreCase))
                return Txt.Format("'{0}' is a reserved name", name);
            if (name.EndsWith(AtomicFile.TempSuffix, StringComparison.OrdinalIgnoreCase))
                return Txt.Format("'{0}' is the name of a temporary file", name);
            if (staging != null && (string.Equals(name, staging, StringComparison.OrdinalIgnoreCase)
                || name.StartsWith(staging + "/", StringComparison.OrdinalIgnoreCase)))
                return Txt.Format("'{0}' is inside the staging folder", name);
            if (!all.Add(name))
                return Txt.Format("'{0}' is named twice", name);
        }
        foreach (string name in all)
        {
            int slash = name.IndexOf('/');
            while (slash > 0)
            {
                if (all.Contains(name[..slash]))
                    return Txt.Format("'{0}' is a file and the folder of '{1}'", name[..slash], name);
                slash = name.IndexOf('/', slash + 1);
            }
        }
        return null;
    }

    /// <summary>Marks the staged set complete with <paramref name="description"/>, then installs it (see <see cref="Finish"/>).</summary>
    /// <exception cref="IOException">The install failed; what it had moved is back as it was.</exception>
    public void Install(string description, Action? afterMoves)
    {
        AtomicFile.WriteAllText(Mark(CompleteMarkName), description);
        Finish(afterMoves);
    }

    /// <summary>Start-up: a marked set is installed (<paramref name="afterMoves"/> gets the mark's text),
    /// or put back when it cannot be; anything else in the staging folder is deleted.</summary>
    /// <returns>The text of the mark of a set this call installed; null otherwise.</returns>
    public string? Recover(Action<string> afterMoves)
    {
        if (File.Exists(Mark(RollbackMarkName)))
        {
            RollBackOrGiveUp();
            return null;
        }
        if (!File.Exists(Mark(CompleteMarkName)))
        {
            Clear();
            return null;
        }
        string description;
        try
        {
            description = File.ReadAllText(Mark(CompleteMarkName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The mark of an interrupted install cannot be read: {0}", e.Message);
            RollBackOrGiveUp();
            return null;
        }
        try
        {
            Finish(() => afterMoves(description));
            Log.Info("An installation that was cut short has been completed.");
            return description;
        }
        catch (IOException e)
        {
            Log.Error("An interrupted installation could not be completed ({0}); the files it replaced are back.", e.Message);
            return null;
        }
    }

    /// <summary>Moves every staged file into place after checking every target, runs
    /// <paramref name="afterMoves"/>, then deletes the staging folder. Any failure puts the replaced files back.</summary>
    /// <exception cref="IOException">The install failed (the reason is the message).</exception>
    private void Finish(Action? afterMoves)
    {
        List<string> names = StagedNames();
        try
        {
            if (CheckTargets(names) is { } problem)
                throw new IOException(problem);
            foreach (string name in names)
                MoveIn(name);
            afterMoves?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NorvaException)
        {
            RollBackOrGiveUp();
            throw e as IOException ?? new IOException(e.Message, e);
        }
        // The set is in place: the staging folder and its marks go.
        if (!Clear())
            TryDelete(Mark(CompleteMarkName));
    }

    private string? CheckTargets(List<string> names)
    {
        string root = System.IO.Path.GetFullPath(FinalRoot);
        foreach (string name in names)
        {
            string target = FinalPath(name);
            if (Directory.Exists(target))
                return Txt.Format("'{0}' is a folder where a file goes", name);
            for (string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(target));
                 folder != null && folder.Length >= root.Length; folder = System.IO.Path.GetDirectoryName(folder))
            {
                if (File.Exists(folder))
                    return Txt.Format("the folder of '{0}' is a file", name);
            }
        }
        return null;
    }

    // Each step can be repeated after a crash: the replaced file is aside before the new one takes its place.
    private void MoveIn(string name)
    {
        string target = FinalPath(name), staged = StagedPath(name);
        if (File.Exists(target))
        {
            string old = Aside(OldFolder, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(old)!);
            File.Move(target, old, true);
        }
        else if (!File.Exists(Aside(OldFolder, name)))
        {
            string added = Aside(AddedFolder, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(added)!);
            File.WriteAllBytes(added, []);
        }
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
        File.Move(staged, target);
    }

    /// <summary>Puts back what the install replaced and removes what it added; when even that fails, the
    /// whole installed folder goes, so the next start falls back to what the app ships.</summary>
    private void RollBackOrGiveUp()
    {
        try
        {
            if (File.Exists(Mark(CompleteMarkName)))
                File.Move(Mark(CompleteMarkName), Mark(RollbackMarkName), true);
            else if (!File.Exists(Mark(RollbackMarkName)))
                AtomicFile.WriteAllText(Mark(RollbackMarkName), string.Empty);
            foreach (string name in NamesIn(OldFolder))
            {
                string target = FinalPath(name);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.Move(Aside(OldFolder, name), target, true);
            }
            foreach (string name in NamesIn(AddedFolder))
            {
                TryDelete(FinalPath(name));
                File.Delete(Aside(AddedFolder, name));
            }
            if (!Clear())
                TryDelete(Mark(RollbackMarkName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NorvaException)
        {
            Log.Error("An install could not be undone ({0}); every installed file is deleted so the shipped ones are used.", e.Message);
            try
            {
                if (Directory.Exists(FinalRoot))
                    Directory.Delete(FinalRoot, true);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Error("The installed files could not be deleted either: {0}", again.Message);
            }
        }
    }

    private List<string> NamesIn(string folder)
    {
        string root = Path.Join(StagingRoot, folder);
        if (!Directory.Exists(root))
            return new List<string>();
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(root, f).Replace('\\', '/')).ToList();
    }

    private string Aside(string folder, string name) => Path.JoinChecked(Path.Join(StagingRoot, folder), name);

    private string Mark(string name) => Path.Join(StagingRoot, name);

    /// <summary>Deletes a file if it is there; a failure is logged.</summary>
    internal static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not delete {0}: {1}", path, e.Message);
        }
    }
}
