namespace Norva.Runtime;

/// <summary>Ads, analytics, attribution, push messages, sign-in, consent and purchases.</summary>
public class SDKComponent : NorvaComponent
{
}
