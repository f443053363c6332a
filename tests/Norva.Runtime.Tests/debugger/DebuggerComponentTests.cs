using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Debugger;

public sealed class DebuggerComponentTests : DebuggerTestBed
{
    private const string Awake = "<b><color=#FFFFFFFF>NORVA - </color></b><b>Default</b>";
    private const string Started = "<b><color=#FFFFFFFF>NORVA - </color><b>Default</b></b>";
    private const string Faded = "<b><color=#FFFFFF50>NORVA - </color></b><b>Default</b>";
    // The full window's "Close" label, in window pixels (y down): the fourth of the root toolbar's cells.
    private static readonly Vector2 CloseLabel = new(452, 150);

    public DebuggerComponentTests() => World.Step(2);

    // A tap inside the small window, wherever it is now.
    private void TapIcon()
    {
        Rect icon = Debugger.IconRect;
        TapWindow(icon.x + 30, icon.y + 30);
    }

    private void Run(string step)
    {
        switch (step)
        {
            case "tap": TapIcon(); break;
            case "drag":
                Rect icon = Debugger.IconRect;
                Drag(new Vector2(icon.x + 30, Screen.height - icon.y - 30), new Vector2(icon.x + 130, Screen.height - icon.y - 230));
                break;
            case "idle": Debugger.AgeLastTouch(Debugger.EnterIdleTime + 1); World.Step(); break;
            case "close": TapWindow(CloseLabel.X, CloseLabel.Y); break;
            default: throw new ArgumentException(step);
        }
    }

    [Theory]
    [InlineData("", Definitions.DebugWindowModel.MiniWindow, 0f, 0f, Started)]
    [InlineData("tap", Definitions.DebugWindowModel.FPSWindow, 0f, 0f, Started)]
    [InlineData("tap tap", Definitions.DebugWindowModel.FullWindow, 0f, 0f, Started)]
    [InlineData("tap tap close", Definitions.DebugWindowModel.MiniWindow, 0f, 0f, Started)]
    [InlineData("drag", Definitions.DebugWindowModel.MiniWindow, 100f, 200f, Started)]
    [InlineData("drag tap", Definitions.DebugWindowModel.FPSWindow, 100f, 200f, Started)]
    [InlineData("idle", Definitions.DebugWindowModel.MiniWindow, 0f, 0f, Faded)]
    [InlineData("idle tap", Definitions.DebugWindowModel.MiniWindow, 0f, 0f, Awake)]
    [InlineData("idle tap tap", Definitions.DebugWindowModel.FPSWindow, 0f, 0f, Awake)]
    [InlineData("idle drag", Definitions.DebugWindowModel.MiniWindow, 100f, 200f, Awake)]
    [InlineData("tap idle", Definitions.DebugWindowModel.FPSWindow, 0f, 0f, Faded)]
    [InlineData("tap tap idle", Definitions.DebugWindowModel.FullWindow, 0f, 0f, Started)]
    [InlineData("tap idle tap tap", Definitions.DebugWindowModel.FullWindow, 0f, 0f, Awake)]
    public void Pointer_sequences_give_the_mode_place_and_title(string steps, Definitions.DebugWindowModel mode, float x, float y, string title)
    {
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Run(step);
        Assert.Equal(mode, Debugger.WinModel);
        Assert.Equal(new Vector2(x, y), new Vector2(Debugger.IconRect.x, Debugger.IconRect.y));
        Assert.Equal(title, Debugger.Title);
        if (mode == Definitions.DebugWindowModel.FullWindow)
            Assert.Equal(Vector2.Zero, Debugger.IconRect.size);
        else
            Assert.True(Debugger.IconRect.width > 0 && Debugger.IconRect.height > 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Without_an_idle_time_the_small_window_never_fades(int seconds)
    {
        Debugger.EnterIdleTimeSetting = seconds;
        Debugger.AgeLastTouch(3600);
        World.Step();
        Assert.False(Debugger.IdleState);
        Assert.Equal(Started, Debugger.Title);
    }

    [Fact]
    public void The_blocking_image_lies_exactly_under_the_small_window_and_a_scaled_drag_moves_it_with_the_finger()
    {
        Debugger.WindowScale = 2;
        World.Step(2);
        Rect icon = Debugger.IconRect;
        Assert.Equal(new Rect(icon.x * 2, Screen.height - (icon.y + icon.height) * 2, icon.width * 2, icon.height * 2), BlockScreenRect);

        Drag(new Vector2(20, Screen.height - 20), new Vector2(120, Screen.height - 20));
        World.Step();
        // 100 pixels of finger are 50 GUI units, which are 100 pixels on screen.
        Assert.Equal(icon.x + 50, Debugger.IconRect.x);
        Assert.Equal(120 - 20 + icon.x * 2, BlockScreenRect.x);
        Assert.Equal(Definitions.DebugWindowModel.MiniWindow, Debugger.WinModel);
    }

    [Fact]
    public void A_touch_on_the_debugger_does_not_reach_the_game_button_below_it()
    {
        var canvasGo = new GameObject("GameCanvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var buttonGo = new GameObject("Button");
        var rt = buttonGo.AddComponent<RectTransform>();
        buttonGo.transform.SetParent(canvasGo.transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(Screen.width, Screen.height);
        buttonGo.AddComponent<Image>();
        int clicks = 0;
        buttonGo.AddComponent<Button>().onClick.AddListener(() => clicks++);
        World.Step();

        TapIcon();
        Assert.Equal((0, Definitions.DebugWindowModel.FPSWindow), (clicks, Debugger.WinModel));
        TapWindow(400, 700);
        Assert.Equal(1, clicks);
        TapIcon();
        Assert.Equal(Definitions.DebugWindowModel.FullWindow, Debugger.WinModel);
        // Anywhere on the full window (here its console list) the game hears nothing.
        TapWindow(400, 700);
        TapWindow(300, 60);
        Assert.Equal(1, clicks);
        // Outside it, the game does.
        TapWindow(5, 955);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void In_a_release_run_nothing_shows_and_touches_go_to_the_game()
    {
        Launcher.DevelopMode = false;
        Debugger.SetActiveWindow();
        int lastShown = Debugger.GUIRunner.LastRunFrame;
        World.Step(2);
        Assert.False(Debugger.ActiveWindow);
        Assert.Equal(lastShown, Debugger.GUIRunner.LastRunFrame);
        // The image keeps its last place, but the hit test follows the launcher's setting.
        Assert.True(BlockScreenRect.width > 0);
        Assert.False(Debugger.IsRaycastLocationValid(new Vector2(10, Screen.height - 10), null));
        TapIcon();
        Assert.Equal(Definitions.DebugWindowModel.MiniWindow, Debugger.WinModel);
    }

    [Theory]
    [InlineData(DebuggerActiveWindowType.AlwaysOpen, false, false, true)]
    [InlineData(DebuggerActiveWindowType.OnlyOpenWhenDevelopment, true, false, true)]
    [InlineData(DebuggerActiveWindowType.OnlyOpenWhenDevelopment, false, false, false)]
    [InlineData(DebuggerActiveWindowType.OnlyOpenInEditor, true, false, false)]
    [InlineData(DebuggerActiveWindowType.AlwaysClose, true, false, false)]
    public void The_launcher_setting_decides_whether_the_debugger_opens(DebuggerActiveWindowType setting, bool develop, bool editor, bool active)
    {
        Assert.Equal(editor, Application.isEditor);
        SetSetting(Launcher, setting);
        Launcher.DevelopMode = develop;
        Debugger.SetActiveWindow();
        Assert.Equal(active, Debugger.ActiveWindow);
        Assert.Equal(active, Debugger.IsRaycastLocationValid(new Vector2(10, Screen.height - 10), null));
    }

    [Theory]
    [InlineData(10, 300, 0, 300)]        // nearer the left edge
    [InlineData(10, 10, 10, 0)]          // nearer the top (distances are parts of the screen's size)
    [InlineData(400, 300, 340, 300)]     // the right edge (540 - 200)
    [InlineData(150, 5, 150, 0)]         // the top
    [InlineData(150, 850, 150, 860)]     // the bottom (960 - 100)
    [InlineData(170, 430, 0, 430)]       // equally far from left and right: left wins
    [InlineData(-50, 2000, 0, 860)]      // off screen: clamped first, then the nearest edge
    public void The_glide_target_is_the_nearest_edge_of_the_clamped_window(float x, float y, float tx, float ty)
        => Assert.Equal(new Vector2(tx, ty), Debugger.EdgeTarget(new Rect(x, y, 200, 100)));

    [Fact]
    public void The_clamp_tests_the_lower_bound_first_for_a_window_wider_than_the_screen()
    {
        // x < 0 clamps to 0, which leaves the right edge (a negative distance) nearest;
        // x >= 0 clamps to 540 - 600, which leaves the left edge nearest.
        Assert.Equal(540f - 600f, Debugger.EdgeTarget(new Rect(-5, 400, 600, 100)).X);
        Assert.Equal(0f, Debugger.EdgeTarget(new Rect(5, 400, 600, 100)).X);
    }

    [Fact]
    public void After_a_drag_with_snapping_on_the_window_glides_to_the_edge_and_a_press_stops_it()
    {
        Debugger.StayBorderSetting = true;
        World.Step(2);
        Rect icon = Debugger.IconRect;
        // Nothing to glide to before a drag: the pending marker waits for a pass, and the window never flies off.
        Assert.Equal(new Vector2(0, 0), new Vector2(icon.x, icon.y));
        Drag(new Vector2(30, Screen.height - 30), new Vector2(130, Screen.height - 430));
        // The release frame's GUI passes turned the pending marker into the target; no frame has glided yet.
        float x0 = Debugger.IconRect.x;
        Assert.Equal(100f, x0, 0.5f);
        Assert.Equal(new Vector2(0, 400), Debugger.SnapTarget);
        World.Step();
        // 30 % of the remaining distance per frame, toward the left edge.
        Assert.Equal(x0 * 0.7f, Debugger.IconRect.x, 0.5f);
        World.Step(40);
        Assert.Equal(0f, Debugger.IconRect.x, 0.5f);
        Assert.Equal(400f, Debugger.IconRect.y, 0.5f);

        Drag(new Vector2(30, Screen.height - 430), new Vector2(330, Screen.height - 430));
        World.Step(2);
        Touches.Begin(0, new Vector2(Debugger.IconRect.x + 20, Screen.height - Debugger.IconRect.y - 20));
        World.Step();
        float held = Debugger.IconRect.x;
        World.Step(3);
        Assert.Equal(held, Debugger.IconRect.x);
        Touches.End(0);
        World.Step();
    }

    [Fact]
    public void The_close_label_in_the_pop_up_mode_changes_nothing()
    {
        Debugger.WinModel = Definitions.DebugWindowModel.PopWindow;
        World.Step();
        TapWindow(CloseLabel.X, CloseLabel.Y);
        Assert.Equal(Definitions.DebugWindowModel.PopWindow, Debugger.WinModel);
    }

    [Fact]
    public void Tabs_switch_with_leave_and_enter_and_the_information_level_opens_its_own_toolbar()
    {
        var journal = new List<string>();
        Debugger.RegisterDebuggerWindow("Extra", new JournalWindow("extra", journal));
        Debugger.WinModel = Definitions.DebugWindowModel.FullWindow;
        World.Step();
        // Five labels now (Console, Information, Profiler, Extra, Close); Extra is the fourth.
        float cell = 485f / 5f;
        TapWindow(27.5f + cell * 3.5f, 160);
        Assert.Equal(["init extra", "enter extra"], journal.Take(2));
        Assert.Contains("draw extra", journal);
        Assert.Contains("update extra", journal);
        TapWindow(27.5f + cell * 0.5f, 160);
        Assert.Contains("leave extra", journal);
        Assert.Same(Debugger.Console, Debugger.GetDebuggerWindow("Console"));
    }

    [Fact]
    public void The_pop_up_closes_to_the_full_window_and_copies_the_line_with_its_stack()
    {
        Debugger.WinModel = Definitions.DebugWindowModel.PopWindow;
        Debugger.SelLogString = "line";
        Debugger.SelLogStackTrack = "stack";
        World.Step();
        Rect pop = Debugger.PopWindowRect;
        // The buttons sit at the bottom of the pop-up's content: find COPY and CLOSE by tapping along their row.
        for (float y = 60; y < pop.height && World.Parts.Clipboard.Text == ""; y += 10) TapWindow(pop.width - 80, y);
        Assert.Equal("line\r\nstack", World.Parts.Clipboard.Text);
        Assert.Equal(Definitions.DebugWindowModel.PopWindow, Debugger.WinModel);
        for (float y = 60; y < pop.height && Debugger.WinModel == Definitions.DebugWindowModel.PopWindow; y += 10) TapWindow(60, y);
        Assert.Equal((Definitions.DebugWindowModel.FullWindow, "", ""), (Debugger.WinModel, Debugger.SelLogString, Debugger.SelLogStackTrack));
    }

    [Fact]
    public void Wake_up_registers_the_tab_tree_and_start_sets_the_layout_from_the_screen()
    {
        DebuggerWindowGroup root = (DebuggerWindowGroup)Debugger.GetDebuggerWindow("Information")!;
        Assert.Equal(["System", "Environment", "Screen", "Graphics", "Input", "Other"], root.GetDebuggerWindowNames()!);
        Assert.Equal(11, ((DebuggerWindowGroup)Debugger.GetDebuggerWindow("Profiler/Memory")!).DebuggerWindowCount);
        Assert.Equal(1f, Debugger.WindowScale);
        Assert.Equal(new Rect(13.5f, 48f, 513f, 864f), Debugger.WindowRect);
        Assert.Equal(493f, Debugger.MaxWidth);
        Assert.Equal("60.00", Debugger.CurrentFPS);
    }

    [Fact]
    public void Without_its_image_the_debugger_reports_an_error_and_registers_no_window()
    {
        var go = new GameObject("bare");
        go.AddComponent<DebuggerComponent>();
        var d = go.GetComponent<DebuggerComponent>()!;
        Assert.Null(d.GetDebuggerWindow("Console"));
        Assert.Null(d.BlockRect);
    }
}
