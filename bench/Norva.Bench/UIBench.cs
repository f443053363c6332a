/*
 * Times engine frames that show a generated screen prefab, first headless and then in a window.
 * Each pass writes the prefab as JSON into a temporary folder, packs it into bundles, points the
 * application settings at them, creates a world and opens the screen through the UI component.
 * Frame cost is a median over rounds of world steps, taken once before the services exist and once
 * with the screen open. The settings and the component group are static, so each pass resets them
 * when it ends, after its world has been disposed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Pack;
using Norva.Runtime;
using IOPath = System.IO.Path;

namespace Norva.Bench;

/// <summary>
/// One screen of 200 images and 100 texts opened through the UI component: the headless frame
/// (UI manager steps, layout, pointer, draw-list build) against 12 % of a 60 Hz frame.
/// </summary>
public static class UIBench
{
    private const int Images = 200, Texts = 100, FramesPerRound = 20;
    /// <summary>
    /// The headless goal is 0.12 of 16.67 ms, which is 2.00 ms.
    /// </summary>
    private const double FrameMs = 1000.0 / 60.0, Share = 0.12;

    /// <summary>
    /// The windowed goal is looser, 0.5 of 16.67 ms or 8.33 ms, because that time covers the full
    /// frame in the window.
    /// </summary>
    private const double WindowShare = 0.5;

    /// <summary>Headless always; in the window too when there is a display (under Xvfb, say).</summary>
    public static bool Run()
    {
        // The headless pass goes first, so its figures are printed before a display is asked for.
        // The &= below does not short-circuit, so the window is measured even after a headless
        // miss.
        bool met = Measure(window: false);
        Harness.RequireDisplay("the UI's window frame");
        met &= Measure(window: true);
        return met;
    }

    private static bool Measure(bool window)
    {
        string root = IOPath.Combine(IOPath.GetTempPath(), "norva-uibench-" + Guid.NewGuid().ToString("N"));
        try
        {
            string assets = IOPath.Combine(root, "src", "Assets");
            Directory.CreateDirectory(IOPath.Combine(assets, "Bench", "UI"));
            // Folder and file name must agree with the ABPath and AssetName used to open the
            // screen below.
            File.WriteAllText(IOPath.Combine(assets, "Bench", "UI", "Screen.prefab"), ScreenTemplate());
            string streaming = IOPath.Combine(root, "streaming");
            BundlePacker.Pack(assets, IOPath.Combine(streaming, "AssetBundles", "Android"), new PackSettings());
            Application.Configure(new ApplicationSettings { PersistentDataPath = IOPath.Combine(root, "persistent"), StreamingAssetsPath = streaming });
            Norva.Engine.Debug.WriteToConsole = false;

            NorvaComponentsGroup.Clear();
            using World world = window ? World.Create(new RaylibBackend("Norva UI bench")) : World.CreateHeadless(1f / 60f, 540, 960);
            // In the window the frame rate cap would measure the wait, not the work (a new engine starts at the default).
            Application.vSyncCount = 0;
            Application.targetFrameRate = 100_000;
            // Taken before any canvas or service exists. It is printed for comparison and is not
            // subtracted from the frame judged below.
            double empty = MeasureFrame(world);

            UIComponent ui = StartServices();
            GameObject? screen = ui.OpenUISyncByInfo(new UIInfo { UIType = UIType.Screen, ABPath = "Assets/Bench/UI", AssetName = "Screen" });
            if (screen == null)
            {
                throw Harness.CannotMeasure("the bench screen did not open");
            }
            // One untimed frame runs with the screen open before measuring begins.
            world.Step();
            double frame = MeasureFrame(world);
            // The template holds 301 graphics: the background, 200 cells and 100 labels. The
            // number drawn is reported but does not affect the result.
            int drawn = UISystem.Current.DrawnGraphics;

            double share = window ? WindowShare : Share;
            double goalMs = FrameMs * share;
            double uiMs = frame / 1e6;
            bool met = uiMs < goalMs;
            string kind = window ? "full frame in the window" : "headless frame";
            Console.WriteLine($"ui: a screen of {Images} images and {Texts} texts ({drawn} graphics drawn per frame)");
            Console.WriteLine($"  {kind} {uiMs:F3} ms (an empty frame {empty / 1e6:F3} ms)");
            Console.WriteLine($"  {uiMs / FrameMs * 100:F1} % of a 60 Hz frame (goal < {share * 100:F0} %, {goalMs:F2} ms): {(met ? "met" : "MISSED")}");
            return met;
        }
        finally
        {
            // The world was declared inside the try block, so it is already disposed when this
            // cleanup runs, also after an exception.
            NorvaComponentsGroup.Clear();
            Application.targetFrameRate = -1;
            Application.Configure(new ApplicationSettings());
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns nanoseconds per frame: the harness gives the median for a round of 20 steps, which
    /// is divided by 20.
    /// </summary>
    private static double MeasureFrame(World world) => Harness.MedianNanoseconds(() =>
    {
        for (int f = 0; f < FramesPerRound; f++)
            world.Step();
    }, warmupSeconds: 1.0) / FramesPerRound;

    private static UIComponent StartServices()
    {
        GameObject canvasGo = GameObject.CreateWithRectTransform("ScreenUICanvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().uiScaleMode = ScaleMode.ScaleWithScreenSize;
        canvasGo.AddComponent<GraphicRaycaster>();
        canvasGo.AddComponent<CanvasGroup>();
        GameObject sceneGo = GameObject.CreateWithRectTransform("SceneUICanvas");
        sceneGo.AddComponent<Canvas>();
        sceneGo.AddComponent<CanvasScaler>();
        sceneGo.AddComponent<GraphicRaycaster>();
        sceneGo.AddComponent<CanvasGroup>();

        var go = new GameObject("Framework");
        // The object stays inactive while its components are added and both canvases are assigned,
        // so activation finds the whole set in place. The manifest is loaded after that and before
        // any screen is opened.
        go.SetActive(false);
        go.AddComponent<LauncherComponent>().EditorResourceMode = false;
        AssetComponent asset = go.AddComponent<AssetComponent>();
        go.AddComponent<ConfigComponent>();
        go.AddComponent<PersistComponent>();
        go.AddComponent<LocalizationComponent>();
        UIComponent ui = go.AddComponent<UIComponent>();
        ui.ScreenUICanvas = canvasGo.GetComponent<Canvas>();
        ui.SceneUICanvas = sceneGo.GetComponent<Canvas>();
        go.SetActive(true);
        asset.LoadManifest();
        return ui;
    }

    // A grid of coloured cells over the screen and rows of labels between them.
    private static string ScreenTemplate()
    {
        var children = new StringBuilder();
        for (int i = 0; i < Images; i++)
        {
            // Ten columns 100 apart, and rows going down by 90. Cell 37 is in column 7, row 3, so
            // it lies at x = 250, y = 630.
            float x = -450 + i % 10 * 100, y = 900 - i / 10 * 90;
            // Red stays within 40 to 239, so it fills exactly two hex digits: i = 10 gives 210, or
            // D2. The comma after the last cell is valid JSON because the labels follow it.
            children.Append(Rect("Cell" + i, x, y, 90, 80, $$"""{ "type": "Norva.Engine.UI.Image", "fields": { "m_Color": "#{{(i * 37 % 200 + 40):X2}}6699FF" } }""")).Append(',');
        }
        for (int i = 0; i < Texts; i++)
        {
            float x = -400 + i % 5 * 200, y = 880 - i / 5 * 90;
            // Labels alternate between Latin and Chinese text, so both kinds of glyph are drawn.
            string text = i % 2 == 0 ? "Score " + i.ToString(CultureInfo.InvariantCulture) : "得分 " + i.ToString(CultureInfo.InvariantCulture);
            children.Append(Rect("Label" + i, x, y, 180, 60, $$"""{ "type": "Norva.Engine.UI.Text", "fields": { "m_Text": "{{text}}", "m_FontSize": 36, "m_Alignment": "MiddleCenter", "m_RaycastTarget": false } }"""));
            // The last label gets no comma, since it closes the JSON array.
            if (i < Texts - 1) children.Append(',');
        }
        return $$"""{ "objects": [ { "name": "Screen", "rectTransform": true, "components": [ { "type": "Norva.Engine.UI.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } }, { "type": "Norva.Engine.UI.Image", "fields": { "m_Color": "#202830FF" } } ], "children": [ {{children}} ] } ] }""";
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal separator, as JSON needs. Name and
    /// graphic are inserted unescaped, so callers must pass text that is valid there.
    /// </summary>
    private static string Rect(string name, float x, float y, float w, float h, string graphic)
        => string.Create(CultureInfo.InvariantCulture, $$"""{ "name": "{{name}}", "rectTransform": true, "components": [ { "type": "Norva.Engine.UI.RectTransform", "fields": { "m_AnchoredPosition": [{{x}}, {{y}}], "m_SizeDelta": [{{w}}, {{h}}] } }, {{graphic}} ] }""");
}
