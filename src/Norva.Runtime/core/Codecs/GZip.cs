using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Norva.Runtime;

/// <summary>Gzip (one member, one deflate stream) of text as Base64, or of bytes.</summary>
public static class GZip
{
    private const int ReadChunkSize = 256;
    private const int TrailerSize = 8;

    // The codec writes nothing at all for empty input, which no gzip reader accepts: header, an
    // empty final deflate block, CRC 0 and size 0.
    private static readonly byte[] s_EmptyMember =
    {
        0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0,
    };

    public static string CompressToBase64(string text) => Convert.ToBase64String(CompressToBytes(Encoding.UTF8.GetBytes(text)));

    public static string UncompressFromBase64(string text) => Encoding.UTF8.GetString(UncompressToBytes(Convert.FromBase64String(text)));

    public static byte[] CompressToBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
            return (byte[])s_EmptyMember.Clone();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, true))
            gzip.Write(bytes, 0, bytes.Length);
        return output.ToArray();
    }

    public static byte[] UncompressToBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var input = new MemoryStream(bytes, false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[ReadChunkSize];
        int read;
        while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            output.Write(chunk, 0, read);

        // The codec hands back what it got from a cut-off member without complaint; the member's
        // closing size field must match, or half of the data would pass for all of it.
        if (bytes.Length < TrailerSize
            || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4)) != unchecked((uint)output.Length))
        {
            throw new InvalidDataException("The gzip data is cut off.");
        }
        return output.ToArray();
    }
}
