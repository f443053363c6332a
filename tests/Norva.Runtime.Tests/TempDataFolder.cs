/*
 * Points the engine's static Application settings at a uniquely named temporary folder, and
 * removes that folder on Dispose. Only the data folder is created; the content path is merely
 * configured.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests;

/// <summary>A fresh data folder for one test, and an analytics helper registered to record into it.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder(bool registerAnalytics = false)
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-test-" + Guid.NewGuid().ToString("N"));
        Data = System.IO.Path.Combine(Root, "data");
        Directory.CreateDirectory(Data);
        Application.Configure(new ApplicationSettings { PersistentDataPath = Data, DataPath = System.IO.Path.Combine(Root, "content") });
        if (registerAnalytics)
        {
            Analytics = new TGAHelper();
            TGAHelper.Registered = Analytics;
        }
    }

    public string Root { get; }
    public string Data { get; }
    /// <summary>
    /// Null unless the constructor was asked to register a helper.
    /// </summary>
    public TGAHelper? Analytics { get; }

    public void Dispose()
    {
        // The registration is static, so it is cleared here to keep it from reaching the next
        // test.
        TGAHelper.Registered = null;
        if (Directory.Exists(Root))
            Directory.Delete(Root, true);
    }
}
