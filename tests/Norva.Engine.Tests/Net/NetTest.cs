/*
 * Gives each network test its own scratch folder and a loopback server started on it, and steps
 * the inherited World until a condition holds. Dispose stops the server before the folder it was
 * given is deleted.
 */
using Norva.Testing;

namespace Norva.Engine.Tests.Net;

/// <summary>A headless engine, a loopback server and a scratch folder.</summary>
public abstract class NetTest : EngineTest, IDisposable
{
    protected readonly LoopbackServer Server;
    protected readonly string Folder;

    protected NetTest()
    {
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Server = LoopbackServer.Start(Folder);
    }

    protected int StepUntil(Func<bool> done, int seconds = 10) => FrameSteps.StepUntil(World, done, seconds);

    void IDisposable.Dispose()
    {
        Server.Dispose();
        base.Dispose();
        Directory.Delete(Folder, true);
    }
}
