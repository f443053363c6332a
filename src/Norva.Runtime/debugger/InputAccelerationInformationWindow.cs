using System.Text;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Input/Acceleration": the accelerometer.</summary>
public sealed class InputAccelerationInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Input Acceleration Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        IReadOnlyList<(System.Numerics.Vector3 acceleration, float deltaTime)> events = Sensors.accelerationEvents;
        var sb = new StringBuilder();
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) sb.Append("; ");
            sb.Append(Txt.Format("{0}, {1}", Text(events[i].acceleration), Text(events[i].deltaTime)));
        }
        rows.Add(new("Acceleration", Text(Sensors.acceleration)));
        rows.Add(new("Acceleration Event Count", Text(events.Count)));
        rows.Add(new("Acceleration Events", sb.ToString()));
    }
}
