using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Norva.Runtime;

/// <summary>One resource release: app and resource version and every bundle with its checksums and group.</summary>
public sealed class HotfixVersion
{
    /// <summary>One bundle of a release.</summary>
    public sealed class AssetBundleInfo
    {
        public string? Name;
        public string? MD5;
        public string? Hash;
        public string? GroupName;
        public ulong Size;
    }

    public string? Time;
    public string? Platform;
    public string? AppVersion;
    public int ResVersion;
    public Dictionary<string, AssetBundleInfo>? ABInfos = new();
    public List<string>? GroupNamesInStreaming;

    public string Version => Txt.Format("{0}.{1}", AppVersion, ResVersion.ToString(CultureInfo.InvariantCulture));

    /// <summary>The file form: one line, keys in field order, the derived version last.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            WriteText(w, "Time", Time);
            WriteText(w, "Platform", Platform);
            WriteText(w, "AppVersion", AppVersion);
            w.WriteNumber("ResVersion", ResVersion);
            w.WritePropertyName("ABInfos");
            if (ABInfos == null)
                w.WriteNullValue();
            else
            {
                w.WriteStartObject();
                foreach (KeyValuePair<string, AssetBundleInfo> pair in ABInfos)
                {
                    w.WritePropertyName(pair.Key);
                    if (pair.Value == null) { w.WriteNullValue(); continue; }
                    w.WriteStartObject();
                    WriteText(w, "Name", pair.Value.Name);
                    WriteText(w, "MD5", pair.Value.MD5);
                    WriteText(w, "Hash", pair.Value.Hash);
                    WriteText(w, "GroupName", pair.Value.GroupName);
                    w.WriteNumber("Size", pair.Value.Size);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WritePropertyName("GroupNamesInStreaming");
            if (GroupNamesInStreaming == null)
                w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                foreach (string group in GroupNamesInStreaming)
                    w.WriteStringValue(group);
                w.WriteEndArray();
            }
            w.WriteString("Version", Version);
            w.WriteEndObject();
        }
        return new UTF8Encoding(false).GetString(stream.ToArray());
    }

    /// <summary>Reads a version file; null for empty text or anything that is not such an object.
    /// Keys may come in any order; unknown keys and "Version" are ignored.</summary>
    public static HotfixVersion? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var version = new HotfixVersion();
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "Time": version.Time = ReadText(p.Value); break;
                    case "Platform": version.Platform = ReadText(p.Value); break;
                    case "AppVersion": version.AppVersion = ReadText(p.Value); break;
                    case "ResVersion": version.ResVersion = p.Value.GetInt32(); break;
                    case "ABInfos": version.ABInfos = ReadInfos(p.Value); break;
                    case "GroupNamesInStreaming": version.GroupNamesInStreaming = ReadGroups(p.Value); break;
                }
            }
            return HasSafeRecords(version) ? version : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Every record keyed by its own name, and every name a relative path inside the bundle folder.</summary>
    private static bool HasSafeRecords(HotfixVersion version)
    {
        if (version.ABInfos == null)
            return true;
        foreach (KeyValuePair<string, AssetBundleInfo> pair in version.ABInfos)
        {
            if (!string.Equals(pair.Key, pair.Value.Name, StringComparison.Ordinal) || !IsSafeBundleName(pair.Key))
            {
                Log.Error("A version file names the bundle '{0}' unsafely; the file is not used.", pair.Key);
                return false;
            }
        }
        return true;
    }

    /// <summary>Relative, without "..", ":" or a rooted form; the hot update writes and deletes files by these names.</summary>
    public static bool IsSafeBundleName(string? name)
        => Path.IsSafeRelativeName(name) && name!.IndexOf(':') < 0 && !name.Replace('\\', '/').Split('/').Any(p => p.Length == 0 || p == ".");

    private static Dictionary<string, AssetBundleInfo>? ReadInfos(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException("ABInfos");
        var infos = new Dictionary<string, AssetBundleInfo>();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Null)
                continue;
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException(p.Name);
            var info = new AssetBundleInfo();
            foreach (JsonProperty f in p.Value.EnumerateObject())
            {
                switch (f.Name)
                {
                    case "Name": info.Name = ReadText(f.Value); break;
                    case "MD5": info.MD5 = ReadText(f.Value); break;
                    case "Hash": info.Hash = ReadText(f.Value); break;
                    case "GroupName": info.GroupName = ReadText(f.Value); break;
                    case "Size": info.Size = f.Value.GetUInt64(); break;
                }
            }
            infos[p.Name] = info;
        }
        return infos;
    }

    private static List<string>? ReadGroups(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        var groups = new List<string>();
        foreach (JsonElement item in e.EnumerateArray())
            groups.Add(ReadText(item) ?? throw new FormatException("GroupNamesInStreaming"));
        return groups;
    }

    // GetString throws InvalidOperationException on a non-string, which the reader turns into "none".
    private static string? ReadText(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : e.GetString();

    private static void WriteText(Utf8JsonWriter w, string key, string? value)
    {
        if (value == null) w.WriteNull(key);
        else w.WriteString(key, value);
    }
}
