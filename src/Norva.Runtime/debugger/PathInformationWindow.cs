/*
 * Lists the application's folders and its console log path, read from Application each time
 * GetRows is called. Rows are appended to the caller's list, which is not cleared here, so reusing
 * a filled list would repeat them.
 */
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Other/Path": the application's folders.</summary>
public sealed class PathInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Path Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        rows.Add(new("Data Path", Application.dataPath));
        rows.Add(new("Persistent Data Path", Application.persistentDataPath));
        rows.Add(new("Streaming Assets Path", Application.streamingAssetsPath));
        rows.Add(new("Temporary Cache Path", Application.temporaryCachePath));
        rows.Add(new("Console Log Path", Application.consoleLogPath));
    }
}
