/*
 * Builds a screen canvas once, in the constructor: a scaled root, a bar along its top edge and a
 * text label inside the bar. Only the label is kept, because Update rewrites its text from
 * Time.frameCount; the owner must call Update for the number to change.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Game;

/// <summary>A small screen canvas on the status view: a bar with the frame count, drawn by the UI toolkit.</summary>
internal sealed class StatusCanvas
{
    private readonly Text m_Label;

    public StatusCanvas()
    {
        GameObject root = GameObject.CreateWithRectTransform("StatusCanvas");
        root.AddComponent<Canvas>().sortingOrder = 0;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;

        GameObject bar = GameObject.CreateWithRectTransform("Bar");
        bar.transform.SetParent(root.transform, false);
        var rt = (RectTransform)bar.transform;
        // Both anchors lie on the top edge, so the bar follows the canvas's width, and the pivot
        // there makes its 96 units of height hang downwards.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 96);
        bar.AddComponent<Image>().color = new Color(0.25f, 0.45f, 0.85f, 0.9f);

        GameObject label = GameObject.CreateWithRectTransform("Label");
        label.transform.SetParent(bar.transform, false);
        var lrt = (RectTransform)label.transform;
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        // Relative to the stretched anchors: the label is 48 units narrower than the bar.
        lrt.sizeDelta = new Vector2(-48, 0);
        m_Label = label.AddComponent<Text>();
        m_Label.fontSize = 48;
        m_Label.alignment = TextAnchor.MiddleLeft;
        m_Label.raycastTarget = false;
    }

    public void Update() => m_Label.text = "frame " + Time.frameCount;
}
