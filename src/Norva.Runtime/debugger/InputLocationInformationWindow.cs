using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Input/Location": the location service, with buttons that start and stop it.</summary>
public sealed class InputLocationInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Input Location Information</b>";

    protected override void DrawButtons() => DrawSensorButtons(() => Sensors.location.Start(), () => Sensors.location.Stop());

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        Sensors.LocationService location = Sensors.location;
        rows.Add(new("Is Enabled By User", Text(location.isEnabledByUser)));
        rows.Add(new("Status", location.status.ToString()));
        if (location.status != Sensors.LocationServiceStatus.Running) return;
        Sensors.LocationInfo d = location.lastData;
        rows.Add(new("Horizontal Accuracy", Text(d.horizontalAccuracy)));
        rows.Add(new("Vertical Accuracy", Text(d.verticalAccuracy)));
        rows.Add(new("Longitude", Text(d.longitude)));
        rows.Add(new("Latitude", Text(d.latitude)));
        rows.Add(new("Altitude", Text(d.altitude)));
        rows.Add(new("Timestamp", Text(d.timestamp)));
    }
}
