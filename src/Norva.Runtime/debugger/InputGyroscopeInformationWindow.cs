using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Input/Gyroscope", with buttons that switch it on and off.</summary>
public sealed class InputGyroscopeInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Input Gyroscope Information</b>";

    protected override void DrawButtons() => DrawSensorButtons(() => Sensors.gyro.enabled = true, () => Sensors.gyro.enabled = false);

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        Sensors.Gyroscope g = Sensors.gyro;
        rows.Add(new("Enabled", Text(g.enabled)));
        if (!g.enabled) return;
        rows.Add(new("Update Interval", Text(g.updateInterval)));
        rows.Add(new("Attitude", Text(Mathf.ToEuler(g.attitude))));
        rows.Add(new("Gravity", Text(g.gravity)));
        rows.Add(new("Rotation Rate", Text(g.rotationRate)));
        rows.Add(new("Rotation Rate Unbiased", Text(g.rotationRateUnbiased)));
        rows.Add(new("User Acceleration", Text(g.userAcceleration)));
    }
}
