using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Other/Web Player": the page a browser build runs from.</summary>
public sealed class WebPlayerInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Web Player Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows) => rows.Add(new("Absolute URL", Application.absoluteURL));
}
