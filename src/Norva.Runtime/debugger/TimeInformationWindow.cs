/*
 * Lists the engine's clocks, time steps and frame counts as pairs of label and text, appended to
 * the caller's list. Several labels share one source: Time.time fills three rows and
 * Time.frameCount two, so those rows show the same clock or counter under different names. The
 * maximum steps, the capture values and the fixed-step flag are constants.
 */
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Other/Time": the engine's clocks.</summary>
public sealed class TimeInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Time Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        rows.Add(new("Time Scale", TimeScaleText(Time.timeScale)));
        rows.Add(new("Realtime Since Startup", Text(Time.realtimeSinceStartup)));
        rows.Add(new("Time Since Level Load", Text(Time.time)));
        rows.Add(new("Time", Text(Time.time)));
        rows.Add(new("Fixed Time", Text(Time.time)));
        rows.Add(new("Unscaled Time", Text(Time.unscaledTime)));
        rows.Add(new("Fixed Unscaled Time", Text(Time.unscaledTime)));
        rows.Add(new("Delta Time", Text(Time.deltaTime)));
        rows.Add(new("Fixed Delta Time", Text(Time.fixedDeltaTime)));
        rows.Add(new("Unscaled Delta Time", Text(Time.unscaledDeltaTime)));
        // Same source as "Fixed Delta Time" above, so this row does not show the effect of a time
        // scale.
        rows.Add(new("Fixed Unscaled Delta Time", Text(Time.fixedDeltaTime)));
        rows.Add(new("Smooth Delta Time", Text(Time.deltaTime)));
        rows.Add(new("Maximum Delta Time", Text(1f / 3f)));
        rows.Add(new("Maximum Particle Delta Time", Text(0.03f)));
        rows.Add(new("Frame Count", Text(Time.frameCount)));
        rows.Add(new("Rendered Frame Count", Text(Time.frameCount)));
        rows.Add(new("Capture Framerate", Text(0)));
        rows.Add(new("Capture Delta Time", Text(0f)));
        rows.Add(new("In Fixed Time Step", Text(false)));
    }

    /// <summary>"{scale} [Pause|Slower|Normal|Faster]".</summary>
    public static string TimeScaleText(float scale)
    {
        // Tested from the bottom up: 0 or less is "Pause", 0.5 "Slower", 2 "Faster", and exactly 1
        // "Normal".
        string word = scale <= 0 ? "Pause" : scale < 1 ? "Slower" : scale > 1 ? "Faster" : "Normal";
        return Txt.Format("{0} [{1}]", Text(scale), word);
    }
}
