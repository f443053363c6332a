namespace Norva.Runtime;

/// <summary>The social-network request waiting for its answer.</summary>
public enum FBActionType
{
    None = 0,
    Init = 1,
    Login = 2,
    Logout = 3,
    GetUserInfo = 4,
    GetPicture = 5,
    GetFriend = 6,
    Share = 7,
}
