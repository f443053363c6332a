using System.Text;

namespace Norva.Runtime;

/// <summary>7-bit variable-length integers and short XOR-masked strings on binary readers and writers.</summary>
/// <remarks><see cref="BinaryWriter"/> and <see cref="BinaryReader"/> have instance methods named
/// Write7BitEncodedInt64 and Read7BitEncodedInt64, which win over these on method-call syntax; their reader
/// refuses what this one accepts. Call these through the class name.</remarks>
public static class NorvaBinaryExtension
{
    private const int MaxStringBytes = 255;

    // Shared by every masked-string read: one reader thread at a time.
    private static readonly byte[] s_StringBuffer = new byte[MaxStringBytes];

    public static void Write7BitEncodedInt32(this BinaryWriter binaryWriter, int value) =>
        Write7BitEncodedUInt32(binaryWriter, unchecked((uint)value));

    public static void Write7BitEncodedUInt32(this BinaryWriter binaryWriter, uint value)
    {
        while (value >= 0x80)
        {
            binaryWriter.Write((byte)(value | 0x80));
            value >>= 7;
        }
        binaryWriter.Write((byte)value);
    }

    public static int Read7BitEncodedInt32(this BinaryReader binaryReader) => unchecked((int)Read7BitEncodedUInt32(binaryReader));

    /// <summary>At most 5 bytes; bits of the last byte beyond 32 are dropped.</summary>
    public static uint Read7BitEncodedUInt32(this BinaryReader binaryReader)
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = binaryReader.ReadByte();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return value;
        }
        throw new NorvaException("7 bit encoded int 无效。");
    }

    public static void Write7BitEncodedInt64(this BinaryWriter binaryWriter, long value) =>
        Write7BitEncodedUInt64(binaryWriter, unchecked((ulong)value));

    public static void Write7BitEncodedUInt64(this BinaryWriter binaryWriter, ulong value)
    {
        while (value >= 0x80)
        {
            binaryWriter.Write((byte)(value | 0x80));
            value >>= 7;
        }
        binaryWriter.Write((byte)value);
    }

    public static long Read7BitEncodedInt64(this BinaryReader binaryReader) => unchecked((long)Read7BitEncodedUInt64(binaryReader));

    /// <summary>At most 10 bytes; bits of the last byte beyond 64 are dropped.</summary>
    public static ulong Read7BitEncodedUInt64(this BinaryReader binaryReader)
    {
        ulong value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = binaryReader.ReadByte();
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return value;
        }
        throw new NorvaException("7 bit encoded int 无效。");
    }

    /// <summary>One count byte, then the UTF-8 bytes XORed with the key; a count of 0 stands for no text.</summary>
    public static void WriteEncryptedString(this BinaryWriter binaryWriter, string? value, byte[]? encryptBytes)
    {
        if (string.IsNullOrEmpty(value))
        {
            binaryWriter.Write((byte)0);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        // The text itself may be secret, so only its size goes into the message.
        if (bytes.Length > MaxStringBytes)
            throw new NorvaException(Txt.Format("String '{0}' is too long.", Txt.Format("{0} bytes", bytes.Length)));
        Encryption.GetSelfXorBytes(bytes, encryptBytes);
        binaryWriter.Write((byte)bytes.Length);
        binaryWriter.Write(bytes);
    }

    public static string? ReadEncryptedString(this BinaryReader binaryReader, byte[]? encryptBytes)
    {
        byte length = binaryReader.ReadByte();
        if (length <= 0)
            return null;
        try
        {
            // Exactly the counted bytes, or the end-of-stream error: a short read must not decode stale buffer bytes.
            int offset = 0;
            while (offset < length)
            {
                int read = binaryReader.Read(s_StringBuffer, offset, length - offset);
                if (read <= 0)
                    throw new EndOfStreamException();
                offset += read;
            }
            Encryption.GetSelfXorBytes(s_StringBuffer, encryptBytes, length);
            return Encoding.UTF8.GetString(s_StringBuffer, 0, length);
        }
        finally
        {
            Array.Clear(s_StringBuffer, 0, length);
        }
    }
}
