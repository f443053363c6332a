using System.Text;
using System.Text.Json;
using KeraLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Reads a JSON text into Lua values for the scripts: objects and arrays as tables (arrays
/// 1-based, in order), whole numbers as integers, null as nothing. Far quicker than a reader written in
/// Lua, which the game's tables used to go through at every start.</summary>
public static class LuaJson
{
    private const int MaxDepth = 32;

    /// <summary>The value of <paramref name="text"/>, or nothing and <paramref name="error"/> saying what is
    /// wrong and where (scripts get both: <c>local value, err = LuaJson.Read(text)</c>).</summary>
    public static object? Read(string? text, out string? error)
    {
        error = null;
        try { return Decode(text); }
        catch (NorvaException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>As <see cref="Read(string?, out string?)"/> for the text of <paramref name="asset"/>, read from its
    /// bytes: the text never crosses into the scripts and back.</summary>
    public static object? ReadAsset(TextAsset? asset, out string? error)
    {
        error = null;
        try { return Decode(Bytes(asset ?? throw new NorvaException("JSON: no text asset"))); }
        catch (NorvaException e)
        {
            error = e.Message;
            return null;
        }
    }

    // What the asset's text is made of, without the byte-order mark its text leaves out too.
    private static byte[] Bytes(TextAsset asset)
    {
        byte[] bytes = asset.bytes;
        return bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;
    }

    /// <summary>The value of <paramref name="text"/>; a damaged text raises an error naming where it is.</summary>
    public static object? Decode(string? text) => Decode(Encoding.UTF8.GetBytes(text ?? string.Empty));

    private static object? Decode(byte[] bytes)
    {
        LuaComponent lua = Services.Lua ?? throw new NorvaException("LuaComponent 无效。");
        NLua.Lua env = lua.Env ?? throw new NorvaException("Lua Env 无效。");
        KeraLua.Lua state = env.State;
        int top = state.GetTop();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        try
        {
            if (!reader.Read())
                throw new NorvaException("JSON at offset 0: the text is empty");
            Push(state, ref reader, bytes, 0);
            if (reader.Read())
                throw new NorvaException(Txt.Format("JSON at offset {0}: text after the value", reader.TokenStartIndex));
            return env.Pop();
        }
        catch (JsonException e)
        {
            state.SetTop(top);
            throw new NorvaException(Txt.Format("JSON at offset {0}: {1}", Offset(bytes, e.LineNumber ?? 0, e.BytePositionInLine ?? 0), Reason(e.Message)));
        }
        catch (InvalidOperationException e)
        {
            // A string escaping half a surrogate pair is well formed to the reader but has no text value.
            state.SetTop(top);
            throw new NorvaException(Txt.Format("JSON at offset {0}: {1}", reader.TokenStartIndex, e.Message.TrimEnd('.')));
        }
        catch
        {
            state.SetTop(top);
            throw;
        }
    }

    // The reader counts lines and bytes within them; the scripts' errors name one offset.
    private static long Offset(byte[] bytes, long line, long inLine)
    {
        long at = 0;
        for (long seen = 0; seen < line && at < bytes.Length; at++)
            if (bytes[at] == (byte)'\n') seen++;
        return Math.Min(at + inLine, bytes.Length);
    }

    // The reader's own message, without its line and position (the offset says where).
    private static string Reason(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd(' ', '.');
    }

    private static void Push(KeraLua.Lua state, ref Utf8JsonReader reader, byte[] bytes, int depth)
    {
        if (!state.CheckStack(4))
            throw new NorvaException("JSON: no room left on the script stack");
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                if (depth >= MaxDepth) throw new NorvaException(Txt.Format("JSON at offset {0}: nested too deeply", reader.TokenStartIndex));
                state.NewTable();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.Null) continue;
                    state.PushString(key);
                    Push(state, ref reader, bytes, depth + 1);
                    state.RawSet(-3);
                }
                return;
            case JsonTokenType.StartArray:
                if (depth >= MaxDepth) throw new NorvaException(Txt.Format("JSON at offset {0}: nested too deeply", reader.TokenStartIndex));
                state.NewTable();
                long index = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    index++;
                    if (reader.TokenType == JsonTokenType.Null) continue;
                    Push(state, ref reader, bytes, depth + 1);
                    state.RawSetInteger(-2, index);
                }
                return;
            case JsonTokenType.String:
                state.PushString(reader.GetString());
                return;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out long whole)) state.PushInteger(whole);
                else
                {
                    double d = reader.GetDouble();
                    if (!double.IsFinite(d))
                        throw new NorvaException(Txt.Format("JSON at offset {0}: the number is too large", reader.TokenStartIndex));
                    // "1e2" is a whole number as well; only a written fraction makes a float.
                    bool fraction = reader.ValueSpan.IndexOf((byte)'.') >= 0;
                    if (!fraction && Math.Floor(d) == d && Math.Abs(d) < 9007199254740992d) state.PushInteger((long)d);
                    else state.PushNumber(d);
                }
                return;
            case JsonTokenType.True: state.PushBoolean(true); return;
            case JsonTokenType.False: state.PushBoolean(false); return;
            default: state.PushNil(); return;
        }
    }
}
