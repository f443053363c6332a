namespace Norva.Runtime;

/// <summary>Ads, analytics, attribution, push messages, sign-in, consent and purchases.</summary>
public class SDKComponent : NorvaComponent
{
    public TGAHelper? m_TGAHelper;
    public AFHelper? m_AFHelper;
    public FBHelper? m_FBHelper;
    public MAXHelper? m_MAXHelper;

    private bool m_SDKsStarted;

    /// <summary>Starts the helpers that are present; once per process.</summary>
    public void InitSDKs()
    {
        if (m_SDKsStarted)
            return;
        m_SDKsStarted = true;
        m_TGAHelper?.Init();
    }

    /// <summary>Starts the purchase helper's initialisation; there is none yet, so nothing starts.</summary>
    public void InitIAP()
    {
    }

    /// <summary>Consent handling. There is no consent helper yet: handling ends at once, so the launch moves on.</summary>
    public void InitGDPR()
    {
        Log.Warning("No consent helper: consent handling ends at once.");
        NorvaComponentsGroup.GetComponent<EventComponent>()?.FireNow(this, EventCmd.GDPROver,
            new Dictionary<string, object?> { [Constants.Persist.GDPR.ItemKey.GDPROver] = false });
    }
}
