namespace Norva.Runtime;

/// <summary>What the ad network tells of one loaded or shown ad.</summary>
public sealed record MAXAdInfo(string AdUnitIdentifier, string NetworkName, string NetworkPlacement, string Placement,
    string CreativeIdentifier, double Revenue)
{
    public override string ToString() => "[AdInfo adUnitIdentifier: " + AdUnitIdentifier + ", networkName: " + NetworkName + ", creativeIdentifier: " + CreativeIdentifier + "]";
}
