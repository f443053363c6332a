using System.Runtime.InteropServices;
using Norva.Engine;

namespace Norva.Game;

/// <summary>While alive, Ctrl+C and a terminate signal ask the frame loop to end (it then sends the quit notice)
/// instead of ending the process on the spot. A second Ctrl+C while the first is pending ends it at once.</summary>
internal sealed class QuitOnSignal : IDisposable
{
    private readonly PosixSignalRegistration m_Interrupt, m_Terminate;

    public QuitOnSignal()
    {
        m_Interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
        m_Terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
    }

    private static void Handle(PosixSignalContext context)
    {
        if (Application.IsQuitRequested) return;
        context.Cancel = true;
        Application.Quit();
    }

    public void Dispose()
    {
        m_Interrupt.Dispose();
        m_Terminate.Dispose();
    }
}
