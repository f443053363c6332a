using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>Tweens of UI values: alpha, colour, anchored position, each from the value on its first frame. Each
/// ends exactly on its target: from + (to - from) x 1 is not always the target in floats.</summary>
public static class UITweens
{
    private static float Between(float from, float to, float k) => k >= 1f ? to : from + (to - from) * k;

    public static Tweener FadeTo(this CanvasGroup group, float alpha, float duration)
        => Tweens.Make(duration, () =>
        {
            float from = group.alpha;
            return k => group.alpha = Between(from, alpha, k);
        }, group);

    public static Tweener FadeTo(this Graphic graphic, float alpha, float duration)
        => Tweens.Make(duration, () =>
        {
            float from = graphic.color.a;
            return k =>
            {
                Color c = graphic.color;
                c.a = Between(from, alpha, k);
                graphic.color = c;
            };
        }, graphic);

    public static Tweener ColorTo(this Graphic graphic, Color color, float duration)
        => Tweens.Make(duration, () =>
        {
            Color from = graphic.color;
            return k => graphic.color = new Color(
                Between(from.r, color.r, k), Between(from.g, color.g, k), Between(from.b, color.b, k), Between(from.a, color.a, k));
        }, graphic);

    public static Tweener AnchorPosTo(this RectTransform rect, Vector2 position, float duration)
        => Tweens.Make(duration, () =>
        {
            Vector2 from = rect.anchoredPosition;
            return k => rect.anchoredPosition = k >= 1f ? position : from + (position - from) * k;
        }, rect);
}
