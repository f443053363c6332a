using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Norva.Engine;

namespace Norva.Runtime.Tests.Assets;

/// <summary>
/// A temporary data folder shared by successive "runs": each run is a new headless world with a
/// fresh service registry, as when the program starts again.
/// </summary>
public abstract class DataFolderTest : IDisposable
{
    protected readonly string DataPath = Directory.CreateTempSubdirectory("norva-data-").FullName;
    private readonly List<string> m_Errors = new();
    private readonly LogCallback m_Listener;

    protected DataFolderTest()
    {
        Debug.WriteToConsole = false;
        m_Listener = (text, _, type) => { if (type is LogType.Error or LogType.Exception) lock (m_Errors) m_Errors.Add(text); };
        Debug.LogMessageReceived += m_Listener;
        Application.Configure(new ApplicationSettings { PersistentDataPath = DataPath });
        NewRun();
    }

    protected string FragmentFolder => System.IO.Path.Combine(DataPath, "PersistFileFragments");

    protected IReadOnlyList<string> Errors { get { lock (m_Errors) return m_Errors.ToArray(); } }

    /// <summary>Ends the current run without quitting (unsaved data is lost) and starts the next one.</summary>
    protected void NewRun()
    {
        NorvaComponentsGroup.Clear();
        World.CreateHeadless(0.1f);
    }

    protected static T AddService<T>() where T : Component => new GameObject(typeof(T).Name).AddComponent<T>();

    public virtual void Dispose()
    {
        NorvaComponentsGroup.Clear();
        if (World.HasCurrent) World.Current.Dispose();
        Debug.LogMessageReceived -= m_Listener;
        Debug.WriteToConsole = true;
        Directory.Delete(DataPath, recursive: true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>The stored layers written out independently of the store, to check files against the format.</summary>
public static class StoredFormat
{
    public static string DecodeAes(string base64)
    {
        byte[] input = Convert.FromBase64String(base64);
        using Aes aes = Aes.Create();
        aes.Key = input[..16];
        return Encoding.UTF8.GetString(aes.DecryptCbc(input[32..], input[16..32], PaddingMode.PKCS7));
    }

    public static string EncodeAes(string text)
    {
        byte[] key = RandomNumberGenerator.GetBytes(16), iv = RandomNumberGenerator.GetBytes(16);
        using Aes aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String([.. key, .. iv, .. aes.EncryptCbc(Encoding.UTF8.GetBytes(text), iv, PaddingMode.PKCS7)]);
    }

    public static string Gunzip(string base64)
    {
        using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(base64)), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        return Encoding.UTF8.GetString(plain.ToArray());
    }

    public static string Gzip(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return Convert.ToBase64String(output.ToArray());
    }

    /// <summary>The JSON inside a section file or an item entry.</summary>
    public static string Open(string stored) => Gunzip(DecodeAes(stored));

    public static string Seal(string json) => EncodeAes(Gzip(json));
}
