/*
 * Builds a small resource release in memory and writes it to disk in the layouts an update deals
 * with. Bundles are added through With or WithBytes, and Record derives the version file from
 * their bytes, so sizes and digests match unless a test alters them. Ship and Install put the
 * version file and the bundles side by side in one folder, while Publish puts the bundles in a
 * subfolder named after the version.
 */
using System.Security.Cryptography;
using System.Text;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>One resource release made of small text bundles: shipped in the app, installed, or served.</summary>
public sealed class HotfixRelease
{
    private readonly List<(string Name, byte[] Bytes, string Group)> m_Bundles = new();

    public HotfixRelease(string appVersion, int resVersion, params string[] packageGroups)
    {
        AppVersion = appVersion;
        ResVersion = resVersion;
        // With no group named, the package group is "base", the same default that With uses, so a
        // plain release belongs wholly to the package.
        PackageGroups = packageGroups.Length == 0 ? ["base"] : packageGroups;
    }

    public string AppVersion { get; }
    public int ResVersion { get; }
    public string[] PackageGroups { get; }
    public string Version => AppVersion + "." + ResVersion;

    /// <summary>
    /// A bundle added under a name already present replaces the old one and moves to the end of the
    /// list.
    /// </summary>
    public HotfixRelease With(string name, string content, string group = "base")
    {
        m_Bundles.RemoveAll(b => b.Name == name);
        m_Bundles.Add((name, Encoding.UTF8.GetBytes(content), group));
        return this;
    }

    /// <summary>
    /// Keeps the caller's array without copying it, so a later change to that array changes the
    /// release.
    /// </summary>
    public HotfixRelease WithBytes(string name, byte[] bytes, string group = "base")
    {
        m_Bundles.RemoveAll(b => b.Name == name);
        m_Bundles.Add((name, bytes, group));
        return this;
    }

    /// <summary>
    /// Hands out the stored array itself: clone it before changing a byte. An unknown name throws.
    /// </summary>
    public byte[] Bytes(string name) => m_Bundles.Single(b => b.Name == name).Bytes;

    /// <summary>
    /// Builds a new object on each call, so a caller may alter the result without touching the
    /// release. The fixed time keeps the text equal from call to call.
    /// </summary>
    public HotfixVersion Record()
    {
        var version = new HotfixVersion
        {
            Time = "2026-12-31 09:00:00",
            Platform = "Android",
            AppVersion = AppVersion,
            ResVersion = ResVersion,
            GroupNamesInStreaming = PackageGroups.ToList(),
        };
        // MD5 is written in upper case and the SHA-1 in lower case. The case of MD5 matters, since
        // a download with a lower-case one is refused.
        foreach ((string name, byte[] bytes, string group) in m_Bundles)
            version.ABInfos![name] = new HotfixVersion.AssetBundleInfo
            {
                Name = name,
                MD5 = Convert.ToHexString(MD5.HashData(bytes)),
                Hash = Convert.ToHexStringLower(SHA1.HashData(bytes)),
                GroupName = group,
                Size = (ulong)bytes.Length,
            };
        return version;
    }

    /// <summary>The app package's copy: the version file and every bundle in the streaming folder.</summary>
    public void Ship(string streamingRoot) => WriteAll(System.IO.Path.Combine(streamingRoot, "AssetBundles", "Android"), b => true);

    /// <summary>What an earlier update left installed: the version file and the bundles chosen.</summary>
    public void Install(string dataRoot, Func<string, bool>? which = null)
        => WriteAll(System.IO.Path.Combine(dataRoot, "AssetBundles", "Android"), which ?? (_ => true));

    /// <summary>The server's layout under its "HotfixUrl" folder: the version file, and the bundles in the release's folder.</summary>
    public void Publish(string hotfixRoot, string versionFileName = "version.txt", Func<HotfixVersion, string>? versionText = null)
    {
        string folder = System.IO.Path.Combine(hotfixRoot, "AssetBundles", "Android");
        Directory.CreateDirectory(System.IO.Path.Combine(folder, Version));
        // versionText changes only the text of the version file; the bundles below are written as
        // they are. This is how a record that disagrees with the served files is made.
        File.WriteAllText(System.IO.Path.Combine(folder, versionFileName), versionText?.Invoke(Record()) ?? Record().ToJson());
        foreach ((string name, byte[] bytes, _) in m_Bundles)
            Write(System.IO.Path.Combine(folder, Version, name), bytes);
    }

    /// <summary>
    /// The version file lists the whole release even when which leaves bundles out, so a partly
    /// installed release can be laid down.
    /// </summary>
    private void WriteAll(string folder, Func<string, bool> which)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(System.IO.Path.Combine(folder, "version.txt"), Record().ToJson());
        foreach ((string name, byte[] bytes, _) in m_Bundles)
            if (which(name))
                Write(System.IO.Path.Combine(folder, name), bytes);
    }

    private static void Write(string path, byte[] bytes)
    {
        // Bundle names may contain folders, as in "sub/c.bundle", so the parent is created for
        // each file.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
