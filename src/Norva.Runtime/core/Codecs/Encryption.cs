/*
 * The in-place forms change the caller's array, while the GetXorBytes forms clone it first and
 * return the clone. All of them end in the three-argument GetSelfXorBytes, which alone checks the
 * arguments and does the work; -1 as length selects the whole array.
 */
namespace Norva.Runtime;

/// <summary>Repeating-key XOR; applying it twice with the same key restores the input.</summary>
public static class Encryption
{
    public static void GetQuickSelfXorBytes(byte[]? bytes, byte[]? code) => GetSelfXorBytes(bytes, code, -1);

    public static void GetSelfXorBytes(byte[]? bytes, byte[]? code) => GetSelfXorBytes(bytes, code, -1);

    /// <summary>XORs the first <paramref name="length"/> bytes in place; a negative or too large length means all.</summary>
    public static void GetSelfXorBytes(byte[]? bytes, byte[]? code, int length)
    {
        // Null data returns before the code is looked at, so a bad code goes unreported then; with
        // empty data it still throws.
        if (bytes == null)
            return;
        if (code == null)
            throw new NorvaException("异或二进制流Code无效。");
        int codeLength = code.Length;
        if (codeLength <= 0)
            throw new NorvaException("异或二进制流Code长度无效。");
        if (length < 0 || length > bytes.Length)
            length = bytes.Length;

        // The code restarts when used up: with 3 code bytes, data bytes 0 to 4 meet code bytes 0,
        // 1, 2, 0, 1.
        int codeIndex = 0;
        for (int i = 0; i < length; i++)
        {
            bytes[i] ^= code[codeIndex];
            codeIndex = (codeIndex + 1) % codeLength;
        }
    }

    public static byte[]? GetQuickXorBytes(byte[]? bytes, byte[]? code) => GetXorBytes(bytes, code, -1);

    public static byte[]? GetXorBytes(byte[]? bytes, byte[]? code) => GetXorBytes(bytes, code, -1);

    public static byte[]? GetXorBytes(byte[]? bytes, byte[]? code, int length)
    {
        if (bytes == null)
            return null;
        byte[] copy = (byte[])bytes.Clone();
        GetSelfXorBytes(copy, code, length);
        return copy;
    }
}
