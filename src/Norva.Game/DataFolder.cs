using IOPath = System.IO.Path;

namespace Norva.Game;

/// <summary>Where the program keeps player data, and the checks made before anything is kept there.</summary>
/// <remarks>
/// Order: the option <c>--data DIR</c>; the variable <c>NORVA_DATA_DIR</c>; <c>$XDG_DATA_HOME/Norva/&lt;product&gt;</c>
/// when that is absolute (a relative value is ignored, as the desktop's rules say); <c>~/.local/share/Norva/&lt;product&gt;</c>.
/// </remarks>
internal static class DataFolder
{
    public const string Variable = "NORVA_DATA_DIR";
    public const string FolderName = "Norva";
    public const string LockFileName = "Norva.lock";

    /// <summary>The absolute data folder.</summary>
    /// <param name="option">The value of <c>--data</c>, or null.</param>
    /// <param name="environment">Reads a variable; null when it is not set.</param>
    /// <param name="home">The user's home folder, or null when there is none.</param>
    /// <exception cref="DataFolderException">A blank variable, or no home folder to start from.</exception>
    public static string Resolve(string? option, string product, Func<string, string?> environment, string? home)
    {
        if (option != null)
            return Absolute(option, "--data");
        string? variable = environment(Variable);
        if (variable != null)
        {
            if (string.IsNullOrWhiteSpace(variable))
                throw new DataFolderException($"{Variable} is set but blank; set it to a folder or unset it.", isUsage: true);
            // Made absolute here, once, so a later change of the working folder cannot move the data.
            return Absolute(variable, Variable);
        }
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && IOPath.IsPathRooted(xdg))
            return IOPath.Combine(Absolute(xdg, "XDG_DATA_HOME"), FolderName, product);
        if (string.IsNullOrWhiteSpace(home) || !IOPath.IsPathRooted(home))
            throw new DataFolderException("there is no home folder to keep player data in; give a folder with --data DIR.", isUsage: true);
        return IOPath.Combine(IOPath.GetFullPath(home), ".local", "share", FolderName, product);
    }

    /// <summary>The home folder the desktop gives, or null.</summary>
    public static string? Home()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return home.Length == 0 ? null : home;
    }

    private static string Absolute(string path, string source)
    {
        try
        {
            return IOPath.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"{source}: '{path}' is not a usable folder name.", isUsage: true);
        }
    }

    /// <summary>Makes sure the folder and the folders below it can be written, before anything is kept there.</summary>
    /// <param name="folders">Folders inside the data folder that the stores create.</param>
    /// <param name="files">Files inside the data folder that the stores rewrite.</param>
    /// <exception cref="DataFolderException">A file in the way, or a folder that cannot be written.</exception>
    public static void Prepare(string path, IEnumerable<string> folders, IEnumerable<string> files)
    {
        foreach (string folder in folders.Prepend(path))
        {
            if (File.Exists(folder))
                throw Unusable(path, $"'{folder}' is a file where a folder should be");
            try
            {
                Directory.CreateDirectory(folder);
                Probe(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw Unusable(path, $"'{folder}' cannot be written ({e.Message})");
            }
        }
        foreach (string file in files)
            if (Directory.Exists(file))
                throw Unusable(path, $"'{file}' is a folder where a file should be");
    }

    // Permissions alone do not say whether a write works (read-only mounts, access lists): try one.
    private static void Probe(string folder)
    {
        // A random name (not a formatted Guid, whose vector code is compiled at run time, just before the window opens).
        string probe = IOPath.Combine(folder, $".probe-{Environment.ProcessId}-{IOPath.GetRandomFileName()}");
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
    }

    /// <summary>Checks the folder the engine was given and takes it for this process (see <see cref="Lock"/>).</summary>
    public static FileStream Open(string path)
    {
        Prepare(path, [Norva.Runtime.Path.FileFragment.GetRootDirectoryFullPath()], [Norva.Engine.PlayerPrefs.FilePath]);
        return Lock(path);
    }

    /// <summary>Takes the folder for this process; held until the returned stream is disposed.</summary>
    /// <exception cref="DataFolderException">Another copy of the program holds it.</exception>
    public static FileStream Lock(string path)
    {
        string file = IOPath.Combine(path, LockFileName);
        try
        {
            return new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException)
        {
            throw new DataFolderException($"another copy of the program is using the data folder '{path}'; close it first, or give another folder with --data DIR.");
        }
        catch (UnauthorizedAccessException e)
        {
            throw Unusable(path, $"'{file}' cannot be opened ({e.Message})");
        }
    }

    private static DataFolderException Unusable(string path, string why)
        => new($"the data folder '{path}' cannot be used: {why}.");
}
