using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Input/Summary": keys, mouse and text input.</summary>
public sealed class InputSummaryInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Input Summary Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        rows.Add(new("Back Button Leaves App", Text(false)));
        rows.Add(new("Device Orientation", Screen.orientation.ToString()));
        rows.Add(new("Mouse Present", Text(true)));
        rows.Add(new("Mouse Position", Text(Input.mousePosition)));
        rows.Add(new("Mouse Scroll Delta", Text(Input.mouseScrollDelta)));
        rows.Add(new("Any Key", Text(Input.State.Held.Count > 0 || Input.GetMouseButton(0))));
        rows.Add(new("Any Key Down", Text(Input.anyKeyDown)));
        rows.Add(new("Input String", Input.inputString));
        rows.Add(new("IME Is Selected", Text(false)));
        rows.Add(new("IME Composition Mode", "Auto"));
        rows.Add(new("Compensate Sensors", Text(Sensors.compensateSensors)));
        rows.Add(new("Composition Cursor Position", Text(System.Numerics.Vector2.Zero)));
        rows.Add(new("Composition String", ""));
    }
}
