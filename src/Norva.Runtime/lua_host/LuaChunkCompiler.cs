using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Norva.Runtime;

/// <summary>Turns Lua source into the scrambled Lua 5.4 bytecode that luac mode loads. The pack tool
/// and the loader share this, so both sides always use one key and one scrambling.</summary>
public static class LuaChunkCompiler
{
    /// <summary>Default of the luac key setting (20 bytes as hex); bundles built with another key
    /// need the same value set on the Lua component.</summary>
    public const string DefaultKeyHex = "070B61092B66BB7D6D81BA5E69AC02F2A57CA45A";

    public const int KeyLength = 20;

    public static byte[] ParseKey(string hex)
    {
        byte[] key;
        try { key = Convert.FromHexString(hex ?? string.Empty); }
        catch (FormatException) { throw new NorvaException("Luac key 无效。"); }
        if (key.Length != KeyLength)
            throw new NorvaException("Luac key 无效。");
        return key;
    }

    /// <summary>Compiles <paramref name="source"/> to bytecode; a syntax error raises with Lua's message.</summary>
    public static byte[] Compile(string source, string chunkName)
    {
        using var state = new KeraLua.Lua(false);
        byte[] text = new UTF8Encoding(false).GetBytes(source ?? string.Empty);
        if (state.LoadBuffer(text, "@" + chunkName, "t") != KeraLua.LuaStatus.OK)
            throw new NorvaException(state.ToString(-1));
        using var output = new MemoryStream();
        KeraLua.LuaWriter writer = (_, p, size, _) =>
        {
            int n = checked((int)size.ToUInt64());
            byte[] block = new byte[n];
            Marshal.Copy(p, block, 0, n);
            output.Write(block, 0, n);
            return 0;
        };
        int status = state.Dump(writer, IntPtr.Zero, false);
        GC.KeepAlive(writer);
        if (status != 0)
            throw new NorvaException(Txt.Format("Lua dump failed: {0}", chunkName));
        return output.ToArray();
    }

    /// <summary>XORs with the key repeated from the first byte; the same call unscrambles.</summary>
    public static byte[] Scramble(byte[] bytes, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (key == null || key.Length == 0)
            throw new NorvaException("Luac key 无效。");
        return Encryption.GetXorBytes(bytes, key)!;
    }

    public static byte[] CompileAndScramble(string source, string chunkName, byte[] key) => Scramble(Compile(source, chunkName), key);

    /// <summary>The data asset beside the chunks of a compiled bundle: { "main.lua": digest, ... }.
    /// The bridge runs bytecode unchecked, so a chunk loads only when its bytes match.</summary>
    public const string DigestAssetName = "ChunkDigests";

    /// <summary>SHA-256 of a chunk as stored (scrambled), 64 lower-case hex digits.</summary>
    public static string Digest(byte[] stored) => Convert.ToHexStringLower(SHA256.HashData(stored));

    public static byte[] WriteDigests(IEnumerable<KeyValuePair<string, string>> digests)
        => JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(digests.ToDictionary(), StringComparer.Ordinal));

    /// <summary>The recorded digests; anything that is not an object of texts counts as no record.</summary>
    public static Dictionary<string, string> ReadDigests(byte[] json)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return result;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String)
                    result[p.Name] = p.Value.GetString()!;
        }
        catch (JsonException)
        {
        }
        return result;
    }

    /// <summary>Whether <paramref name="stored"/> has the digest <paramref name="expected"/>.</summary>
    public static bool Matches(byte[] stored, string? expected)
        => expected != null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Digest(stored)), Encoding.ASCII.GetBytes(expected.ToLowerInvariant()));

    /// <summary>Unscrambled bytecode starts with Lua's signature; anything else means another key.</summary>
    public static bool IsBytecode(byte[] chunk) => chunk.Length >= 4 && chunk[0] == 0x1B && chunk[1] == (byte)'L' && chunk[2] == (byte)'u' && chunk[3] == (byte)'a';
}
