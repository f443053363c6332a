namespace Norva.Runtime;

/// <summary>
/// The two layers the persistent stores put over their texts: gzip as Base64, and AES-CBC with a
/// freshly drawn 16-byte key and IV stored in front of the cipher text, as Base64.
/// </summary>
/// <remarks>The layouts are the stored format; they come from the shared codecs.</remarks>
internal static class PersistCodec
{
    /// <summary>gzip then AES: the form of an item text.</summary>
    public static string Encode(string text) => EncodeAes(CompressToBase64(text));

    public static string Decode(string text) => UncompressFromBase64(DecodeAes(text));

    public static string EncodeAes(string content) => AESEncrypt.EncodeToBase64(content, null, null);

    /// <summary>The plain text, or the empty text when <paramref name="content"/> is not Base64.</summary>
    public static string DecodeAes(string content) => AESEncrypt.DecodeFromBase64(content, null, null, null);

    public static string CompressToBase64(string text) => GZip.CompressToBase64(text);

    public static string UncompressFromBase64(string base64) => GZip.UncompressFromBase64(base64);
}
