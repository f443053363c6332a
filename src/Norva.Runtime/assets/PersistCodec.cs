using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Norva.Runtime;

/// <summary>
/// The two layers the persistent stores put over their texts: gzip as Base64, and AES-CBC with a
/// freshly drawn 16-byte key and IV stored in front of the cipher text, as Base64.
/// </summary>
/// <remarks>The layouts are the stored format and must match the shared codecs byte for byte.</remarks>
internal static class PersistCodec
{
    private const int SecretLength = 16;

    /// <summary>gzip then AES: the form of an item text.</summary>
    public static string Encode(string text) => EncodeAes(CompressToBase64(text));

    public static string Decode(string text) => UncompressFromBase64(DecodeAes(text));

    public static string EncodeAes(string content)
    {
        byte[] key = DrawSecret(), iv = DrawSecret();
        using Aes aes = Aes.Create();
        aes.Key = key;
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(content), iv, PaddingMode.PKCS7);
        byte[] output = new byte[SecretLength * 2 + cipher.Length];
        key.CopyTo(output, 0);
        iv.CopyTo(output, SecretLength);
        cipher.CopyTo(output, SecretLength * 2);
        return Convert.ToBase64String(output);
    }

    /// <summary>The plain text, or the empty text when <paramref name="content"/> is not Base64.</summary>
    public static string DecodeAes(string content)
    {
        byte[] input;
        try
        {
            input = Convert.FromBase64String(content.Replace('_', '/').Replace('-', '+'));
        }
        catch (FormatException)
        {
            return string.Empty;
        }
        if (input.Length == 0)
            return string.Empty;
        if (input.Length < SecretLength * 2)
            throw new ArgumentException("The cipher text is shorter than its key and IV.", nameof(content));
        using Aes aes = Aes.Create();
        aes.Key = input.AsSpan(0, SecretLength).ToArray();
        byte[] plain = aes.DecryptCbc(input.AsSpan(SecretLength * 2), input.AsSpan(SecretLength, SecretLength), PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    public static string CompressToBase64(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length);
    }

    public static string UncompressFromBase64(string base64)
    {
        using var input = new MemoryStream(Convert.FromBase64String(base64));
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        return Encoding.UTF8.GetString(plain.GetBuffer(), 0, (int)plain.Length);
    }

    // Bytes 0 to 254, as the shared codec draws them, but from the cryptographic generator.
    private static byte[] DrawSecret()
    {
        byte[] secret = new byte[SecretLength];
        for (int i = 0; i < secret.Length; i++)
            secret[i] = (byte)RandomNumberGenerator.GetInt32(0, 255);
        return secret;
    }
}
