namespace Norva.Runtime;

/// <summary>Version checks and staged downloads of changed bundles.</summary>
public class HotfixComponent : NorvaComponent
{
}
