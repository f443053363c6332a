using Norva.Engine;
using Permission = Norva.Runtime.Constants.Persist.Permission;

namespace Norva.Runtime;

/// <summary>Asks once per installation for the notification permission (API level 33 and above) and
/// answers the scripts' questions about the notification and network permissions.</summary>
public class PermissionHelper : MonoBehaviour
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
    public const string Internet = "android.permission.INTERNET";
    private const int FirstLevelThatAsks = 33;

    internal IPermissionPlatform Platform { get; set; } = new PermissionPlatformStandIn();

    public string? IDFA { get; set; }

    public void Init()
    {
        SDKComponent? sdk = Services.SDK;
        if (sdk != null && sdk.RequestAndroidNotifyPermissionOnLaunching)
            RequestAndroidNotificationPermission();
    }

    /// <summary>The API level; 0 when it cannot be read.</summary>
    public int GetAndroidSdkInt()
    {
        try { return Platform.GetSdkInt(); }
        catch (Exception) { return 0; }
    }

    public void RequestAndroidNotificationPermission()
    {
        PersistComponent? persist = Services.Persist;
        if (GetAndroidSdkInt() < FirstLevelThatAsks
            || persist?.GetBool(PersistWayType.FileFragment, Permission.ClassifyName, Permission.ItemKey.IsAuthorized, false) == true)
            return;
        TGAHelper.Registered?.Track(TGAEvents.PostNotifyShow, null);
        Platform.RequestPermission(PostNotifications,
            () => OnAnswer(TGAEvents.Keys.Granted),
            () => OnAnswer(TGAEvents.Keys.Denied),
            () => OnAnswer(TGAEvents.Keys.DeniedAndDontAskAgain));
    }

    // The phone may answer on any thread; analytics and storage belong to the main thread.
    private void OnAnswer(string operation) => SDKComponent.PostToUpdate(() =>
    {
        TGAHelper.Registered?.Track(TGAEvents.PostNotifyClick, new Dictionary<string, object?> { [TGAEvents.Keys.Operation] = operation });
        PersistComponent? persist = Services.Persist;
        if (persist == null)
            return;
        persist.SetBool(PersistWayType.FileFragment, Permission.ClassifyName, Permission.ItemKey.IsAuthorized, true);
        persist.Save(PersistWayType.FileFragment, Permission.ClassifyName);
    });


    /// <summary>Answers before returning: <see cref="PermissionState.Allow"/> below level 33.</summary>
    public void GetNotificationPermissionState(Action<PermissionState>? callback)
    {
        if (callback == null)
            return;
        if (GetAndroidSdkInt() < FirstLevelThatAsks)
        {
            callback(PermissionState.Allow);
            return;
        }
        callback(StateOf(Platform.CheckPermission(PostNotifications)));
    }

    public void GetNetworkingPermissionState(Action<PermissionState>? callback)
    {
        if (callback != null)
            callback(StateOf(Platform.CheckPermission(Internet)));
    }

    // An answer the plugin should never give still answers, so a script never waits for ever.
    private static PermissionState StateOf(int check) => check switch
    {
        PermissionPlatformStandIn.Granted => PermissionState.Allow,
        PermissionPlatformStandIn.Denied => PermissionState.WaitAsk,
        _ => PermissionState.NotAllow,
    };

    public void OpenAppSettings() => Platform.OpenAppSettings();
}
