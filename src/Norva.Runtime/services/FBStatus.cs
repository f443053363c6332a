/*
 * Gives each reported outcome of a social-network request a fixed number from 0 to 13; only
 * sharing distinguishes a cancellation from a failure.
 */
namespace Norva.Runtime;

/// <summary>The status a social-network report carries.</summary>
public enum FBStatus
{
    InitSuccess = 0,
    InitFailed = 1,
    LoginSuccess = 2,
    LoginFailed = 3,
    GetUserInfoSuccess = 4,
    GetUserInfoFail = 5,
    DownloadFBHeaderIconSuccess = 6,
    DownloadFBHeaderIconFailed = 7,
    LogoutSuccess = 8,
    ShareSuccess = 9,
    ShareFailed = 10,
    ShareCancelled = 11,
    GetFriendsListSuccess = 12,
    GetFriendsListFailed = 13,
}
