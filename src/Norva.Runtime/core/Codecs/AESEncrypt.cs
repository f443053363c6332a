using System.Security.Cryptography;
using System.Text;

namespace Norva.Runtime;

/// <summary>AES-CBC with PKCS#7. A key or IV the caller does not give is drawn at random and written in
/// front of the cipher text (key first, then IV), so the output carries what is needed to read it.</summary>
public static class AESEncrypt
{
    private const int SecretLength = 16;

    // Reused across calls; one per thread so that callers on different threads cannot mix outputs.
    [ThreadStatic] private static byte[]? s_WorkBuffer;

    private static byte[] WorkBuffer(int size)
    {
        byte[]? buffer = s_WorkBuffer;
        if (buffer == null || buffer.Length < size)
        {
            long doubled = Math.Min(Array.MaxLength, (buffer?.Length ?? 0) * 2L);
            s_WorkBuffer = buffer = new byte[Math.Max(size, (int)doubled)];
        }
        return buffer;
    }

    public static string EncodeToBase64(string content, string? specialKey, string? specialIv)
    {
        ArgumentNullException.ThrowIfNull(content);
        byte[]? key = specialKey == null ? null : Encoding.UTF8.GetBytes(specialKey);
        byte[]? iv = specialIv == null ? null : Encoding.UTF8.GetBytes(specialIv);
        return Convert.ToBase64String(Encode(Encoding.UTF8.GetBytes(content), key, iv));
    }

    public static byte[] EncodeToBytes(byte[] content, string? specialKey, string? specialIv)
    {
        ArgumentNullException.ThrowIfNull(content);
        byte[]? key = specialKey == null ? null : Encoding.ASCII.GetBytes(specialKey);
        byte[]? iv = specialIv == null ? null : Encoding.ASCII.GetBytes(specialIv);
        return Encode(content, key, iv);
    }

    /// <summary>The plain text, or the empty text when <paramref name="content"/> is not Base64.</summary>
    public static string DecodeFromBase64(string content, string? specialKey, string? specialIv, string? debugInfo)
    {
        ArgumentNullException.ThrowIfNull(content);
        string mapped = content.Replace('_', '/').Replace('-', '+');
        byte[] input;
        try
        {
            input = Convert.FromBase64String(mapped);
        }
        catch (FormatException)
        {
            ReportUndecodable(mapped, debugInfo);
            return string.Empty;
        }
        if (input.Length == 0)
            return string.Empty;
        byte[]? key = specialKey == null ? null : Encoding.UTF8.GetBytes(specialKey);
        byte[]? iv = specialIv == null ? null : Encoding.UTF8.GetBytes(specialIv);
        return Encoding.UTF8.GetString(Decode(input, key, iv));
    }

    public static byte[] DecodeToBytes(byte[] content, string? specialKey, string? specialIv)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Length == 0)
            return Array.Empty<byte>();
        byte[]? key = specialKey == null ? null : Encoding.ASCII.GetBytes(specialKey);
        byte[]? iv = specialIv == null ? null : Encoding.ASCII.GetBytes(specialIv);
        return Decode(content, key, iv);
    }

    /// <summary>16 bytes from a cryptographic generator, each 0 to 254.</summary>
    public static byte[] GetRandomSecretBytes()
    {
        var bytes = new byte[SecretLength];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)RandomNumberGenerator.GetInt32(0, 255);
        return bytes;
    }

    public static string GetRandomSecretString() => Encoding.ASCII.GetString(GetRandomSecretBytes());

    private static byte[] Encode(byte[] plain, byte[]? key, byte[]? iv)
    {
        byte[]? drawnKey = key == null ? GetRandomSecretBytes() : null;
        byte[]? drawnIv = iv == null ? GetRandomSecretBytes() : null;
        using Aes aes = CreateAes(key ?? drawnKey!);
        int prefix = (drawnKey != null ? SecretLength : 0) + (drawnIv != null ? SecretLength : 0);
        int cipherLength = aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7);

        // The cipher text goes straight behind the drawn secrets.
        byte[] buffer = WorkBuffer(prefix + cipherLength);
        aes.EncryptCbc(plain, iv ?? drawnIv!, buffer.AsSpan(prefix, cipherLength), PaddingMode.PKCS7);
        int position = 0;
        if (drawnKey != null)
        {
            drawnKey.CopyTo(buffer, position);
            position += SecretLength;
        }
        drawnIv?.CopyTo(buffer, position);
        return buffer.AsSpan(0, prefix + cipherLength).ToArray();
    }

    // Decrypts straight from the caller's array: copying it into the work buffer first costs a pass over the data.
    private static byte[] Decode(byte[] input, byte[]? key, byte[]? iv)
    {
        int position = 0;
        if (key == null)
        {
            key = TakeSecret(input, position);
            position += SecretLength;
        }
        if (iv == null)
        {
            iv = TakeSecret(input, position);
            position += SecretLength;
        }
        using Aes aes = CreateAes(key);
        return aes.DecryptCbc(input.AsSpan(position), iv, PaddingMode.PKCS7);
    }

    private static byte[] TakeSecret(byte[] data, int position)
    {
        if (data.Length - position < SecretLength)
            throw new ArgumentException("The input is shorter than the key and IV it must carry.");
        return data.AsSpan(position, SecretLength).ToArray();
    }

    // The key's length picks AES-128, -192 or -256; any other length is the cipher's error.
    private static Aes CreateAes(byte[] key)
    {
        Aes aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    // The text may carry player data, so only its length and digest go out.
    private static void ReportUndecodable(string mapped, string? debugInfo)
    {
        TGAHelper? analytics = TGAHelper.Registered;
        if (analytics == null)
            return;
        try
        {
            var properties = new Dictionary<string, object?>
            {
                ["content"] = Txt.Format("length {0}, md5 {1}", mapped.Length, MD5Handler.GetMD5HashFromBytes(Encoding.UTF8.GetBytes(mapped))),
            };
            if (!string.IsNullOrEmpty(debugInfo))
                properties["debugInfo"] = debugInfo;
            analytics.Track("DecodeFromBase64Error", properties);
        }
        catch (Exception)
        {
            // Reporting is best effort; the caller still gets the empty text.
        }
    }
}
