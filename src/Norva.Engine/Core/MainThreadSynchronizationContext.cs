namespace Norva.Engine;

/// <summary>Continuations posted here run on the main thread, in the frame loop's drain.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    // How often a waiting sender looks whether its engine is still the one running.
    private const int SendPollMilliseconds = 20;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        MainThread.Post(() => d(state));
    }

    /// <summary>Runs at once on the main thread; from another thread it waits until a drain has run it, and
    /// gives up (an error to the caller) when the engine it was sent to is replaced or shut down first.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (MainThread.IsMainThread)
        {
            d(state);
            return;
        }
        int generation = MainThread.Generation;
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        MainThread.PostForThisEngine(generation, () =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        while (!done.Wait(SendPollMilliseconds))
        {
            if (MainThread.Generation != generation)
                throw new InvalidOperationException("A call sent to the main thread was not run: its engine is gone.");
        }
        if (failure != null)
            throw new InvalidOperationException("A call sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}
