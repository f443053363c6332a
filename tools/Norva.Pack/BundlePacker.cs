using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Norva.Engine;

namespace Norva.Pack;

/// <summary>What the packer needs besides the source tree.</summary>
public sealed class PackSettings
{
    /// <summary>Platform word that names the manifest bundle ("Android.bundle").</summary>
    public string PlatformName { get; init; } = "Android";

    /// <summary>20-byte XOR key for the assets listed in <see cref="Scrambled"/>.</summary>
    public byte[] ScrambleKey { get; init; } = [];

    /// <summary>Assets stored scrambled, as "folder path/asset name" ("Assets/Game/Jsons/Configs").</summary>
    public IReadOnlyCollection<string> Scrambled { get; init; } = [];

    /// <summary>20-byte XOR key of compiled Lua chunks; the Lua component's key setting holds the same value.</summary>
    public byte[] LuacKey { get; init; } = [];

    /// <summary>App version of the release the bundles make; written into the version file.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>Resource version of the release; a newer release of the same app version has a larger one.</summary>
    public int ResVersion { get; init; } = 1;

    /// <summary>Resource group of each bundle by folder-path prefix (longest prefix wins); the rest are "base".</summary>
    public IReadOnlyDictionary<string, string> Groups { get; init; } = new Dictionary<string, string>();

    /// <summary>The groups shipped inside the app package.</summary>
    public IReadOnlyList<string> GroupNamesInStreaming { get; init; } = ["base"];

    /// <summary>Reads "pack.json" beside the asset tree: { "ScrambleKey": hex, "Scrambled": [ ... ], "LuacKey": hex }.</summary>
    public static PackSettings Load(string file)
    {
        JsonNode root = JsonNode.Parse(File.ReadAllText(file)) ?? throw new InvalidDataException(file + ": empty settings.");
        byte[] key = Key(root, "ScrambleKey", file);
        byte[] luacKey = root["LuacKey"] == null ? [] : Key(root, "LuacKey", file);
        var scrambled = root["Scrambled"]?.AsArray().Select(n => n!.GetValue<string>()).ToArray() ?? [];
        var groups = root["Groups"]?.AsObject().ToDictionary(p => p.Key, p => p.Value!.GetValue<string>()) ?? new Dictionary<string, string>();
        string[] streaming = root["GroupNamesInStreaming"]?.AsArray().Select(n => n!.GetValue<string>()).ToArray() ?? ["base"];
        return new PackSettings
        {
            ScrambleKey = key, Scrambled = scrambled, LuacKey = luacKey, PlatformName = root["PlatformName"]?.GetValue<string>() ?? "Android",
            AppVersion = root["AppVersion"]?.GetValue<string>() ?? "1.0.0", ResVersion = root["ResVersion"]?.GetValue<int>() ?? 1,
            Groups = groups, GroupNamesInStreaming = streaming,
        };
    }

    private static byte[] Key(JsonNode root, string name, string file)
    {
        byte[] key = Convert.FromHexString(root[name]?.GetValue<string>() ?? "");
        if (key.Length != 20) throw new InvalidDataException($"{file}: {name} must be 20 bytes (40 hex digits).");
        return key;
    }
}

/// <summary>Packs an "Assets" tree into one bundle per folder plus the manifest bundle.</summary>
/// <remarks>
/// A bundle is a zip archive with its <see cref="BundleIndex"/> and one entry per asset file. The manifest bundle holds the asset "AssetBundleManifest" of class
/// "AssetBundleManifest": { "bundles": [ { "name", "dependencies": [ all, in order ], "hash" } ] }.
/// Files are classed by <see cref="AssetClasses"/>: ".prefab" templates and ".quarn" scenes (both JSON), ".png"
/// (cut as its "X.png.sprite.json" says, if there is one), ".ttf/.otf", ".wav/.ogg/.mp3", ".mat" materials (JSON),
/// ".txt" texts (a script "main.lua.txt" is the asset "main.lua"), ".asset" distance-field fonts (JSON); anything
/// else is plain data named without its suffix.
/// A bundle depends on the bundles whose assets its templates and scenes reference ("$asset").
/// Every folder of Lua source under a "LuaScripts" folder also gives a bundle of the same path under
/// "LuacScripts" holding each module "main.lua.txt" as "main.lua.bytes": Lua bytecode XORed with the luac key,
/// and "ChunkDigests.json", the SHA-256 of each stored chunk by asset name.
/// </remarks>
public static class BundlePacker
{
    public const string IndexEntry = BundleIndex.EntryName;
    public const string ManifestAssetName = "AssetBundleManifest";

    public sealed record BundleInfo(string FolderPath, string FileName, List<string> Dependencies, string Hash);

    /// <summary>The bundle file name of a folder path: '/' to '@', lower case, ".bundle".</summary>
    public static string FormatPath(string folderPath) => folderPath.Replace('/', '@').ToLowerInvariant() + ".bundle";

    /// <summary>Packs every folder with files under <paramref name="assetsRoot"/> (a folder named "Assets").
    /// The bundles are written to a new folder beside <paramref name="outputDir"/>, which takes its place
    /// only when all of them and the manifest are written: a failed pack leaves the previous bundles as they were.</summary>
    public static List<BundleInfo> Pack(string assetsRoot, string outputDir, PackSettings settings)
    {
        assetsRoot = System.IO.Path.GetFullPath(assetsRoot);
        if (!Directory.Exists(assetsRoot)) throw new DirectoryNotFoundException(assetsRoot);
        string output = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(outputDir));
        string temp = output + ".packing-" + Guid.NewGuid().ToString("N");
        try
        {
            List<BundleInfo> infos = PackInto(assetsRoot, temp, settings);
            SwapIn(temp, output);
            return infos;
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    /// <summary>Puts the new folder in place of the old one; the old one goes only once the new one is there.</summary>
    private static void SwapIn(string packed, string output)
    {
        if (!Directory.Exists(output))
        {
            Directory.Move(packed, output);
            return;
        }
        string old = output + ".old-" + Guid.NewGuid().ToString("N");
        Directory.Move(output, old);
        try
        {
            Directory.Move(packed, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Directory.Move(old, output);
            throw;
        }
        try { Directory.Delete(old, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new bundles are in place; a leftover copy of the old ones harms nothing.
            Console.Error.WriteLine($"Norva.Pack: could not remove {old}: {e.Message}");
        }
    }

    private static List<BundleInfo> PackInto(string assetsRoot, string outputDir, PackSettings settings)
    {
        string parent = System.IO.Path.GetDirectoryName(assetsRoot)!;
        Directory.CreateDirectory(outputDir);

        var folders = new List<(string folderPath, string dir)>();
        foreach (string dir in new[] { assetsRoot }.Concat(Directory.GetDirectories(assetsRoot, "*", SearchOption.AllDirectories)).Order(StringComparer.Ordinal))
            if (Directory.EnumerateFiles(dir).Any(f => !IsIgnored(f)))
                folders.Add((System.IO.Path.GetRelativePath(parent, dir).Replace('\\', '/'), dir));
        var compiled = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string folderPath, string dir) in folders.ToArray())
            if (CompiledFolderPath(folderPath) is { } luac && Directory.EnumerateFiles(dir).Any(IsLuaSource))
            {
                if (folders.Any(f => string.Equals(f.folderPath, luac, StringComparison.OrdinalIgnoreCase)))
                    throw new InvalidDataException($"{luac}: compiled scripts are made from {folderPath}; the folder must not exist in the sources.");
                if (settings.LuacKey.Length == 0) throw new InvalidDataException($"{folderPath}: compiling Lua scripts needs the luac key.");
                compiled[luac] = dir;
                folders.Insert(folders.FindIndex(f => f.folderPath == folderPath) + 1, (luac, dir));
            }

        var direct = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        var known = folders.Select(f => FormatPath(f.folderPath)).ToHashSet(StringComparer.Ordinal);
        foreach ((string folderPath, string dir) in folders)
        {
            string name = FormatPath(folderPath);
            var refs = new List<string>();
            byte[] bytes = compiled.ContainsKey(folderPath) ? WriteCompiledBundle(folderPath, dir, settings) : WriteBundle(folderPath, dir, settings, refs);
            File.WriteAllBytes(System.IO.Path.Combine(outputDir, name), bytes);
            hashes[name] = Convert.ToHexStringLower(MD5.HashData(bytes));
            direct[name] = refs.Select(FormatPath).Where(d => d != name).Distinct().ToList();
            foreach (string d in direct[name])
                if (!known.Contains(d)) throw new InvalidDataException($"{folderPath}: references the folder of '{d}', which holds no assets.");
        }

        var infos = new List<BundleInfo>();
        foreach ((string folderPath, _) in folders)
        {
            string name = FormatPath(folderPath);
            infos.Add(new BundleInfo(folderPath, name, AllDependencies(name, direct), hashes[name]));
        }
        WriteManifest(System.IO.Path.Combine(outputDir, settings.PlatformName + ".bundle"), infos);
        WriteVersionFile(outputDir, infos, settings);
        return infos;
    }

    public const string VersionFileName = "version.txt";

    /// <summary>The release's version file: every bundle (the manifest too) with its digest, hash, group and size.</summary>
    private static void WriteVersionFile(string outputDir, List<BundleInfo> infos, PackSettings settings)
    {
        var version = new Norva.Runtime.HotfixVersion
        {
            Time = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            Platform = settings.PlatformName,
            AppVersion = settings.AppVersion,
            ResVersion = settings.ResVersion,
            GroupNamesInStreaming = settings.GroupNamesInStreaming.ToList(),
        };
        var names = infos.Select(i => (i.FileName, i.FolderPath)).Append((settings.PlatformName + ".bundle", ""));
        foreach ((string name, string folderPath) in names)
        {
            byte[] bytes = File.ReadAllBytes(System.IO.Path.Combine(outputDir, name));
            version.ABInfos![name] = new Norva.Runtime.HotfixVersion.AssetBundleInfo
            {
                Name = name,
                MD5 = Convert.ToHexString(MD5.HashData(bytes)),
                Hash = Convert.ToHexStringLower(MD5.HashData(bytes)),
                GroupName = GroupOf(folderPath, settings),
                Size = (ulong)bytes.LongLength,
            };
        }
        File.WriteAllText(System.IO.Path.Combine(outputDir, VersionFileName), version.ToJson(), new UTF8Encoding(false));
    }

    private static string GroupOf(string folderPath, PackSettings settings)
        => settings.Groups.Where(g => folderPath == g.Key || folderPath.StartsWith(g.Key + "/", StringComparison.Ordinal))
            .OrderByDescending(g => g.Key.Length).Select(g => g.Value).FirstOrDefault() ?? "base";

    /// <summary>Lays out a server release from packed bundles: the version file at the top of the platform
    /// folder and the bundles in the release's own folder ("HotfixUrl" points at <paramref name="serverRoot"/>).</summary>
    public static void LayOutRelease(string bundleDir, string serverRoot, string platformName)
    {
        Norva.Runtime.HotfixVersion version = Norva.Runtime.HotfixVersion.FromJson(File.ReadAllText(System.IO.Path.Combine(bundleDir, VersionFileName)))
            ?? throw new InvalidDataException(bundleDir + ": no readable version file.");
        string platform = System.IO.Path.Combine(serverRoot, "AssetBundles", platformName);
        string release = System.IO.Path.Combine(platform, version.Version);
        Directory.CreateDirectory(release);
        foreach (string name in version.ABInfos!.Keys)
        {
            string target = System.IO.Path.Combine(release, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(System.IO.Path.Combine(bundleDir, name), target, true);
        }
        // The version file goes last: a client never sees a release whose bundles are not all there.
        Norva.Engine.AtomicFile.Copy(System.IO.Path.Combine(bundleDir, VersionFileName), System.IO.Path.Combine(platform, VersionFileName));
    }

    /// <summary>Direct and indirect dependencies, depth first in reference order; a cycle is walked once.</summary>
    private static List<string> AllDependencies(string name, Dictionary<string, List<string>> direct)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        void Walk(string n)
        {
            foreach (string d in direct[n])
                if (seen.Add(d))
                {
                    result.Add(d);
                    Walk(d);
                }
        }
        Walk(name);
        return result;
    }

    /// <summary>Writes a manifest bundle from a list of bundles; tests use it to write unusual tables.</summary>
    public static void WriteManifest(string file, IEnumerable<BundleInfo> bundles)
    {
        var list = new JsonArray();
        foreach (BundleInfo b in bundles)
            list.Add(new JsonObject
            {
                ["name"] = b.FileName,
                ["dependencies"] = new JsonArray(b.Dependencies.Select(d => (JsonNode)JsonValue.Create(d)!).ToArray()),
                ["hash"] = b.Hash,
            });
        var manifest = new JsonObject { ["bundles"] = list };
        var entries = new List<(BundleEntry entry, byte[] data)>
        {
            (new BundleEntry { Name = ManifestAssetName, Class = AssetClasses.Manifest, File = "manifest.json" }, Encoding.UTF8.GetBytes(manifest.ToJsonString())),
        };
        File.WriteAllBytes(file, Zip("", entries));
    }

    private static bool IsIgnored(string file) => System.IO.Path.GetFileName(file).StartsWith('.');

    private const string LuaSourceSuffix = ".lua.txt";

    private static bool IsLuaSource(string file)
        => !IsIgnored(file) && System.IO.Path.GetFileName(file).EndsWith(LuaSourceSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>"Assets/Game/LuaScripts/Ui" → "Assets/Game/LuacScripts/Ui"; null for folders outside a script folder.</summary>
    public static string? CompiledFolderPath(string folderPath)
    {
        string[] parts = folderPath.Split('/');
        int i = Array.IndexOf(parts, "LuaScripts");
        if (i < 0) return null;
        parts[i] = "LuacScripts";
        return string.Join('/', parts);
    }

    private static byte[] WriteCompiledBundle(string folderPath, string dir, PackSettings settings)
    {
        var entries = new List<(BundleEntry entry, byte[] data)>();
        foreach (string file in Directory.GetFiles(dir).Where(IsLuaSource).Order(StringComparer.Ordinal))
        {
            string fileName = System.IO.Path.GetFileName(file);
            string assetName = fileName[..^".txt".Length];
            byte[] chunk;
            try
            {
                chunk = Norva.Runtime.LuaChunkCompiler.CompileAndScramble(File.ReadAllText(file), assetName, settings.LuacKey);
            }
            catch (Norva.Runtime.NorvaException e)
            {
                throw new InvalidDataException($"{file}: {e.Message}");
            }
            entries.Add((new BundleEntry { Name = assetName, File = assetName + ".bytes" }, chunk));
        }
        // The loader runs a chunk only when its bytes match the digest recorded here.
        byte[] digests = Norva.Runtime.LuaChunkCompiler.WriteDigests(entries.Select(e => KeyValuePair.Create(e.entry.Name, Norva.Runtime.LuaChunkCompiler.Digest(e.data))));
        entries.Add((new BundleEntry { Name = Norva.Runtime.LuaChunkCompiler.DigestAssetName, File = Norva.Runtime.LuaChunkCompiler.DigestAssetName + ".json" }, digests));
        return Zip(folderPath, entries);
    }

    private static byte[] WriteBundle(string folderPath, string dir, PackSettings settings, List<string> refs)
    {
        var entries = new List<(BundleEntry entry, byte[] data)>();
        foreach (string file in Directory.GetFiles(dir).Where(f => !IsIgnored(f) && !IsSpriteSettings(f)).Order(StringComparer.Ordinal))
        {
            string fileName = System.IO.Path.GetFileName(file);
            (string assetName, string cls) = Classify(fileName);
            byte[] data = File.ReadAllBytes(file);
            if (cls is AssetClasses.Template or AssetClasses.Scene)
                CollectReferences(data, refs);
            var entry = new BundleEntry { Name = assetName, Class = cls, File = fileName };
            try { AddSettings(entry, file, data); }
            catch (InvalidDataException e) { throw new InvalidDataException($"{file}: {e.Message}", e); }
            if (settings.Scrambled.Contains(folderPath + "/" + assetName))
            {
                if (settings.ScrambleKey.Length == 0) throw new InvalidDataException("A scrambled asset needs the scramble key.");
                data = Xor(data, settings.ScrambleKey);
            }
            if (entries.Any(e => e.entry.Name == entry.Name && e.entry.Class == entry.Class))
                throw new InvalidDataException($"{folderPath}: two assets named '{assetName}' of one class.");
            entries.Add((entry, data));
        }
        return Zip(folderPath, entries);
    }

    /// <summary>"Logo.png.sprite.json" says how "Logo.png" is cut as a sprite (rect, border, pivot, pixels per unit).</summary>
    public const string SpriteSettingsSuffix = LooseAssets.SpriteSettingsSuffix;

    private static bool IsSpriteSettings(string file) => file.EndsWith(SpriteSettingsSuffix, StringComparison.OrdinalIgnoreCase);

    // What the engine needs beyond the bytes: a picture's sprite cut, a material's shader and values,
    // a distance-field font's source font and material.
    private static void AddSettings(BundleEntry entry, string file, byte[] data)
    {
        switch (entry.Class)
        {
            case AssetClasses.Texture when File.Exists(file + SpriteSettingsSuffix):
                string settings = System.IO.Path.GetFileName(file + SpriteSettingsSuffix);
                BundleSpriteInfo sprite;
                try { sprite = BundleIndex.ParseSettings<BundleSpriteInfo>(File.ReadAllBytes(file + SpriteSettingsSuffix)); }
                catch (InvalidDataException e) { throw new InvalidDataException($"{settings}: {e.Message}", e); }
                (int w, int h) = Norva.Engine.Texture2D.ReadPngSize(data);
                if (sprite.Problem(w, h) is string spriteProblem) throw new InvalidDataException($"{settings}: {spriteProblem}.");
                entry.Sprite = sprite;
                break;
            case AssetClasses.Material:
                BundleMaterialInfo material = BundleIndex.ParseSettings<BundleMaterialInfo>(data);
                if (material.Problem() is string materialProblem) throw new InvalidDataException(materialProblem + ".");
                entry.Material = material;
                break;
            case "" when file.EndsWith(SdfFontSuffix, StringComparison.OrdinalIgnoreCase):
                BundleSdfFontInfo font = BundleIndex.ParseSettings<BundleSdfFontInfo>(data);
                if (font.Problem() is string fontProblem) throw new InvalidDataException(fontProblem + ".");
                entry.Class = AssetClasses.SdfFont;
                entry.SdfFont = font;
                break;
        }
    }

    /// <summary>A distance-field font: { "font": source font name, "material": material name } in the same folder.</summary>
    public const string SdfFontSuffix = LooseAssets.SdfFontSuffix;

    /// <summary>Asset name and class from a file name; classless data keeps an empty class.</summary>
    public static (string name, string cls) Classify(string fileName)
    {
        // Suffixes follow the asset-type table, so a folder reads the same loose and packed.
        string cls = AssetClasses.ClassOfFile(fileName);
        int dot = fileName.LastIndexOf('.');
        return (dot > 0 ? fileName[..dot] : fileName, cls);
    }

    private static void CollectReferences(byte[] json, List<string> refs)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (JsonProperty p in e.EnumerateObject())
                    {
                        if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } path && !refs.Contains(path))
                            refs.Add(path);
                        Walk(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (JsonElement item in e.EnumerateArray()) Walk(item);
                    break;
            }
        }
        Walk(doc.RootElement);
    }

    public static byte[] Xor(byte[] data, byte[] key) => Norva.Runtime.Encryption.GetXorBytes(data, key)!;

    private static byte[] Zip(string folderPath, List<(BundleEntry entry, byte[] data)> entries)
    {
        var index = new BundleIndex { Path = folderPath, Assets = entries.Select(e => e.entry).ToList() };
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // A fixed time stamp keeps the bytes (and the hash) the same from build to build.
            var stamp = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
            void Add(string name, byte[] data)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Fastest);
                entry.LastWriteTime = stamp;
                using Stream s = entry.Open();
                s.Write(data);
            }
            Add(BundleIndex.EntryName, index.ToJson());
            foreach (var e in entries)
                Add(e.entry.File, e.data);
        }
        return stream.ToArray();
    }
}
