namespace Norva.Runtime;

/// <summary>What the permission helper needs of the phone: its API level, the permission request with
/// its three answers, the plugin's check (0 granted, 1 denied, 2 denied and don't ask again) and the
/// app's settings page.</summary>
internal interface IPermissionPlatform
{
    /// <summary>The API level; throws when it cannot be read.</summary>
    int GetSdkInt();
    void RequestPermission(string permission, Action granted, Action denied, Action deniedAndDontAskAgain);
    int CheckPermission(string permission);
    void OpenAppSettings();
}
