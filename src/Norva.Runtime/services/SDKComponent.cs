namespace Norva.Runtime;

/// <summary>Ads, analytics, attribution, push messages, sign-in, consent and purchases.</summary>
public class SDKComponent : NorvaComponent
{
    public AFHelper? m_AFHelper;
    public FBHelper? m_FBHelper;
    public MAXHelper? m_MAXHelper;
}
