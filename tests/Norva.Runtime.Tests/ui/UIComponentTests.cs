/*
 * Exercises UIComponent against the manager and canvases that UITestBed starts: camera lists, the
 * cut-out band, settings passed on to other objects, and requests that lack an argument. xUnit
 * creates a new instance for each test, so each has its own m_Bed, which Dispose tears down. A
 * test registers the panels it opens with Panel and then calls Start before it uses m_Bed.UI.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.UI;

public sealed class UIComponentTests : IDisposable
{
    private readonly UITestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    private static Camera NewCamera(string name) => new GameObject(name).AddComponent<Camera>();

    [Fact]
    public void Camera_lists_add_once_find_remove_and_switch_by_index()
    {
        m_Bed.Start();
        UIComponent ui = m_Bed.UI;
        Camera a = NewCamera("a"), b = NewCamera("b");
        // Adding returns the camera's index. A repeated camera gives its existing index 0, and
        // null gives -1 and is not stored, so the four calls leave two entries.
        Assert.Equal(0, ui.AddScreenUICamera(a));
        Assert.Equal(1, ui.AddScreenUICamera(b));
        Assert.Equal(0, ui.AddScreenUICamera(a));
        Assert.Equal(-1, ui.AddScreenUICamera(null));
        Assert.Equal(2, ui.ScreenUICameras.Count);
        // The component hands out the manager's own list, so a change made through one shows in
        // the other.
        Assert.Same(ui.ScreenUICameras, m_Bed.Manager.ScreenUICameras);
        Assert.Equal((1, -1), (ui.GetScreenUICameraIndex(b), ui.GetScreenUICameraIndex(null)));
        Assert.Null(ui.GetScreenUICamera(2));

        // The index -2 changes nothing and 1 switches off b alone, while -1 is not a position but
        // a request that also reaches a.
        ui.SetScreenUICameraEnable(false, -2);
        Assert.True(a.enabled && b.enabled);
        ui.SetScreenUICameraEnable(false, 1);
        Assert.True(a.enabled);
        Assert.False(b.enabled);
        ui.SetScreenUICameraEnable(false, -1);
        Assert.False(a.enabled);

        // Removal reports whether a camera was taken out, so index 5 and the second removal of a
        // give false. After a is gone, b moves down to index 0.
        Assert.False(ui.RemoveScreenUICameraByIndex(5));
        Assert.True(ui.RemoveScreenUICamera(a));
        Assert.False(ui.RemoveScreenUICamera(a));
        Assert.Same(b, ui.GetScreenUICamera(0));
        // The scene list is separate: a gets index 0 here although b still holds that index in the
        // screen list.
        Assert.Equal(0, ui.AddSceneUICamera(a));
        Assert.True(ui.RemoveSceneUICameraByIndex(0));
    }

    /// <summary>
    /// The band spans the full screen along the cut-out's edge: 120 pixels in height on a 1080 wide
    /// screen give 1080 by 120, and 100 at the side of a 1080 high one give 100 by 1080. Without an
    /// inset both sizes are 0, not a full-width strip of no height.
    /// </summary>
    [Theory]
    [InlineData(1080, 2520, 0f, 120f, 1080f, 120f)]
    [InlineData(2520, 1080, 100f, 0f, 100f, 1080f)]
    [InlineData(1080, 1920, 0f, 0f, 0f, 0f)]
    public void The_cut_out_band_is_the_strip_the_safe_area_leaves_in_canvas_units(int w, int h, float insetX, float insetY, float bandX, float bandY)
    {
        m_Bed.Start();
        Screen.SetResolution(w, h);
        // The insets are static and would carry over into later tests, so the finally block clears
        // them even when an assertion fails.
        Screen.SafeAreaInsets = (insetX, 0, 0, insetY);
        try
        {
            UISystem.Current.Refresh();
            m_Bed.Manager.InitBangsSize();
            // Canvas units per screen pixel; the expected sizes are given in pixels and scaled by
            // this factor.
            float toCanvas = m_Bed.ScreenCanvas.rectTransform.rect.width / w;
            Assert.Equal(bandX * toCanvas, m_Bed.UI.UIBangsSize.X, 2);
            Assert.Equal(bandY * toCanvas, m_Bed.UI.UIBangsSize.Y, 2);
        }
        finally
        {
            Screen.SafeAreaInsets = (0, 0, 0, 0);
        }
    }

    [Fact]
    public void Settings_written_through_the_component_reach_the_manager_and_the_screen_scaler()
    {
        m_Bed.Start();
        m_Bed.UI.DestroyMaxNumPerFrame = 4;
        m_Bed.UI.ScreenWidthHeightMatchValue = 0.25f;
        m_Bed.UI.BlockModalUIsSwitch = true;
        Assert.Equal(4, m_Bed.Manager.DestroyMaxNumPerFrame);
        Assert.Equal(0.25f, m_Bed.ScreenCanvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
        Assert.Equal(new Vector2(1080, 1920), m_Bed.ScreenCanvas.GetComponent<CanvasScaler>()!.referenceResolution);
        Assert.True(m_Bed.Manager.BlockModalUIsSwitch);
        // A 540x960 screen against 1080x1920: both factors are 0.5, so any blend is 0.5.
        Assert.Equal(0.5f, m_Bed.UI.ScreenRatio, 3);
    }

    [Fact]
    public void Requests_without_a_parent_or_list_are_refused()
    {
        m_Bed.Panel("P").Start();
        UIComponent ui = m_Bed.UI;
        Assert.Null(ui.AddUISyncByInfo(UITestBed.Info("P"), null));
        Assert.Null(ui.OpenUISyncByInfo(null));
        ui.GetUIsByInfo(UITestBed.Info("P"), null);
        GameObject opened = ui.OpenUISyncByInfo(UITestBed.Info("P"))!;
        // The list goes in with two entries and must come back with one, so the query may not
        // simply append to what the caller passes.
        var found = new List<GameObject> { opened, opened };
        ui.GetUIsByUIType(UIType.Screen, false, found);
        Assert.Equal([opened], found);
        ui.CloseUIByGO(null, true);
        ui.AddToUnloadUIList(null);
        Assert.True(opened.IsAlive());
    }

    [Fact]
    public void A_screen_canvas_without_its_scaler_leaves_the_component_without_a_manager_and_says_why()
    {
        using var log = new EngineLogCapture();
        m_Bed.Panel("P").Start();
        // Empties the shared component group so that the second set of components built below does
        // not meet the ones the bed started.
        NorvaComponentsGroup.Clear();
        GameObject bare = GameObject.CreateWithRectTransform("Bare");
        var go = new GameObject("Again");
        // The object stays inactive while it is put together, so the components wake only at
        // SetActive(true), when both canvases are assigned.
        go.SetActive(false);
        go.AddComponent<AssetComponent>();
        go.AddComponent<LocalizationComponent>();
        go.AddComponent<ConfigComponent>();
        UIComponent ui = go.AddComponent<UIComponent>();
        ui.ScreenUICanvas = bare.AddComponent<Canvas>();
        ui.SceneUICanvas = m_Bed.SceneCanvas;
        go.SetActive(true);

        Assert.Null(ui.UIManager);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Condition.Contains("CanvasScaler", StringComparison.Ordinal));
        // Without a manager a request returns null instead of throwing, and the step after it must
        // run through as well.
        Assert.Null(ui.OpenUISyncByInfo(UITestBed.Info("P")));
        m_Bed.Step();
    }
}
