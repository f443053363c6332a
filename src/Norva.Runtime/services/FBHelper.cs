/*
 * Keeps the latest social-network request and loads stored profile pictures. The request methods
 * all go through Pend, which holds a single action with its callback and does not call it.
 * GetFBHeaderIconSprite works on its own: it checks the id, finds the file, limits its size,
 * decodes it and wraps the texture in a sprite. Every failure it handles ends in null, and files
 * that are too large or cannot be decoded are also deleted.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The social-network login interface. No social SDK is attached: requests only record what
/// was asked. Also turns a downloaded profile picture into a sprite.</summary>
public partial class FBHelper : MonoBehaviour
{
    /// <summary>
    /// This is 16,777,216 bytes; a file of exactly that size is still read, as only a larger one is
    /// refused.
    /// </summary>
    private const long MaxPictureBytes = 16L * 1024 * 1024;

    private Dictionary<string, string> m_FriendsListInfo = new(StringComparer.Ordinal);

    public string? FBUID { get; private set; }
    public string? FBName { get; private set; }
    public Dictionary<string, string> FriendsListInfo => m_FriendsListInfo;
    public bool IsInitSuccessNeedCallbackToLuaOnLuaBinding { get; set; }
    public bool IsInitFailedNeedCallbackToLuaOnLuaBinding { get; set; }
    public FBActionType PendingAction { get; private set; }
    public LuaFBStatusFromCSEventDelegate? PendingCallback { get; private set; }

    protected override void Awake()
    {
        // Ordinal comparison keeps keys that differ only in case apart.
        m_FriendsListInfo = new Dictionary<string, string>(StringComparer.Ordinal);
        IsInitSuccessNeedCallbackToLuaOnLuaBinding = false;
        IsInitFailedNeedCallbackToLuaOnLuaBinding = false;
    }

    public void Init() { }

    public void DoOnInitSuccess() { }

    public void DoOnInitFailed() { }

    public void Login(LuaFBStatusFromCSEventDelegate? cb) => Pend(FBActionType.Login, cb);
    public void Logout(LuaFBStatusFromCSEventDelegate? cb) => Pend(FBActionType.Logout, cb);
    public void GetUserInfo(LuaFBStatusFromCSEventDelegate? cb) => Pend(FBActionType.GetUserInfo, cb);
    public void DownloadFBHeaderIcon(LuaFBStatusFromCSEventDelegate? cb) => Pend(FBActionType.GetPicture, cb);
    public void GetFriendsList(LuaFBStatusFromCSEventDelegate? cb) => Pend(FBActionType.GetFriend, cb);

    public void Share(string? contentURL, string? contentTitle, string? contentDescription, string? photoURL, LuaFBStatusFromCSEventDelegate? cb)
        => Pend(FBActionType.Share, cb);

    /// <summary>
    /// There is one slot, not a queue: Login followed by Share leaves only Share and its callback
    /// pending.
    /// </summary>
    private void Pend(FBActionType action, LuaFBStatusFromCSEventDelegate? cb)
    {
        PendingAction = action;
        PendingCallback = cb;
    }

    public bool IsFBTokenExpired() => false;

    /// <summary>
    /// An id such as "12_a-b" matches, while "../x" and "a.b" do not, so an id cannot carry a path
    /// separator or a dot into the file path.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex SafeUid();

    /// <summary>The stored profile picture as a sprite, or null. Only a plain id names a file, and an
    /// undecodable picture is deleted from the picture folder alone.</summary>
    public Sprite? GetFBHeaderIconSprite(string? fbuid)
    {
        // A caller that names no id gets the picture of the current FBUID; if that is empty too,
        // the result is null.
        if (string.IsNullOrEmpty(fbuid))
            fbuid = FBUID;
        if (string.IsNullOrEmpty(fbuid) || !SafeUid().IsMatch(fbuid))
            return null;
        string path;
        try { path = Path.SDK.FB.HeaderIcon.GetFileFullPath(fbuid); }
        catch (NorvaException) { return null; }
        if (!File.Exists(path))
            return null;
        // A profile picture is small; anything this large is not one and is not read into memory.
        if (new FileInfo(path).Length > MaxPictureBytes)
        {
            TryDelete(path);
            return null;
        }
        Texture2D texture;
        try
        {
            // Reading and decoding share one try block, but their failures differ: undecodable
            // data costs the file, whereas an IOException leaves it on disk, since a later read
            // may succeed.
            texture = new Texture2D(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (InvalidDataException)
        {
            TryDelete(path);
            return null;
        }
        catch (IOException)
        {
            return null;
        }
        // The rectangle spans the whole texture, from 0,0 to its full width and height.
        return new Sprite(texture.name, texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
    }

    private static void TryDelete(string path)
    {
        // A file that is locked or protected only causes a warning, so the caller still returns
        // null instead of throwing.
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Could not delete an unreadable profile picture: {0}", e.Message); }
    }
}
