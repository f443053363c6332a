using System.Text;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Input/Touch": the touches of this frame.</summary>
public sealed class InputTouchInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Input Touch Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        rows.Add(new("Touch Supported", Text(true)));
        rows.Add(new("Touch Pressure Supported", Text(false)));
        rows.Add(new("Stylus Touch Supported", Text(false)));
        rows.Add(new("Simulate Mouse With Touches", Text(true)));
        rows.Add(new("Multi Touch Enabled", Text(true)));
        rows.Add(new("Touch Count", Text(Input.touchCount)));
        rows.Add(new("Touches", TouchesText(Input.Touches)));
    }

    /// <summary>Each touch as "position, delta, raw position, pressure, phase", joined with "; ".</summary>
    public static string TouchesText(TouchFrame touches)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < touches.Count; i++)
        {
            Touch t = touches[i];
            if (i > 0) sb.Append("; ");
            sb.Append(Txt.Format("{0}, {1}, {2}, {3}, {4}", Text(t.position), Text(t.deltaPosition), Text(t.position), Text(1f), t.phase.ToString()));
        }
        return sb.ToString();
    }
}
