using System.Runtime.InteropServices;
using System.Text;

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
}
