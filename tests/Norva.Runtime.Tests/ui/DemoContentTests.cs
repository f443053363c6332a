/*
 * Runs the sample game's Lua UI demo on the shipped bundles, from opening it by script to clicking
 * through it with simulated mouse input. One test follows the dialog and the screen beneath it
 * through two clicks, the other measures managed allocations per frame once the demo is idle. Both
 * depend on stepping the bed, since loading and input take effect over frames.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.UI;

/// <summary>The sample game's UI demo module, run on the bundles the build packs from content.</summary>
public sealed class DemoContentTests : IDisposable
{
    private readonly UITestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    [Fact]
    public void The_demo_opens_a_screen_and_a_modal_dialog_over_it_whose_button_closes_the_dialog()
    {
        m_Bed.Start(shipped: true);
        m_Bed.Lua.Env!.DoString("require('ui.demo').Open()");
        m_Bed.Step(4);

        UIManager m = m_Bed.Manager;
        GameObject dialog = m.CurModalUI!.gameObject;
        GameObject screen = m.UnModalUIList.Single().gameObject;
        Assert.Equal(("DemoDialog", "DemoScreen"), (dialog.name, screen.name));
        // The higher sorting order puts the dialog in front, which the backdrop click below relies
        // on.
        Assert.True(dialog.GetComponent<Canvas>()!.sortingOrder > screen.GetComponent<Canvas>()!.sortingOrder);
        Text subtitle = screen.transform.Find("Subtitle")!.GetComponent<Text>()!;
        Assert.Contains("方块", subtitle.text);
        Assert.Equal("WenQuanYiMicroHei", subtitle.font!.name);
        Assert.NotNull(screen.transform.Find("Logo")!.GetComponent<Image>()!.sprite);

        RectTransform ok = (RectTransform)dialog.transform.Find("Panel")!.Find("OkButton")!;
        // Read while the dialog is alive and kept for the second click, after the backdrop has
        // been tried.
        Vector2 at = ok.GetScreenRect().center;
        // The dim backdrop of the dialog keeps clicks off the screen below.
        Input.State.MousePosition = new Vector2(10, 10);
        // Press and release fall in separate frames, so the click is seen as a button going down
        // and then up.
        Input.State.PressMouse(0);
        m_Bed.Step();
        Input.State.ReleaseMouse(0);
        m_Bed.Step();
        Assert.True(dialog.IsAlive());

        Input.State.MousePosition = at;
        Input.State.PressMouse(0);
        m_Bed.Step();
        Input.State.ReleaseMouse(0);
        m_Bed.Step();

        Assert.False(dialog.IsAlive());
        Assert.Null(m.CurModalUI);
        Assert.True(screen.IsAlive());
        // The log line shows that the button reached its Lua handler, not just that the dialog
        // went away.
        Assert.Contains("Lua: dialog OK", m_Bed.Logged(LogType.Log));
        Assert.Empty(m_Bed.Logged(LogType.Error));
        Assert.Empty(m_Bed.Logged(LogType.Exception));
    }

    [Fact]
    public void Steady_frames_with_the_demo_open_allocate_nothing()
    {
        m_Bed.Start(shipped: true);
        m_Bed.Lua.Env!.DoString("require('ui.demo').Open()");
        // Loads finish, delayed unloads run out, the first layout settles.
        m_Bed.Step(240);

        // The scripting bridge's once-a-second tick reads through the bridge; every other frame makes nothing.
        var allocating = new List<long>();
        for (int frame = 0; frame < 60; frame++)
        {
            // Taken before the step, so a frame in which the count moved can be told apart and
            // left out. The list grows only after bytes is computed, so its own allocation is not
            // measured.
            int ticks = m_Bed.Lua.TickCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            m_Bed.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0 && m_Bed.Lua.TickCount == ticks) allocating.Add(bytes);
        }

        // Holding the byte counts in a list makes a failure show how much was allocated and in how
        // many frames.
        Assert.Empty(allocating);
    }
}
