namespace Norva.Runtime;

/// <summary>Asset bundles, assets and object templates with reference counts.</summary>
public class AssetComponent : NorvaComponent
{
}
