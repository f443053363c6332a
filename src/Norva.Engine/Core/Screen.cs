namespace Norva.Engine;

public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

/// <summary>The window (or the headless frame) as the game sees it.</summary>
public static class Screen
{
    internal static int s_Width = 540, s_Height = 960;
    internal static float s_Dpi = 96f;

    public static int width => s_Width;
    public static int height => s_Height;

    /// <summary>Dots per inch; 96 where the desktop reports none.</summary>
    public static float dpi => s_Dpi;

    /// <summary>Insets of a notch, in pixels from each edge; none on a desktop unless set.</summary>
    public static (float left, float bottom, float right, float top) SafeAreaInsets { get; set; }

    public static Rect safeArea
    {
        get
        {
            var (l, b, r, t) = SafeAreaInsets;
            return new Rect(l, b, s_Width - l - r, s_Height - b - t);
        }
    }

    /// <summary>Taller than wide is portrait; anything else reads as landscape.</summary>
    public static ScreenOrientation orientation
    {
        get => s_Width < s_Height ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        set => RequestedOrientation = value;
    }

    public static ScreenOrientation RequestedOrientation { get; private set; } = ScreenOrientation.Portrait;
    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; }
    public static bool autorotateToLandscapeRight { get; set; }

    /// <summary>Asks the backend for a new size; seen by the game in the same frame.</summary>
    public static void SetResolution(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "A screen size must be positive.");
        if (World.HasCurrent) World.Current.Resize(w, h);
        else SetSize(w, h);
    }

    /// <summary>What a new engine starts from; the size comes from its window.</summary>
    internal static void Reset()
    {
        s_Dpi = 96f;
        SafeAreaInsets = default;
        RequestedOrientation = ScreenOrientation.Portrait;
        autorotateToPortrait = true;
        autorotateToPortraitUpsideDown = false;
        autorotateToLandscapeLeft = false;
        autorotateToLandscapeRight = false;
    }

    internal static void SetSize(int w, int h)
    {
        s_Width = w;
        s_Height = h;
    }
}
