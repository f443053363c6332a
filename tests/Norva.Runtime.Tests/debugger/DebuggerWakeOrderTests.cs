using Norva.Engine;
using Norva.Engine.UI;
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
        var host = new GameObject("debugger");
        host.SetActive(false);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.transform.SetParent(host.transform, false);
        var image = new GameObject("Image");
        image.AddComponent<RectTransform>();
        image.transform.SetParent(canvas.transform, false);
        DebuggerComponent debugger = host.AddComponent<DebuggerComponent>();
        host.SetActive(true);
        Assert.False(debugger.ActiveWindow);
        World.Step();
        Assert.True(debugger.ActiveWindow);
        debugger.Console.Shutdown();
    }
}
