namespace Norva.Runtime;

/// <summary>The desktop in place of a phone: no API level can be read (so nothing is asked) and every
/// check answers granted. Tests script the level and the answers; request answers come on a worker
/// thread, as a phone's may.</summary>
internal sealed class PermissionPlatformStandIn : IPermissionPlatform
{
    public const int Granted = 0;
    public const int Denied = 1;
    public const int DeniedAndDontAskAgain = 2;

    public SDKCallLog Log { get; } = new();
    /// <summary>Null: reading the level fails.</summary>
    public int? SdkInt { get; set; }
    public int RequestAnswer { get; set; } = Granted;
    public int CheckAnswer { get; set; } = Granted;

    public int GetSdkInt()
    {
        Log.Record(nameof(GetSdkInt));
        return SdkInt ?? throw new InvalidOperationException("No Android API level on a desktop.");
    }

    public void RequestPermission(string permission, Action granted, Action denied, Action deniedAndDontAskAgain)
    {
        Log.Record(nameof(RequestPermission), permission);
        int answer = RequestAnswer;
        Task.Run(() =>
        {
            Action? reply = answer switch { Granted => granted, Denied => denied, DeniedAndDontAskAgain => deniedAndDontAskAgain, _ => null };
            reply?.Invoke();
        });
    }

    public int CheckPermission(string permission)
    {
        Log.Record(nameof(CheckPermission), permission);
        return CheckAnswer;
    }

    public void OpenAppSettings() => Log.Record(nameof(OpenAppSettings));
}
