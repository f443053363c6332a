/*
 * Lists the device's identity, processor, memory, operating system, battery and supported features
 * as pairs of label and text. GetRows reads SystemInfo on each call and appends to the caller's
 * list without clearing it. Values that are already text go in unchanged, while counts and flags
 * pass through Text.
 */
using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/System": the device.</summary>
public sealed class SystemInformationWindow : InformationWindowBase
{
    public override string Title => "<b>System Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        rows.Add(new("Device Unique ID", SystemInfo.deviceUniqueIdentifier));
        rows.Add(new("Device Name", SystemInfo.deviceName));
        rows.Add(new("Device Type", SystemInfo.deviceType));
        rows.Add(new("Device Model", SystemInfo.deviceModel));
        rows.Add(new("Processor Type", SystemInfo.processorType));
        rows.Add(new("Processor Count", Text(SystemInfo.processorCount)));
        // The unit is only appended, here and in the memory row; the number is not converted, so
        // the source must already be in MHz or MB.
        rows.Add(new("Processor Frequency", Txt.Format("{0} MHz", SystemInfo.processorFrequency)));
        rows.Add(new("System Memory Size", Txt.Format("{0} MB", SystemInfo.systemMemorySize)));
        rows.Add(new("Operating System Family", SystemInfo.operatingSystemFamily));
        rows.Add(new("Operating System", SystemInfo.operatingSystem));
        rows.Add(new("Battery Status", SystemInfo.batteryStatus));
        // The level is a fraction, not a percentage: the P0 format multiplies by 100, so 0.5 reads
        // "50 %", while -1 reads "Unavailable".
        rows.Add(new("Battery Level", BatteryLevelText(SystemInfo.batteryLevel)));
        rows.Add(new("Supports Audio", Text(SystemInfo.supportsAudio)));
        rows.Add(new("Supports Location Service", Text(SystemInfo.supportsLocationService)));
        rows.Add(new("Supports Accelerometer", Text(SystemInfo.supportsAccelerometer)));
        rows.Add(new("Supports Gyroscope", Text(SystemInfo.supportsGyroscope)));
        rows.Add(new("Supports Vibration", Text(SystemInfo.supportsVibration)));
    }

    /// <summary>"Unavailable" below 0, else a whole percentage ("50 %").</summary>
    public static string BatteryLevelText(float level) => level < 0 ? "Unavailable" : level.ToString("P0", CultureInfo.InvariantCulture);
}
