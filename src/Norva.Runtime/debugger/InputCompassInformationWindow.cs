using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Input/Compass", with buttons that switch it on and off.</summary>
public sealed class InputCompassInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Input Compass Information</b>";

    protected override void DrawButtons() => DrawSensorButtons(() => Sensors.compass.enabled = true, () => Sensors.compass.enabled = false);

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        Sensors.Compass c = Sensors.compass;
        rows.Add(new("Enabled", Text(c.enabled)));
        if (!c.enabled) return;
        rows.Add(new("Heading Accuracy", Text(c.headingAccuracy)));
        rows.Add(new("Magnetic Heading", Text(c.magneticHeading)));
        rows.Add(new("Raw Vector", Text(c.rawVector)));
        rows.Add(new("Timestamp", Text(c.timestamp)));
        rows.Add(new("True Heading", Text(c.trueHeading)));
    }
}
