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

    /// <summary>Runs frames, with a short real pause between them, until <paramref name="done"/>; the frames it took.</summary>
    protected int StepUntil(Func<bool> done, int seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "gave up waiting");
            Thread.Sleep(2);
            World.Step();
            frames++;
        }
        return frames;
    }

    void IDisposable.Dispose()
    {
        Server.Dispose();
        base.Dispose();
        Directory.Delete(Folder, true);
    }
}
