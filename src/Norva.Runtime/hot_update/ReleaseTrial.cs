using Norva.Engine;

namespace Norva.Runtime;

/// <summary>
/// A release installed by a hot update is on trial until the game's scripts have started with it: a start
/// that finds the trial still open (the last run never reached the game) falls back to the release the app
/// ships, says so, and remembers the release so the same one is not installed again.
/// </summary>
public static class ReleaseTrial
{
    /// <summary>In the installed bundle folder: the release on trial.</summary>
    public const string TrialFileName = "versiontrial.txt";
    /// <summary>In the installed bundle folder's parent: the release that did not start.</summary>
    public const string RejectedFileName = "versionrejected.txt";

    private static string TrialFile => Path.Join(Path.AB.Persistent.GetRootDirectoryFullPath(), TrialFileName);

    // Beside the bundle folder, so deleting that folder to fall back keeps it.
    private static string RejectedFile => Path.Join(System.IO.Path.GetDirectoryName(Path.AB.Persistent.GetRootDirectoryFullPath())!, RejectedFileName);

    /// <summary>Opens the trial of <paramref name="version"/> (the release this run installed).</summary>
    public static void Open(string version)
    {
        try { AtomicFile.WriteAllText(TrialFile, version); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The new release could not be put on trial: {0}", e.Message);
        }
    }

    /// <summary>The game's scripts have started: the installed release is kept.</summary>
    public static void Pass()
    {
        try
        {
            if (File.Exists(TrialFile))
                File.Delete(TrialFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The trial of the installed release could not be closed: {0}", e.Message);
        }
    }

    /// <summary>The release whose trial the last run left open, or null.</summary>
    public static string? Failed()
    {
        try { return File.Exists(TrialFile) ? File.ReadAllText(TrialFile).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The trial of the installed release cannot be read: {0}", e.Message);
            return null;
        }
    }

    /// <summary>Remembers <paramref name="version"/> as a release that did not start.</summary>
    public static void Reject(string version)
    {
        try { AtomicFile.WriteAllText(RejectedFile, version); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The release that did not start could not be remembered: {0}", e.Message);
        }
    }

    /// <summary>Whether <paramref name="version"/> is the release that did not start.</summary>
    public static bool IsRejected(string version)
    {
        try { return File.Exists(RejectedFile) && string.Equals(File.ReadAllText(RejectedFile).Trim(), version, StringComparison.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
