namespace Norva.Runtime;

/// <summary>Package downloads.</summary>
public class DownloadComponent : NorvaComponent
{
}
