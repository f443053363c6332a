using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The platform services: holds the SDK helpers and the settings they and the built-in screens
/// need, and starts the helpers in one fixed order.</summary>
public class SDKComponent : NorvaComponent
{
    public bool m_TGADisable;
    public bool m_FixedAFInitTiming;
    public bool m_TestFirebaseCrashlytics;
    public bool m_IsOpenGDPR = true;
    public string? m_UIGDPRABPath;
    public string? m_UIGDPRAssetName;
    public bool m_RequestAndroidNotifyPermissionOnLaunching = true;
    public int m_RetryLoadAdMaxNum;
    public int m_RetryLoadAdInterval;
    public int m_BannerILRDMaxNum;
    public int m_RVAndInterEffectiveTime;
    public TaichiType m_TaichiTypeForIAA = TaichiType.IAA_V2;
    public string? m_UIAppReviewABPath;
    public string? m_UIAppReviewAssetName;
    public string? m_UIAppFeedbackABPath;
    public string? m_UIAppFeedbackAssetName;
    public bool m_OpenCustomReviewFeedback;

    public PermissionHelper? m_PermissionHelper;
    public AFHelper? m_AFHelper;
    public TGAHelper? m_TGAHelper;
    public FirebaseHelper? m_FirebaseHelper;
    public FBHelper? m_FBHelper;
    public IAPHelper? m_IAPHelper;
    public MAXHelper? m_MAXHelper;
    public AppleHelper? m_AppleHelper;
    public GoogleSignInHelper? m_GoogleSignInHelper;
    public GDPRHelper? m_GDPRHelper;
    public ReviewHelper? m_ReviewHelper;

    private readonly UpdateActionQueue m_UpdateActions = new();
    private bool m_SDKsStarted;

    public bool FixedAFInitTiming => m_FixedAFInitTiming;
    public bool IsOpenGDPR => m_IsOpenGDPR;
    public string? UIGDPRABPath => m_UIGDPRABPath;
    public string? UIGDPRAssetName => m_UIGDPRAssetName;
    public bool RequestAndroidNotifyPermissionOnLaunching => m_RequestAndroidNotifyPermissionOnLaunching;
    public TaichiType TaichiTypeForIAA => m_TaichiTypeForIAA;
    public string? UIAppReviewABPath => m_UIAppReviewABPath;
    public string? UIAppReviewAssetName => m_UIAppReviewAssetName;
    public string? UIAppFeedbackABPath => m_UIAppFeedbackABPath;
    public string? UIAppFeedbackAssetName => m_UIAppFeedbackAssetName;
    public bool OpenCustomReviewFeedback => m_OpenCustomReviewFeedback;

    public PermissionHelper? PermissionHelper => m_PermissionHelper.OrNull();
    public AFHelper? AFHelper => m_AFHelper.OrNull();
    public TGAHelper? TGAHelper => m_TGAHelper.OrNull();
    public FirebaseHelper? FirebaseHelper => m_FirebaseHelper.OrNull();
    public FBHelper? FBHelper => m_FBHelper.OrNull();
    public IAPHelper? IAPHelper => m_IAPHelper.OrNull();
    public MAXHelper? MAXHelper => m_MAXHelper.OrNull();
    public AppleHelper? AppleHelper => m_AppleHelper.OrNull();
    public GoogleSignInHelper? GoogleSignInHelper => m_GoogleSignInHelper.OrNull();
    public GDPRHelper? GDPRHelper => m_GDPRHelper.OrNull();
    public ReviewHelper? ReviewHelper => m_ReviewHelper.OrNull();

    /// <summary>Starts the helpers that are present, in the fixed order; once per process. A helper whose
    /// start fails is logged and the ones after it still start.</summary>
    public void InitSDKs()
    {
        if (m_SDKsStarted)
            return;
        m_SDKsStarted = true;
        Guard(nameof(InitPermission), InitPermission);
        Guard(nameof(InitTGA), InitTGA);
        if (m_FixedAFInitTiming)
            Guard(nameof(InitAF), () => InitAF(TGAHelper?.GetDeviceID()));
        Guard(nameof(InitFirebase), InitFirebase);
        Guard(nameof(InitFB), InitFB);
        Guard(nameof(InitMAX), InitMAX);
        Guard(nameof(InitApple), InitApple);
        Guard(nameof(InitGoogleSignIn), InitGoogleSignIn);
        Guard(nameof(InitReview), InitReview);
    }

    private static void Guard(string step, Action start)
    {
        try { start(); }
        catch (Exception e)
        {
            Log.Error("{0} failed: {1}", step, e.Message);
            // The framework's own errors (a missing or damaged setting) say all in their message; anything else is a fault
            // whose stack the developer needs.
            if (e is not NorvaException) Debug.LogException(e);
        }
    }

    public void InitPermission() => PermissionHelper?.Init();

    public void InitTGA() => TGAHelper?.Init(m_TGADisable);

    public void InitAF(string? customerUserId)
    {
        if (string.IsNullOrEmpty(customerUserId))
            return;
        AFHelper?.Init(customerUserId);
    }

    public void InitFirebase()
    {
        FirebaseHelper? firebase = FirebaseHelper;
        if (firebase == null)
            return;
        firebase.TestFirebaseCrashlytics = m_TestFirebaseCrashlytics;
        firebase.Init();
    }

    /// <summary>The social-network helper has no start step.</summary>
    public void InitFB()
    {
    }

    public void InitMAX()
    {
        MAXHelper? max = MAXHelper;
        if (max == null)
            return;
        max.RetryLoadAdMaxNum = m_RetryLoadAdMaxNum;
        max.RetryLoadAdInterval = m_RetryLoadAdInterval;
        max.BannerILRDMaxNum = m_BannerILRDMaxNum;
        max.RVAndInterEffectiveTime = m_RVAndInterEffectiveTime;
        max.Init();
    }

    public void InitApple() => AppleHelper?.Init();

    public void InitGoogleSignIn() => GoogleSignInHelper?.Init();

    public void InitReview() => ReviewHelper?.Init();

    /// <summary>Starts consent handling, whose end is <see cref="EventCmd.GDPROver"/>. With no consent
    /// helper, or one that cannot start, handling ends at once with false, so the launch never waits for ever.</summary>
    public void InitGDPR()
    {
        GDPRHelper? gdpr = GDPRHelper;
        bool started = false;
        if (gdpr != null)
        {
            try { started = gdpr.Init(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (started)
            return;
        Log.Warning(gdpr == null ? "No consent helper: consent handling ends at once." : "The consent helper cannot start: consent handling ends at once.");
        Services.Event?.FireNow(this, EventCmd.GDPROver,
            new Dictionary<string, object?> { [Constants.Persist.GDPR.ItemKey.GDPROver] = false });
    }

    public void InitIAP() => IAPHelper?.Init();

    /// <summary>Runs <paramref name="action"/> on the main thread in a coming update: through the ads
    /// helper's queue when there is one, else through this component's own. Callable from any thread.</summary>
    public void ExecuteInUpdate(Action action)
    {
        MAXHelper? max = MAXHelper;
        if (max != null)
            MAXHelper.ExecuteInUpdate(action);
        else
            m_UpdateActions.Add(action);
    }

    /// <summary>Hands SDK-thread work to the main thread: through the registered component's queue, or
    /// the engine's main-thread queue while there is none.</summary>
    internal static void PostToUpdate(Action action)
    {
        SDKComponent? sdk = Services.SDK;
        if (sdk != null)
            sdk.ExecuteInUpdate(action);
        else
            MainThread.Post(action);
    }

    protected override void Update() => m_UpdateActions.Drain();
}
