using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>Tweens of UI values: alpha, colour, anchored position.</summary>
public static class UITweens
{
    public static Tweener FadeTo(this CanvasGroup group, float alpha, float duration)
    {
        float from = group.alpha;
        return Tweens.Make(duration, k => group.alpha = from + (alpha - from) * k, group);
    }

    public static Tweener FadeTo(this Graphic graphic, float alpha, float duration)
    {
        float from = graphic.color.a;
        return Tweens.Make(duration, k =>
        {
            Color c = graphic.color;
            c.a = from + (alpha - from) * k;
            graphic.color = c;
        }, graphic);
    }

    public static Tweener ColorTo(this Graphic graphic, Color color, float duration)
    {
        Color from = graphic.color;
        return Tweens.Make(duration, k => graphic.color = new Color(
            from.r + (color.r - from.r) * k, from.g + (color.g - from.g) * k,
            from.b + (color.b - from.b) * k, from.a + (color.a - from.a) * k), graphic);
    }

    public static Tweener AnchorPosTo(this RectTransform rect, Vector2 position, float duration)
    {
        Vector2 from = rect.anchoredPosition;
        return Tweens.Make(duration, k => rect.anchoredPosition = from + (position - from) * k, rect);
    }
}
