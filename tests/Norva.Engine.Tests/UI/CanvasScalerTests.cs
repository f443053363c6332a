/*
 * Checks how CanvasScaler turns the screen size into a canvas scale, and how rectangles follow
 * from it. Each test sets a reference resolution of 1080 by 1920 and reads the scale factor and
 * rectangles straight after a change, so these values have to be worked out on demand and not on
 * the next frame.
 */
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class CanvasScalerTests : UITest
{
    [Theory]
    // screen, match mode, match -> scale
    [InlineData(540, 960, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.5f)]
    [InlineData(540, 960, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5f)]
    [InlineData(1080, 960, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1080, 960, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5f)]
    [InlineData(1080, 960, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.70710677f)]
    [InlineData(1080, 960, ScreenMatchMode.Expand, 0f, 0.5f)]
    [InlineData(1080, 960, ScreenMatchMode.Shrink, 0f, 1f)]
    public void Scale_with_screen_size_blends_width_and_height_in_log_space(int w, int h, ScreenMatchMode mode, float match, float scale)
    {
        Screen.SetResolution(w, h);
        Canvas canvas = MakeCanvas("c");
        CanvasScaler scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new System.Numerics.Vector2(1080, 1920);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        // For 1080 by 960 the width ratio is 1 and the height ratio 0.5. A match of 0.5 averages
        // their logarithms, 2^((0 - 1) / 2) = 0.7071, and not the plain 0.75. Expand takes the
        // smaller ratio and Shrink the larger.
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Rect r = canvas.rectTransform.rect;
        // The root rectangle is in canvas units: 540 pixels at scale 0.5 are 1080 units.
        Assert.Equal(w / scale, r.width, 2);
        Assert.Equal(h / scale, r.height, 2);
    }

    [Fact]
    public void A_resize_is_seen_at_once_by_the_root_rectangle_and_its_children()
    {
        Canvas canvas = MakeCanvas("c");
        CanvasScaler scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new System.Numerics.Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 1f;
        RectTransform corner = MakeRect("corner", canvas.transform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100));
        // Pins the square to the top right corner, so its position depends on the screen size as
        // well as on the scale.
        corner.anchorMin = corner.anchorMax = corner.pivot = System.Numerics.Vector2.One;
        World.Step();
        // Matching height gives 960 / 1920 = 0.5, so 100 units cover 50 pixels and start at 540 -
        // 50 and 960 - 50.
        Assert.Equal(new Rect(490, 910, 50, 50), corner.GetScreenRect());

        // No step follows the resize, so a scale or rectangle cached for the frame would fail
        // here.
        Screen.SetResolution(1080, 1920);
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(new Rect(980, 1820, 100, 100), corner.GetScreenRect());
    }
}
