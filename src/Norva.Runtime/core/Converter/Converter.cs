/*
 * Gathers stateless conversions, apart from `ScreenDpi`, which the length methods share and which
 * must be positive before they are called. Byte writers come in three forms: one returns a new
 * array, one fills a buffer from index 0 and one from a given index. Char, unsigned and
 * floating-point writers pass their bits to the signed integer writer of the same width, so the
 * buffer checks sit in few places. Readers delegate to `BitConverter`. `ToNoBOMUTF8` stands apart:
 * it rewrites files on disk, after `IsInside` has approved the folder.
 */
using System.Text;

namespace Norva.Runtime;

/// <summary>Primitive values to and from bytes (processor byte order), screen lengths, hex and UTF-8 text.</summary>
public static class Converter
{
    public const float InchesToCentimeters = 2.54f;
    /// <summary>
    /// The rounded inverse of 2.54, so a round trip through both constants may differ in the last
    /// digits.
    /// </summary>
    public const float CentimetersToInches = 0.39370078f;

    /// <summary>
    /// Malformed bytes decode to the replacement character instead of throwing, as the
    /// constructor's second option is left off.
    /// </summary>
    private static readonly UTF8Encoding s_Utf8NoBom = new(false);

    /// <summary>
    /// Tells how the bytes below are laid out: the int 1 is 01 00 00 00 when true and 00 00 00 01
    /// when false. Data exchanged with a machine of the other order needs reversing by the caller.
    /// </summary>
    public static bool IsLittleEndian => BitConverter.IsLittleEndian;

    /// <summary>The screen's dots per inch; set by the scripts before any length conversion.</summary>
    public static float ScreenDpi { get; set; }

    /// <summary>
    /// At 96 dots per inch, 96 pixels give 96 * 2.54 / 96 = 2.54 centimetres.
    /// </summary>
    public static float GetCentimetersFromPixels(float pixels)
    {
        RequireScreenDpi();
        return pixels * InchesToCentimeters / ScreenDpi;
    }

    public static float GetPixelsFromCentimeters(float centimeters)
    {
        RequireScreenDpi();
        return centimeters * CentimetersToInches * ScreenDpi;
    }

    public static float GetInchesFromPixels(float pixels)
    {
        RequireScreenDpi();
        return pixels / ScreenDpi;
    }

    public static float GetPixelsFromInches(float inches)
    {
        RequireScreenDpi();
        return ScreenDpi * inches;
    }

    /// <summary>
    /// `ScreenDpi` starts at 0, so a conversion made too early fails here instead of dividing by
    /// zero or returning 0.
    /// </summary>
    private static void RequireScreenDpi()
    {
        if (ScreenDpi <= 0f)
            throw new NorvaException("必须先设置屏幕每英寸点数ScreenDpi。");
    }

    public static byte[] GetBytesByBoolean(bool value) => new[] { value ? (byte)1 : (byte)0 };
    public static void GetBytesByBoolean(bool value, byte[] buffer) => GetBytesByBoolean(value, buffer, 0);

    public static void GetBytesByBoolean(bool value, byte[] buffer, int startIndex)
    {
        CheckRoom(buffer, startIndex, 1);
        buffer[startIndex] = value ? (byte)1 : (byte)0;
    }

    public static byte[] GetBytesByChar(char value) => GetBytesByShort((short)value);
    public static void GetBytesByChar(char value, byte[] buffer) => GetBytesByShort((short)value, buffer, 0);
    public static void GetBytesByChar(char value, byte[] buffer, int startIndex) => GetBytesByShort((short)value, buffer, startIndex);

    public static byte[] GetBytesByShort(short value) => BitConverter.GetBytes(value);
    public static void GetBytesByShort(short value, byte[] buffer) => GetBytesByShort(value, buffer, 0);

    public static void GetBytesByShort(short value, byte[] buffer, int startIndex)
    {
        // With the room checked first, `TryWriteBytes` cannot run out of space, which is why its
        // result is ignored.
        CheckRoom(buffer, startIndex, 2);
        BitConverter.TryWriteBytes(buffer.AsSpan(startIndex), value);
    }

    /// <summary>
    /// Only the bits matter: 65535 travels as the short -1, and `GetUInt16` returns 65535 again.
    /// </summary>
    public static byte[] GetBytesByUShort(ushort value) => GetBytesByShort((short)value);
    public static void GetBytesByUShort(ushort value, byte[] buffer) => GetBytesByShort((short)value, buffer, 0);
    public static void GetBytesByUShort(ushort value, byte[] buffer, int startIndex) => GetBytesByShort((short)value, buffer, startIndex);

    public static byte[] GetBytesByInt(int value) => BitConverter.GetBytes(value);
    public static void GetBytesByInt(int value, byte[] buffer) => GetBytesByInt(value, buffer, 0);

    public static void GetBytesByInt(int value, byte[] buffer, int startIndex)
    {
        CheckWideRoom(buffer, startIndex, 4);
        BitConverter.TryWriteBytes(buffer.AsSpan(startIndex), value);
    }

    public static byte[] GetBytesByUInt(uint value) => GetBytesByInt((int)value);
    public static void GetBytesByUInt(uint value, byte[] buffer) => GetBytesByInt((int)value, buffer, 0);
    public static void GetBytesByUInt(uint value, byte[] buffer, int startIndex) => GetBytesByInt((int)value, buffer, startIndex);

    public static byte[] GetBytesByLong(long value) => BitConverter.GetBytes(value);
    public static void GetBytesByLong(long value, byte[] buffer) => GetBytesByLong(value, buffer, 0);

    public static void GetBytesByLong(long value, byte[] buffer, int startIndex)
    {
        CheckWideRoom(buffer, startIndex, 8);
        BitConverter.TryWriteBytes(buffer.AsSpan(startIndex), value);
    }

    public static byte[] GetBytesByULong(ulong value) => GetBytesByLong((long)value);
    public static void GetBytesByULong(ulong value, byte[] buffer) => GetBytesByLong((long)value, buffer, 0);
    public static void GetBytesByULong(ulong value, byte[] buffer, int startIndex) => GetBytesByLong((long)value, buffer, startIndex);

    /// <summary>
    /// Reinterprets the bits and does not round to an integer: 1f becomes 0x3F800000, which is
    /// stored as 00 00 80 3F on a little-endian processor.
    /// </summary>
    public static byte[] GetBytesByFloat(float value) => GetBytesByInt(BitConverter.SingleToInt32Bits(value));
    public static void GetBytesByFloat(float value, byte[] buffer) => GetBytesByInt(BitConverter.SingleToInt32Bits(value), buffer, 0);
    public static void GetBytesByFloat(float value, byte[] buffer, int startIndex) => GetBytesByInt(BitConverter.SingleToInt32Bits(value), buffer, startIndex);

    public static byte[] GetBytesByDouble(double value) => GetBytesByLong(BitConverter.DoubleToInt64Bits(value));
    public static void GetBytesByDouble(double value, byte[] buffer) => GetBytesByLong(BitConverter.DoubleToInt64Bits(value), buffer, 0);
    public static void GetBytesByDouble(double value, byte[] buffer, int startIndex) => GetBytesByLong(BitConverter.DoubleToInt64Bits(value), buffer, startIndex);

    // The narrow and the wide writers report a bad index in different words.
    private static void CheckRoom(byte[]? buffer, int startIndex, int size)
    {
        if (buffer == null)
            throw new NorvaException("Buffer 无效。");
        // With 4 bytes and size 2 the last valid index is 2. A buffer shorter than `size` gives a
        // negative limit, so every index is refused. Subtracting from the length avoids the
        // overflow that adding `size` to a huge index could cause.
        if (startIndex < 0 || startIndex > buffer.Length - size)
            throw new NorvaException("startIndex 无效。");
    }

    private static void CheckWideRoom(byte[]? buffer, int startIndex, int size)
    {
        if (buffer == null)
            throw new NorvaException("Buffer 无效。");
        // For a long in a 10-byte buffer, index 2 fits exactly and 3 is refused.
        if (startIndex < 0 || startIndex > buffer.Length - size)
            throw new NorvaException("Start index 无效。");
    }

    /// <summary>
    /// Any non-zero byte reads as true. These readers make no check of their own, so a null array
    /// or a bad index surfaces as `BitConverter`'s argument exceptions, not as `NorvaException`.
    /// </summary>
    public static bool GetBoolean(byte[] value) => BitConverter.ToBoolean(value, 0);
    public static bool GetBoolean(byte[] value, int startIndex) => BitConverter.ToBoolean(value, startIndex);
    public static char GetChar(byte[] value) => BitConverter.ToChar(value, 0);
    public static char GetChar(byte[] value, int startIndex) => BitConverter.ToChar(value, startIndex);
    public static short GetInt16(byte[] value) => BitConverter.ToInt16(value, 0);
    public static short GetInt16(byte[] value, int startIndex) => BitConverter.ToInt16(value, startIndex);
    public static ushort GetUInt16(byte[] value) => BitConverter.ToUInt16(value, 0);
    public static ushort GetUInt16(byte[] value, int startIndex) => BitConverter.ToUInt16(value, startIndex);
    public static int GetInt32(byte[] value) => BitConverter.ToInt32(value, 0);
    public static int GetInt32(byte[] value, int startIndex) => BitConverter.ToInt32(value, startIndex);
    public static uint GetUInt32(byte[] value) => BitConverter.ToUInt32(value, 0);
    public static uint GetUInt32(byte[] value, int startIndex) => BitConverter.ToUInt32(value, startIndex);
    public static long GetInt64(byte[] value) => BitConverter.ToInt64(value, 0);
    public static long GetInt64(byte[] value, int startIndex) => BitConverter.ToInt64(value, startIndex);
    public static ulong GetUInt64(byte[] value) => BitConverter.ToUInt64(value, 0);
    public static ulong GetUInt64(byte[] value, int startIndex) => BitConverter.ToUInt64(value, startIndex);
    public static float GetSingle(byte[] value) => BitConverter.ToSingle(value, 0);
    public static float GetSingle(byte[] value, int startIndex) => BitConverter.ToSingle(value, startIndex);
    public static double GetDouble(byte[] value) => BitConverter.ToDouble(value, 0);
    public static double GetDouble(byte[] value, int startIndex) => BitConverter.ToDouble(value, startIndex);

    public static byte[] GetBytesByString(string value) => s_Utf8NoBom.GetBytes(value);

    public static string GetString(byte[]? value)
    {
        if (value == null)
            throw new NorvaException("Value 无效。");
        // A byte-order mark at the start is not stripped; it stays in the text as the character
        // U+FEFF.
        return s_Utf8NoBom.GetString(value);
    }

    /// <summary>
    /// Start and length count bytes, not characters. A range that cuts through a multi-byte
    /// character yields replacement characters at the cut.
    /// </summary>
    public static string GetString(byte[]? value, int startIndex, int length)
    {
        if (value == null)
            throw new NorvaException("Value 无效。");
        return s_Utf8NoBom.GetString(value, startIndex, length);
    }

    public static string ToHex(byte value) => value.ToString("X2");

    public static string ToHex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// The format applies to each byte separately, with no separator: bytes 10 and 255 give "0aff"
    /// with "x2", but "AFF" with "X", where the width per byte is lost.
    /// </summary>
    public static string ToHex(byte[] bytes, string format)
    {
        var builder = new StringBuilder(bytes.Length * 2);
        foreach (byte b in bytes)
            builder.Append(b.ToString(format));
        return builder.ToString();
    }

    /// <summary>
    /// A count of zero or less returns before the array or the offset is looked at.
    /// </summary>
    public static string ToHex(byte[] bytes, int offset, int count) =>
        count <= 0 ? string.Empty : Convert.ToHexString(bytes, offset, count);

    /// <summary>Rewrites every file below <paramref name="dirName"/> matching <paramref name="suffixInfos"/> as
    /// UTF-8 without a byte-order mark. Only folders inside the data folder or the content tree are touched.</summary>
    public static void ToNoBOMUTF8(string dirName, string suffixInfos)
    {
        // The empty test must come first, because `IsInside` resolves the path and `GetFullPath`
        // throws on an empty one.
        if (string.IsNullOrEmpty(dirName)
            || (!IsInside(dirName, Norva.Engine.Application.persistentDataPath) && !IsInside(dirName, Norva.Engine.Application.dataPath)))
        {
            throw new NorvaException(Txt.Format("Dir name '{0}' 无效。", dirName));
        }

        // `suffixInfos` is one search pattern, such as "*.txt". `GetFiles` returns the complete
        // array before the first rewrite, so files that appear during the loop are not visited. An
        // exception ends the loop and leaves the files already done rewritten.
        foreach (string file in Directory.GetFiles(dirName, suffixInfos, SearchOption.AllDirectories))
        {
            // ReadAllText recognises a byte-order mark and falls back to UTF-8.
            string text = File.ReadAllText(file);
            // A crash mid-write must leave the old or the new file, never half of one.
            Norva.Engine.AtomicFile.WriteAllText(file, text);
        }
    }

    private static bool IsInside(string path, string root)
    {
        // A root that is not set contains nothing; `GetFullPath` would throw on it.
        if (string.IsNullOrEmpty(root))
            return false;
        // Resolving first removes ".." parts, so "/data/../etc" is compared as "/etc". Trimming
        // makes "/data/" and "/data" equal.
        string full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
        string rootFull = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(root));
        // The root itself counts as inside. The added separator keeps a sibling out: "/data2/x"
        // starts with "/data" but not with "/data/". The comparison is case-sensitive on every
        // platform.
        return full == rootFull || full.StartsWith(rootFull + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
