using System.Numerics;

namespace Norva.Engine;

/// <summary>Vibration, a layer of our own: a desktop has no vibration motor, so <see cref="IsSupported"/> is false,
/// every accepted call is logged (<see cref="Calls"/>) and a short marker in the window's corner shows it.</summary>
/// <remarks>Inputs are clamped: amplitude and frequency 0 to 1, durations 0 to <see cref="MaxDuration"/> seconds.
/// While <see cref="HapticsEnabled"/> is off nothing plays or is logged. State starts afresh with each engine.</remarks>
public static class Haptics
{
    public const float MaxDuration = 30f;
    private const int MaxCalls = 256;
    // A tap or a preset is a moment; the marker stays long enough to be seen.
    private const float MarkerMinSeconds = 0.15f, MarkerMaxSeconds = 3f, PresetSeconds = 0.15f;

    private static readonly Queue<HapticCall> s_Calls = new();
    private static double s_MarkerUntil = -1;
    private static float s_MarkerStrength;

    /// <summary>The global switch; on at start, kept in memory only.</summary>
    public static bool HapticsEnabled { get; set; } = true;

    /// <summary>Tests may say a device supports haptics; the desktop does not.</summary>
    public static bool? SupportedOverride { get; set; }

    public static bool IsSupported() => SupportedOverride ?? false;

    /// <summary>The last calls (at most 256), oldest first.</summary>
    public static IReadOnlyList<HapticCall> Calls => s_Calls.ToArray();

    public static int CallCount { get; private set; }

    /// <summary>Whether the marker shows now (a vibration is under way).</summary>
    public static bool IsVibrating => Time.unscaledTime < s_MarkerUntil;

    public static void ClearCalls()
    {
        s_Calls.Clear();
        CallCount = 0;
    }

    /// <summary>A constant vibration of <paramref name="amplitude"/> at <paramref name="frequency"/> for <paramref name="duration"/> seconds.</summary>
    public static void PlayConstant(float amplitude, float frequency, float duration)
    {
        if (!HapticsEnabled) return;
        float a = Unit(amplitude), f = Unit(frequency), d = Seconds(duration);
        Record(new HapticCall("Constant", a, f, d, HapticPreset.None, Time.frameCount, Time.unscaledTime));
        Mark(a, d);
    }

    public static void PlayPreset(HapticPreset preset)
    {
        if (!HapticsEnabled) return;
        if (!Enum.IsDefined(preset)) preset = HapticPreset.None;
        Record(new HapticCall("Preset", 0, 0, 0, preset, Time.frameCount, Time.unscaledTime));
        if (preset != HapticPreset.None) Mark(1f, PresetSeconds);
    }

    /// <summary>A short tap.</summary>
    public static void PlayEmphasis(float amplitude, float frequency)
    {
        if (!HapticsEnabled) return;
        float a = Unit(amplitude), f = Unit(frequency);
        Record(new HapticCall("Emphasis", a, f, 0, HapticPreset.None, Time.frameCount, Time.unscaledTime));
        Mark(a, 0);
    }

    /// <summary>Stops what plays.</summary>
    public static void Stop()
    {
        Record(new HapticCall("Stop", 0, 0, 0, HapticPreset.None, Time.frameCount, Time.unscaledTime));
        s_MarkerUntil = -1;
    }

    internal static void Reset()
    {
        HapticsEnabled = true;
        SupportedOverride = null;
        ClearCalls();
        s_MarkerUntil = -1;
    }

    /// <summary>Draws the marker: a small bar in the top right corner whose length shows the strength.</summary>
    internal static void DrawMarker(IRenderer renderer)
    {
        if (!IsVibrating) return;
        float w = Screen.width, h = Screen.height;
        float size = MathF.Max(12f, MathF.Min(w, h) * 0.04f);
        float x1 = w - size * 0.6f, x0 = x1 - size * (1.5f + 2.5f * s_MarkerStrength);
        float y1 = h - size * 0.6f, y0 = y1 - size * 0.5f;
        var quad = new Quad(new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0),
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        renderer.DrawQuad(null, quad, new Color(1f, 0.55f, 0.1f, 0.9f));
    }

    private static void Record(HapticCall call)
    {
        if (s_Calls.Count == MaxCalls) s_Calls.Dequeue();
        s_Calls.Enqueue(call);
        CallCount++;
    }

    private static void Mark(float strength, float seconds)
    {
        s_MarkerStrength = strength;
        s_MarkerUntil = Time.unscaledTime + Math.Clamp(seconds, MarkerMinSeconds, MarkerMaxSeconds);
    }

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    private static float Seconds(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, MaxDuration) : 0f;
}
