using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>Base of the toolkit's behaviours: they live on objects with a rect transform.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    public RectTransform rectTransform => transform as RectTransform ?? EnsureRectTransform();

    private RectTransform EnsureRectTransform()
    {
        gameObject.AddComponent<RectTransform>();
        return (RectTransform)transform;
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) EnsureRectTransform();
    }

    protected override void OnEnable() => UISystem.Current.MarkDirty();
    protected override void OnDisable() { if (UISystem.HasCurrent) UISystem.Current.MarkDirty(); }

    /// <summary>A layout setting changed: layout runs again at its next use.</summary>
    protected static void LayoutChanged()
    {
        if (World.HasCurrent) World.Current.UI.MarkLayoutDirty();
    }
}

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>Sorting layers of canvases; a lower value draws first.</summary>
public static class SortingLayer
{
    private static readonly List<string> s_Layers = ["Default", "UI"];

    public static IReadOnlyList<string> layers => s_Layers;

    /// <summary>The draw rank of a layer name; unknown names count as "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        int i = name == null ? -1 : s_Layers.IndexOf(name);
        return i < 0 ? 0 : i;
    }
}

/// <summary>A drawing surface for UI: the root of a tree of graphics, or a nested one with its own sorting.</summary>
[DisallowMultipleComponent]
public sealed class Canvas : UIBehaviour
{
    public const int MaxSortingOrder = 32767;

    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private string m_SortingLayerName = "Default";
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private int m_AdditionalShaderChannels;
    [SerializeField] private float m_ScaleFactor = 1f;

    private int m_CachedWidth = -1, m_CachedHeight = -1;
    private float m_CachedScale = float.NaN;

    public RenderMode renderMode { get => m_RenderMode; set { m_RenderMode = value; UISystem.Current.MarkDirty(); } }
    public bool overrideSorting { get => m_OverrideSorting; set { m_OverrideSorting = value; UISystem.Current.MarkDirty(); } }

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set { m_SortingLayerName = SortingLayer.layers.Contains(value) ? value : "Default"; UISystem.Current.MarkDirty(); }
    }

    public int sortingLayerValue => SortingLayer.GetLayerValueFromName(m_SortingLayerName);

    /// <summary>Draw order within the layer, kept to the 16-bit range.</summary>
    public int sortingOrder
    {
        get => m_SortingOrder;
        set { m_SortingOrder = Math.Clamp(value, -32768, MaxSortingOrder); UISystem.Current.MarkDirty(); }
    }

    /// <summary>Extra vertex channels asked of the mesh (bit flags); kept for effects, not used in drawing.</summary>
    public int additionalShaderChannels { get => m_AdditionalShaderChannels; set => m_AdditionalShaderChannels = value; }

    /// <summary>Scale of a root canvas: the scaler's, or the value set here.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            CanvasScaler? scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ComputeScale() : m_ScaleFactor;
        }
        set { m_ScaleFactor = value > 0 ? value : 1f; RefreshRoot(); }
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (Transform? t = transform.parent; t != null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return false;
            }
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = transform.parent; t != null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) root = c;
            }
            return root;
        }
    }

    /// <summary>Draws as its own group (a root, or a nested canvas overriding the sorting).</summary>
    internal bool SortsOnItsOwn => isRootCanvas || m_OverrideSorting;

    /// <summary>The screen area covered, in pixels.</summary>
    public Rect pixelRect => isRootCanvas && m_RenderMode != RenderMode.WorldSpace ? new Rect(0, 0, Screen.width, Screen.height) : rectTransform.GetScreenRect();

    protected override void OnEnable()
    {
        base.OnEnable();
        UISystem.Current.AddCanvas(this);
        SyncRoot();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (UISystem.HasCurrent) UISystem.Current.RemoveCanvas(this);
        if (transform is RectTransform rt && rt.DrivingCanvas == this) rt.DrivingCanvas = null;
    }

    /// <summary>A screen-space root canvas sizes its rectangle to the screen; others let it be.</summary>
    internal void SyncRoot()
    {
        RectTransform rt = rectTransform;
        bool drives = isActiveAndEnabled && isRootCanvas && m_RenderMode != RenderMode.WorldSpace;
        if (drives && rt.DrivingCanvas != this)
        {
            rt.DrivingCanvas = this;
            m_CachedWidth = -1;
            RefreshRoot();
        }
        else if (!drives && rt.DrivingCanvas == this)
        {
            rt.DrivingCanvas = null;
        }
    }

    /// <summary>Brings the root rectangle in line with the screen and the scaler; cheap when nothing changed.</summary>
    internal void RefreshRoot()
    {
        if (transform is not RectTransform rt || rt.DrivingCanvas != this) return;
        float scale = scaleFactor;
        if (Screen.width == m_CachedWidth && Screen.height == m_CachedHeight && scale == m_CachedScale) return;
        m_CachedWidth = Screen.width;
        m_CachedHeight = Screen.height;
        m_CachedScale = scale;
        rt.DriveAsScreen(new Vector2(Screen.width / scale, Screen.height / scale), scale);
    }
}

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

/// <summary>Scales a root canvas to the screen.</summary>
[DisallowMultipleComponent]
public sealed class CanvasScaler : UIBehaviour
{
    [SerializeField] private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private Vector2 m_ReferenceResolution = new(800, 600);
    [SerializeField] private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float m_MatchWidthOrHeight;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private float m_DefaultSpriteDPI = 96f;

    public ScaleMode uiScaleMode { get => m_UiScaleMode; set { m_UiScaleMode = value; Refresh(); } }
    public float scaleFactor { get => m_ScaleFactor; set { m_ScaleFactor = Math.Max(0.01f, value); Refresh(); } }
    public Vector2 referenceResolution { get => m_ReferenceResolution; set { m_ReferenceResolution = value; Refresh(); } }
    public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set { m_ScreenMatchMode = value; Refresh(); } }
    public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set { m_MatchWidthOrHeight = Mathf.Clamp01(value); Refresh(); } }
    public float referencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = value; }

    private (int w, int h, float dpi, ScaleMode mode, float factor, Vector2 reference, ScreenMatchMode match, float blend, float spriteDpi) m_ScaleKey;
    private float m_Scale = float.NaN;

    /// <summary>The scale for the current screen size; kept until the screen or a setting changes.</summary>
    public float ComputeScale()
    {
        var key = (Screen.width, Screen.height, Screen.dpi, m_UiScaleMode, m_ScaleFactor, m_ReferenceResolution, m_ScreenMatchMode, m_MatchWidthOrHeight, m_DefaultSpriteDPI);
        if (!float.IsNaN(m_Scale) && key == m_ScaleKey) return m_Scale;
        m_ScaleKey = key;
        m_Scale = Compute();
        return m_Scale;
    }

    private float Compute()
    {
        switch (m_UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (m_ReferenceResolution.X <= 0 || m_ReferenceResolution.Y <= 0 || Screen.width <= 0 || Screen.height <= 0) return 1f;
                float sx = Screen.width / m_ReferenceResolution.X, sy = Screen.height / m_ReferenceResolution.Y;
                return m_ScreenMatchMode switch
                {
                    // A blend in log space, so matching halfway between a 2x and a 0.5x screen gives 1x.
                    ScreenMatchMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), m_MatchWidthOrHeight)),
                    ScreenMatchMode.Expand => MathF.Min(sx, sy),
                    _ => MathF.Max(sx, sy),
                };
            case ScaleMode.ConstantPhysicalSize:
                return Screen.dpi / (m_DefaultSpriteDPI > 0 ? m_DefaultSpriteDPI : 96f);
            default:
                return m_ScaleFactor;
        }
    }

    private void Refresh() => GetComponent<Canvas>()?.RefreshRoot();

    protected override void OnEnable() { base.OnEnable(); Refresh(); }
    protected override void OnDisable() { base.OnDisable(); Refresh(); }
}

public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

/// <summary>Lets the pointer hit the graphics of its canvas.</summary>
/// <remarks>The blocking settings say which scene objects in front would stop a hit; the scene has no
/// colliders in front of screen canvases here, so they are kept for the framework and scripts.</remarks>
[DisallowMultipleComponent]
public sealed class GraphicRaycaster : UIBehaviour
{
    [SerializeField] private int m_BlockingMask = -1;
    [SerializeField] private BlockingObjects m_BlockingObjects = BlockingObjects.None;
    [SerializeField] private bool m_IgnoreReversedGraphics = true;

    public int blockingMask { get => m_BlockingMask; set => m_BlockingMask = value; }
    public BlockingObjects blockingObjects { get => m_BlockingObjects; set => m_BlockingObjects = value; }
    public bool ignoreReversedGraphics { get => m_IgnoreReversedGraphics; set { m_IgnoreReversedGraphics = value; UISystem.Current.MarkDirty(); } }
}

/// <summary>Fades and gates a whole subtree: alpha multiplies down, interactable and hits can be turned off.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private bool m_BlocksRaycasts = true;
    [SerializeField] private bool m_IgnoreParentGroups;

    // Alpha and hits are taken into the draw list when it is built; a change rebuilds it.
    public float alpha { get => m_Alpha; set { float a = Mathf.Clamp01(value); if (a == m_Alpha) return; m_Alpha = a; UISystem.Current.MarkDirty(); } }
    public bool interactable { get => m_Interactable; set { m_Interactable = value; UISystem.Current.MarkDirty(); } }
    public bool blocksRaycasts { get => m_BlocksRaycasts; set { m_BlocksRaycasts = value; UISystem.Current.MarkDirty(); } }
    public bool ignoreParentGroups { get => m_IgnoreParentGroups; set { m_IgnoreParentGroups = value; UISystem.Current.MarkDirty(); } }

    /// <summary>The groups' combined effect on an object: alpha, interactable, hits.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Evaluate(Transform from)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (Transform? t = from; t != null; t = t.parent)
        {
            bool stop = false;
            foreach (Component c in t.gameObject.ComponentList)
            {
                if (c is not CanvasGroup g || g.IsDestroyed || !g.enabled) continue;
                alpha *= g.m_Alpha;
                interactable &= g.m_Interactable;
                blocks &= g.m_BlocksRaycasts;
                stop |= g.m_IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
