/*
 * Computes MD5 digests of a file's content, of a string's ASCII bytes or of a byte array, with no
 * state shared between calls.
 */
using System.Security.Cryptography;
using System.Text;

namespace Norva.Runtime;

/// <summary>MD5 digests as 32 upper-case hexadecimal digits.</summary>
public static class MD5Handler
{
    public static string FileMD5(string filePath)
    {
        using FileStream stream = File.OpenRead(filePath);
        return Convert.ToHexString(MD5.HashData(stream));
    }

    public static string GetMD5HashFromString(string input) =>
        Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input)));

    public static string GetMD5HashFromBytes(byte[]? bytes)
    {
        // Null gives an empty text, whereas an empty array gives a real 32-digit digest.
        if (bytes == null)
            return string.Empty;
        return Convert.ToHexString(MD5.HashData(bytes));
    }
}
