/*
 * Reports the window's size, density, orientation and safe area as pairs of label and text.
 * GetRows reads Screen and Application on each call and appends to the caller's list, using
 * SizeText and SleepTimeoutText where a value needs converting. Full-screen state, brightness,
 * cursor state and refresh rate are constants, not readings.
 */
using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Screen": the window as the game sees it.</summary>
public sealed class ScreenInformationWindow : InformationWindowBase
{
    // What a desktop window refreshes at when the window library does not say.
    private const int RefreshRate = 60;

    public override string Title => "<b>Screen Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        // Kept as reported: at a dpi of 0 the DPI row shows zero, while the two size rows are
        // worked out at 96.
        float dpi = Screen.dpi;
        rows.Add(new("Current Resolution", Resolution(Screen.width, Screen.height)));
        rows.Add(new("Screen Width", SizeText(Screen.width, dpi)));
        rows.Add(new("Screen Height", SizeText(Screen.height, dpi)));
        rows.Add(new("Screen DPI", F2(dpi)));
        rows.Add(new("Screen Orientation", Screen.orientation.ToString()));
        rows.Add(new("Is Full Screen", Text(false)));
        rows.Add(new("Full Screen Mode", "Windowed"));
        rows.Add(new("Sleep Timeout", SleepTimeoutText(Application.sleepTimeout)));
        rows.Add(new("Brightness", F2(1f)));
        rows.Add(new("Cursor Visible", Text(true)));
        rows.Add(new("Cursor Lock State", "None"));
        rows.Add(new("Auto Landscape Left", Text(Screen.autorotateToLandscapeLeft)));
        rows.Add(new("Auto Landscape Right", Text(Screen.autorotateToLandscapeRight)));
        rows.Add(new("Auto Portrait", Text(Screen.autorotateToPortrait)));
        rows.Add(new("Auto Portrait Upside Down", Text(Screen.autorotateToPortraitUpsideDown)));
        rows.Add(new("Safe Area", Text(Screen.safeArea)));
        rows.Add(new("Cutouts", ""));
        // Repeats the current size as the single supported resolution.
        rows.Add(new("Support Resolutions", Resolution(Screen.width, Screen.height)));
    }

    private static string Resolution(int w, int h) => Txt.Format("{0} x {1} @ {2}Hz", w, h, RefreshRate);

    /// <summary>"{px} px / {in} in / {cm} cm"; a dpi of 0 or less counts as 96.</summary>
    public static string SizeText(int pixels, float dpi)
    {
        // The fallback also keeps the divisions below from dividing by zero. With 1920 pixels and
        // a dpi of 0, 1920 / 96 gives 20.00 in and 1920 * 2.54 / 96 gives 50.80 cm.
        float d = dpi > 0 ? dpi : 96f;
        return Txt.Format("{0} px / {1} in / {2} cm", pixels, (pixels / d).ToString("F2", CultureInfo.InvariantCulture),
            (pixels * 2.54f / d).ToString("F2", CultureInfo.InvariantCulture));
    }

    /// <summary>-2: "System Setting"; -1: "Never Sleep"; else the number.</summary>
    public static string SleepTimeoutText(int timeout) => timeout switch
    {
        -2 => "System Setting",
        -1 => "Never Sleep",
        _ => timeout.ToString(CultureInfo.InvariantCulture),
    };
}
