/*
 * Checks that a debugger waking after its launcher stays closed at first and takes the launcher's
 * setting during the next world step.
 */
using Norva.Engine;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Debugger;

public sealed class DebuggerWakeOrderTests : FrameworkTest
{
    [Fact]
    public void A_debugger_that_wakes_after_the_launcher_still_opens_from_its_setting_at_start()
    {
        LauncherComponent launcher = AddService<LauncherComponent>();
        DebuggerTestBed.SetSetting(launcher, DebuggerActiveWindowType.OnlyOpenWhenDevelopment);
        launcher.DevelopMode = true;
        GameObject host = DebuggerTestBed.NewHost();
        DebuggerComponent debugger = host.AddComponent<DebuggerComponent>();
        // NewHost hands the object over inactive, so the debugger wakes only here, with the
        // launcher's setting already in place.
        host.SetActive(true);
        Assert.False(debugger.ActiveWindow);
        World.Step();
        Assert.True(debugger.ActiveWindow);
        debugger.Console.Shutdown();
    }
}
