using System.Text;

namespace Norva.Runtime;

/// <summary>Base of a versioned binary format: a 3-byte header mark, a version byte, then the payload of
/// that version's callback. Readers dispatch on the version byte, so old data stays readable.</summary>
public abstract class NorvaSerializer<T>
{
    public delegate bool SerializeCallback(BinaryWriter binaryWriter, T data, string? flag);

    public delegate T DeserializeCallback(BinaryReader binaryReader, string? flag);

    public delegate bool TryGetValueCallback(BinaryReader binaryReader, string key, out object? value);

    private readonly Dictionary<byte, SerializeCallback> m_SerializeCallbacks = new();
    private readonly Dictionary<byte, DeserializeCallback> m_DeserializeCallbacks = new();
    private readonly Dictionary<byte, TryGetValueCallback> m_TryGetValueCallbacks = new();
    private byte m_LatestSerializeCallbackVersion;

    /// <summary>The three header bytes of the concrete format.</summary>
    public abstract byte[] GetHeader();

    public void RegisterSerializeCallback(byte version, SerializeCallback? callback)
    {
        if (callback == null)
            throw new NorvaException("序列化回调函数无效。");
        m_SerializeCallbacks[version] = callback;
        if (version > m_LatestSerializeCallbackVersion)
            m_LatestSerializeCallbackVersion = version;
    }

    public void RegisterDeserializeCallback(byte version, DeserializeCallback? callback)
    {
        if (callback == null)
            throw new NorvaException("Deserialize callback 无效。");
        m_DeserializeCallbacks[version] = callback;
    }

    public void RegisterTryGetValueCallback(byte version, TryGetValueCallback? callback)
    {
        if (callback == null)
            throw new NorvaException("尝试从指定流获取指定键的值回调函数无效。");
        m_TryGetValueCallbacks[version] = callback;
    }

    /// <summary>Writes with the latest registered version. The stream is closed afterwards.</summary>
    public bool Serialize(Stream stream, T data, string? flag)
    {
        if (m_SerializeCallbacks.Count <= 0)
            throw new NorvaException("无注册过的序列化回调函数。");
        return Serialize(stream, data, m_LatestSerializeCallbackVersion, flag);
    }

    /// <summary>Writes with the given version. The stream is closed afterwards, also on failure.</summary>
    public bool Serialize(Stream stream, T data, byte version, string? flag)
    {
        using var binaryWriter = new BinaryWriter(stream, Encoding.UTF8);
        // Looked up first, so an unknown version leaves the stream without a stray header.
        if (!m_SerializeCallbacks.TryGetValue(version, out SerializeCallback? callback))
            throw new NorvaException(Txt.Format("序列化回调函数'{0}'不存在。", version));
        byte[] header = GetHeader();
        binaryWriter.Write(header[0]);
        binaryWriter.Write(header[1]);
        binaryWriter.Write(header[2]);
        binaryWriter.Write(version);
        return callback(binaryWriter, data, flag);
    }

    /// <summary>Reads a value written by any registered version. The stream is closed afterwards.</summary>
    public T Deserialize(Stream stream, string? flag)
    {
        using var binaryReader = new BinaryReader(stream, Encoding.UTF8);
        if (!ReadHeader(binaryReader))
            throw new NorvaException("数据头标识无效。");
        byte version = binaryReader.ReadByte();
        if (!m_DeserializeCallbacks.TryGetValue(version, out DeserializeCallback? callback))
            throw new NorvaException(Txt.Format("反序列化回调函数'{0}'不存在。", version));
        return callback(binaryReader, flag);
    }

    /// <summary>Reads the value of one key without reading the whole payload. The stream is closed afterwards.</summary>
    public bool TryGetValue(Stream stream, string key, out object? value)
    {
        value = null;
        using var binaryReader = new BinaryReader(stream, Encoding.UTF8);
        if (!ReadHeader(binaryReader))
            return false;
        byte version = binaryReader.ReadByte();
        if (!m_TryGetValueCallbacks.TryGetValue(version, out TryGetValueCallback? callback))
            return false;
        return callback(binaryReader, key, out value);
    }

    // Stops at the first byte that differs.
    private bool ReadHeader(BinaryReader binaryReader)
    {
        byte[] header = GetHeader();
        return binaryReader.ReadByte() == header[0] && binaryReader.ReadByte() == header[1] && binaryReader.ReadByte() == header[2];
    }
}
