/*
 * Shows the quality level in force, lets the player choose another, and lists rendering, shadow
 * and other values beneath it. DrawWindowContent feeds CurrentLevel to a selection grid and hands
 * a changed choice to SetQualityLevel, which stores the index and applies the settings. The three
 * row methods are lazy iterators that Group walks while drawing, after the choice has been
 * handled, so a new level shows in the same pass.
 */
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Other/Quality": the quality level (which the player may change here) and the rendering,
/// shadow and other quality values.</summary>
public sealed class QualityInformationWindow : DebuggerWindowBase
{
    /// <summary>
    /// Enum.GetNames orders the names by value. They serve as grid captions and are indexed by
    /// level, and a grid index is cast back to QualityLevel, so the enum's values must run 0, 1, 2
    /// and so on without gaps.
    /// </summary>
    private static readonly string[] s_LevelNames = Enum.GetNames<QualityLevel>();
    private bool m_ApplyExpensiveChanges;

    public bool ApplyExpensiveChanges => m_ApplyExpensiveChanges;

    /// <summary>The quality level now in force (High until one is chosen).</summary>
    public static int CurrentLevel
        => DeviceQualitySettings.QualityLevelIndex >= 0 && DeviceQualitySettings.QualityLevelIndex < s_LevelNames.Length
            ? DeviceQualitySettings.QualityLevelIndex : (int)QualityLevel.High;

    protected override void DrawWindowContent()
    {
        GUILayout.Label("<b>Quality Level</b>");
        GUILayout.BeginVertical("box");
        // Read once so that the label, the grid and the comparison below agree. A stored index
        // outside the names, such as -1, arrives here as High and is therefore a valid index for
        // s_LevelNames.
        int current = CurrentLevel;
        DrawItem("Current Quality Level", s_LevelNames[current]);
        // The toggle returns its new state, which the field keeps for the next draw.
        m_ApplyExpensiveChanges = GUILayout.Toggle(m_ApplyExpensiveChanges, "Apply expensive changes on quality level change.");
        // Returns the selected index, which is the one passed in when nothing was clicked; the
        // names are laid out three to a row.
        int chosen = GUILayout.SelectionGrid(current, s_LevelNames, 3, GUI.skin.FindStyle("toggle"));
        // Only a real change is applied, otherwise the settings would be set again on each draw.
        if (chosen != current) SetQualityLevel(chosen);
        GUILayout.EndVertical();
        Group("<b>Rendering Information</b>", RenderingRows());
        Group("<b>Shadows Information</b>", ShadowRows());
        Group("<b>Other Information</b>", OtherRows());
    }

    /// <summary>Applies a level's settings; every change here is cheap, so the expensive-changes switch changes nothing more.</summary>
    public static void SetQualityLevel(int level)
    {
        // A level outside the names is ignored: the stored index and the applied settings both
        // stay as they were.
        if (level < 0 || level >= s_LevelNames.Length) return;
        // CurrentLevel reads this index, so it has to change together with the settings applied
        // next, or the window would name a level that is not in force.
        DeviceQualitySettings.QualityLevelIndex = level;
        DevicePerformance.SetQualitySettings((QualityLevel)level);
    }

    private static void Group(string title, IEnumerable<KeyValuePair<string, string>> rows)
    {
        GUILayout.Label(title);
        GUILayout.BeginVertical("box");
        // The iterators run here, one row at a time, so each value is read just before it is
        // drawn.
        foreach (KeyValuePair<string, string> row in rows) DrawItem(row.Key, row.Value);
        GUILayout.EndVertical();
    }

    private static string T(bool v) => v ? "True" : "False";
    private static string T(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static IEnumerable<KeyValuePair<string, string>> RenderingRows()
    {
        yield return new("Active Color Space", "Gamma");
        yield return new("Desired Color Space", "Gamma");
        // Rows built from literals, like this one, stay the same at each level; those read from
        // DeviceQualitySettings can change with it.
        yield return new("Max Queued Frames", T(2));
        yield return new("Pixel Light Count", T(DeviceQualitySettings.PixelLightCount));
        yield return new("Master Texture Limit", T(DeviceQualitySettings.MasterTextureLimit));
        yield return new("Anisotropic Filtering", "Disable");
        yield return new("Anti Aliasing", T(DeviceQualitySettings.AntiAliasing));
        yield return new("Soft Particles", T(DeviceQualitySettings.SoftParticles));
        yield return new("Soft Vegetation", T(false));
        yield return new("Realtime Reflection Probes", T(DeviceQualitySettings.RealtimeReflectionProbes));
        yield return new("Billboards Face Camera Position", T(DeviceQualitySettings.BillboardsFaceCameraPosition));
        yield return new("Resolution Scaling Fixed DPI Factor", T(1));
        yield return new("Texture Streaming Enabled", T(false));
        yield return new("Texture Streaming Add All Cameras", T(false));
        yield return new("Texture Streaming Memory Budget", T(512));
        yield return new("Texture Streaming Renderers Per Frame", T(512));
        yield return new("Texture Streaming Max Level Reduction", T(2));
        yield return new("Texture Streaming Max File IO Requests", T(1024));
    }

    public static IEnumerable<KeyValuePair<string, string>> ShadowRows()
    {
        yield return new("Shadowmask Mode", "Shadowmask");
        // 0 and 1 have their own words; any other value, a negative one included, reads "All".
        yield return new("Shadow Quality", DeviceQualitySettings.Shadows switch { 0 => "Disable", 1 => "HardOnly", _ => "All" });
        yield return new("Shadow Resolution", "Medium");
        yield return new("Shadow Projection", "StableFit");
        yield return new("Shadow Distance", T(40));
        yield return new("Shadow Near Plane Offset", T(3));
        yield return new("Shadow Cascades", T(1));
        yield return new("Shadow Cascade 2 Split", "0.3333333");
        yield return new("Shadow Cascade 4 Split", "<0.06666667, 0.2, 0.4666667>");
    }

    public static IEnumerable<KeyValuePair<string, string>> OtherRows()
    {
        yield return new("Skin Weights", "TwoBones");
        // The only row of this group that is read from the settings.
        yield return new("VSync Count", T(DeviceQualitySettings.VSyncCount));
        yield return new("LOD Bias", T(1));
        yield return new("Maximum LOD Level", T(0));
        yield return new("Particle Raycast Budget", T(256));
        yield return new("Async Upload Time Slice", Txt.Format("{0} ms", 2));
        yield return new("Async Upload Buffer Size", Txt.Format("{0} MB", 4));
        yield return new("Async Upload Persistent Buffer", T(true));
    }
}
