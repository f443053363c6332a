using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

public sealed partial class UIManager
{
    /// <summary>Opens the consent screen at once, over everything and closed by no Escape; null when
    /// its template is not set or does not load.</summary>
    public UIGDPRBehaviour? ShowGDPR(bool inGame, Action? overButtonClickedCallback)
    {
        SDKComponent? sdk = Services.SDK;
        if (sdk == null || string.IsNullOrEmpty(sdk.UIGDPRABPath) || string.IsNullOrEmpty(sdk.UIGDPRAssetName))
            return null;
        UIInfo info = BuiltinInfo(sdk.UIGDPRABPath, sdk.UIGDPRAssetName, Constants.GDPRUIZOrder);
        info.BlockingObjects = BlockingObjects.All;
        GameObject? root = OpenUISyncByInfo(info);
        UIGDPRBehaviour? screen = root.IsAlive() ? root.GetComponent<UIGDPRBehaviour>().OrNull() : null;
        if (screen == null)
            return null;
        screen.InGame = inGame;
        screen.OnOverButtonClickedCallback = overButtonClickedCallback;
        return screen;
    }
}
