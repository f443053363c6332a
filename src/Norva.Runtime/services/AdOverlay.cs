/*
 * Draws at most one full-screen ad and one banner on a canvas that Awake sets up, building both
 * from the Box, Label and Child helpers. Buttons do not change the overlay themselves: they report
 * to the network last passed to ShowFullScreen or CreateBanner. Removing a panel is the work of
 * CloseFullScreen, and DestroyBanner does the same for the strip. The time a full-screen ad was
 * shown decides whether closing it earns a reward.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>How the desktop's ad network shows its ads: a full-screen titled panel with a close button
/// for interstitial and rewarded ads, and a strip at the banner's position. Clicks go back to the network.</summary>
internal sealed class AdOverlay : MonoBehaviour
{
    // On the screens' layer, over every screen of the game and under the toasts.
    private const int SortingOrder = 32766;
    /// <summary>
    /// In canvas units, measured against the 1080 by 1920 reference resolution set in Awake.
    /// </summary>
    private const float BannerHeight = 100f;
    private const string FontName = "DejaVuSans";
    /// <summary>How long a rewarded ad must be watched before its reward is granted.</summary>
    internal const float RewardSeconds = 1f;

    private static readonly Color s_Shade = new(0f, 0f, 0f, 0.75f);
    private static readonly Color s_Panel = new(0.96f, 0.96f, 0.98f, 1f);
    private static readonly Color s_Title = new(0.12f, 0.14f, 0.22f, 1f);
    private static readonly Color s_Close = new(0.85f, 0.25f, 0.25f, 1f);
    private static readonly Color s_Banner = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>
    /// The button handlers read this field at the moment of the click, so they reach the latest
    /// network passed in.
    /// </summary>
    private MAXSdkStandIn? m_Network;
    private GameObject? m_FullScreen;
    /// <summary>
    /// Kept after the panel is closed; whether an ad is showing is told by m_FullScreen alone.
    /// </summary>
    private AdType m_FullScreenKind;
    private float m_ShownAt;
    private Text? m_RewardText;
    private GameObject? m_Banner;
    private string? m_BannerUnit;
    private Font? m_Font;

    protected override void Awake()
    {
        Canvas canvas = gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingLayerName = "UI";
        canvas.sortingOrder = SortingOrder;
        CanvasScaler scaler = gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        scaler.matchWidthOrHeight = 0.5f;
        gameObject.AddComponent<GraphicRaycaster>();
        // The framework's own font where the game ships it; the renderer's built-in one otherwise.
        AssetComponent? asset = Services.Asset;
        if (asset.IsAlive() && asset.IsAssetExist(nameof(Definitions.AssetType.Font), Path.Font.GetRootDirectoryRelativePath(), FontName))
            m_Font = asset.LoadAssetSync(nameof(Definitions.AssetType.Font), Path.Font.GetRootDirectoryRelativePath(), FontName) as Font;
    }

    /// <summary>
    /// Gives back the font only if Awake loaded one, and only while the asset component is still
    /// alive to take it.
    /// </summary>
    protected override void OnDestroy()
    {
        AssetComponent? asset = Services.Asset;
        if (m_Font != null && asset.IsAlive())
            asset.UnloadAsset(m_Font, null, false);
        m_Font = null;
    }

    internal GameObject? FullScreen => m_FullScreen.OrNull();
    internal GameObject? Banner => m_Banner.OrNull();

    public void ShowFullScreen(AdType kind, string unit, MAXSdkStandIn network)
    {
        m_Network = network;
        // Passing the stored kind makes the kind test in CloseFullScreen succeed, so an open ad of
        // either kind is removed. This has to come before the new kind is stored, and it also
        // clears the old reward text.
        CloseFullScreen(m_FullScreenKind);
        m_FullScreenKind = kind;
        m_ShownAt = Time.time;
        GameObject shade = Box("FullScreenAd", transform, Vector2.Zero, Vector2.One, s_Shade);
        m_FullScreen = shade;
        // Anchors are fractions of the parent: from 0.1 to 0.9 and from 0.25 to 0.75 gives a
        // centred panel of 80% of the width and half the height.
        GameObject panel = Box("Panel", shade.transform, new Vector2(0.1f, 0.25f), new Vector2(0.9f, 0.75f), s_Panel);
        string title = kind == AdType.RV ? "Rewarded ad" : "Interstitial ad";
        Label("Title", panel.transform, new Vector2(0.05f, 0.7f), new Vector2(0.95f, 0.95f), title, 64, s_Title);
        Label("Unit", panel.transform, new Vector2(0.05f, 0.55f), new Vector2(0.95f, 0.7f), unit, 36, s_Title);
        if (kind == AdType.RV)
            m_RewardText = Label("Reward", panel.transform, new Vector2(0.05f, 0.4f), new Vector2(0.95f, 0.55f), "Watch to earn the reward", 36, s_Title);
        GameObject ad = Box("Creative", panel.transform, new Vector2(0.1f, 0.22f), new Vector2(0.9f, 0.4f), s_Banner);
        Label("CreativeText", ad.transform, Vector2.Zero, Vector2.One, "Tap here to visit the advertiser", 32, s_Title);
        ad.AddComponent<Button>().onClick.AddListener(() => m_Network?.Click(kind));
        GameObject close = Box("Close", panel.transform, new Vector2(0.3f, 0.04f), new Vector2(0.7f, 0.17f), s_Close);
        Label("CloseText", close.transform, Vector2.Zero, Vector2.One, "Close", 48, Color.white);
        close.AddComponent<Button>().onClick.AddListener(OnCloseClicked);
    }

    protected override void Update()
    {
        // Only a rewarded ad has this label, so the alive test also rules out interstitials. The
        // text is display only; the reward itself is decided in OnCloseClicked.
        if (m_RewardText.IsAlive() && Time.time - m_ShownAt >= RewardSeconds)
            m_RewardText.text = "Reward earned";
    }

    /// <summary>
    /// For a rewarded ad shown at 10.0, a close at 10.6 only hides it, while a close at 11.0
    /// reports the reward first and the hide after it. Once the panel is gone a further click does
    /// nothing, so it cannot report a second reward.
    /// </summary>
    private void OnCloseClicked()
    {
        MAXSdkStandIn? network = m_Network;
        if (network == null || !m_FullScreen.IsAlive())
            return;
        if (m_FullScreenKind == AdType.RV && Time.time - m_ShownAt >= RewardSeconds)
            network.Reward();
        network.Hide(m_FullScreenKind);
    }

    /// <summary>
    /// A request for the other kind is ignored: closing an interstitial leaves an open rewarded ad
    /// in place.
    /// </summary>
    public void CloseFullScreen(AdType kind)
    {
        if (kind != m_FullScreenKind || !m_FullScreen.IsAlive())
            return;
        Destroy(m_FullScreen);
        m_FullScreen = null;
        m_RewardText = null;
    }

    public void CreateBanner(string unit, MAXBannerPosition position, MAXSdkStandIn network)
    {
        m_Network = network;
        // Must run before the new unit is stored, because it sets m_BannerUnit to null.
        DestroyBanner();
        m_BannerUnit = unit;
        GameObject strip = Box("BannerAd", transform, Vector2.Zero, Vector2.One, s_Banner);
        Label("BannerText", strip.transform, new Vector2(0.02f, 0f), new Vector2(0.8f, 1f), "Banner ad  " + unit, 36, s_Title);
        strip.AddComponent<Button>().onClick.AddListener(() => m_Network?.Click(AdType.Banner));
        GameObject close = Box("BannerClose", strip.transform, new Vector2(0.85f, 0.1f), new Vector2(0.98f, 0.9f), s_Close);
        Label("BannerCloseText", close.transform, Vector2.Zero, Vector2.One, "X", 40, Color.white);
        close.AddComponent<Button>().onClick.AddListener(() => { if (m_BannerUnit != null) m_Network?.CollapseBanner(m_BannerUnit); });
        // The strip starts hidden and appears only with ShowBanner.
        strip.SetActive(false);
        m_Banner = strip;
        // PlaceBanner works on m_Banner, so the field has to be set first. It replaces the
        // full-size anchors the strip was built with.
        PlaceBanner(position);
    }

    public void PlaceBanner(MAXBannerPosition position)
    {
        if (!m_Banner.IsAlive())
            return;
        var rect = (RectTransform)m_Banner.transform;
        // Only the vertical part of the position counts, since the strip spans the full width:
        // TopLeft and TopRight give the same place. Any position not named here goes to the
        // bottom.
        float y = position switch
        {
            MAXBannerPosition.TopLeft or MAXBannerPosition.TopCenter or MAXBannerPosition.TopRight => 1f,
            MAXBannerPosition.Centered or MAXBannerPosition.CenterLeft or MAXBannerPosition.CenterRight => 0.5f,
            _ => 0f,
        };
        rect.anchorMin = new Vector2(0f, y);
        rect.anchorMax = new Vector2(1f, y);
        // The pivot shares the anchor's height, which keeps the strip on the screen: at 1 it hangs
        // down from the top edge, at 0 it stands on the bottom edge.
        rect.pivot = new Vector2(0.5f, y);
        // With anchors stretched sideways, a width of 0 means exactly the parent's width; the
        // vertical anchors coincide, so the height is BannerHeight itself.
        rect.sizeDelta = new Vector2(0f, BannerHeight);
        rect.anchoredPosition = Vector2.Zero;
    }

    public void ShowBanner() => m_Banner.OrNull()?.SetActive(true);

    public void HideBanner() => m_Banner.OrNull()?.SetActive(false);

    public void DestroyBanner()
    {
        if (m_Banner.IsAlive())
            Destroy(m_Banner);
        m_Banner = null;
        m_BannerUnit = null;
    }

    private static GameObject Box(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        GameObject go = Child(name, parent, anchorMin, anchorMax);
        go.AddComponent<Image>().color = color;
        return go;
    }

    private Text Label(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, string text, int size, Color color)
    {
        Text label = Child(name, parent, anchorMin, anchorMax).AddComponent<Text>();
        label.font = m_Font;
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        // Keeps the text from catching clicks meant for the button it lies on.
        label.raycastTarget = false;
        return label;
    }

    // A child stretched between two anchor points of its parent.
    private static GameObject Child(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        GameObject go = GameObject.CreateWithRectTransform(name);
        go.transform.SetParent(parent, false);
        var rect = (RectTransform)go.transform;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        // No extra size and no offset, so the rectangle matches the area between its anchors
        // exactly.
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        return go;
    }
}
