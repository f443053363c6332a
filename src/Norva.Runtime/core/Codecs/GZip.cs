using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Norva.Runtime;

/// <summary>Gzip (one member, one deflate stream) of text as Base64, or of bytes.</summary>
public static class GZip
{
    private const int TrailerSize = 8;
    // Deflate cannot expand data by more than about this much; a size field beyond it is a lie.
    private const int MaxDeflateRatio = 1032;
    private const int DefaultMaxUncompressedBytes = 64 * 1024 * 1024;

    private static int s_MaxUncompressedBytes = DefaultMaxUncompressedBytes;

    // The codec writes nothing at all for empty input, which no gzip reader accepts: header, an
    // empty final deflate block, CRC 0 and size 0.
    private static readonly byte[] s_EmptyMember =
    {
        0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0,
    };

    /// <summary>Most bytes one uncompress may give (64 MiB unless set); more fails with a format error,
    /// so a small damaged or hostile input cannot take the memory. Saves and scripts read through it.</summary>
    public static int MaxUncompressedBytes
    {
        get => Volatile.Read(ref s_MaxUncompressedBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref s_MaxUncompressedBytes, Math.Min(value, Array.MaxLength));
        }
    }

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

    public static byte[] UncompressToBytes(byte[] bytes) => UncompressToBytes(bytes, MaxUncompressedBytes);

    /// <summary>The bytes; more than <paramref name="maxBytes"/> of them is a format error.</summary>
    public static byte[] UncompressToBytes(byte[] bytes, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        // The member's closing size field sizes the output once, when it is believable.
        uint declared = bytes.Length >= TrailerSize ? BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4)) : 0;
        int capacity = (int)Math.Min(Math.Min(declared, (uint)maxBytes), (long)bytes.Length * MaxDeflateRatio);

        using var input = new MemoryStream(bytes, false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new BoundedOutput(capacity, maxBytes);
        gzip.CopyTo(output);

        // The codec hands back what it got from a cut-off member without complaint; the member's
        // closing size field must match, or half of the data would pass for all of it.
        if (bytes.Length < TrailerSize || declared != unchecked((uint)output.Length))
            throw new InvalidDataException("The gzip data is cut off.");
        byte[] buffer = output.GetBuffer();
        return buffer.Length == output.Length ? buffer : output.ToArray();
    }

    /// <summary>An in-memory output that refuses to grow past a limit.</summary>
    private sealed class BoundedOutput(int capacity, int maxBytes) : MemoryStream(capacity)
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            Check(count);
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Check(buffer.Length);
            base.Write(buffer);
        }

        public override void WriteByte(byte value)
        {
            Check(1);
            base.WriteByte(value);
        }

        private void Check(int count)
        {
            if (Length + count > maxBytes)
                throw new InvalidDataException(Txt.Format("The gzip data unpacks to more than {0} bytes, the limit.", maxBytes));
        }
    }
}
