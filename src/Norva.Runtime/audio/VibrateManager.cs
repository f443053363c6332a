using Norva.Engine;
using NLua;

namespace Norva.Runtime;

/// <summary>Vibrations through the haptics package, with their waits as tween sequences (scaled time), and named
/// groups of steps read from script tables once per name.</summary>
public sealed class VibrateManager
{
    public const string CustomPreDurationId = "__Norva__CustomVibratePreDuration__";
    public const string CustomDurationId = "__Norva__CustomVibrateDuration__";
    public const string EmphasisPreDurationId = "__Norva__EmphasisVibratePreDuration__";
    public const string EmphasisDurationId = "__Norva__EmphasisVibrateDuration__";
    private static readonly string[] s_Ids = [CustomPreDurationId, CustomDurationId, EmphasisPreDurationId, EmphasisDurationId];

    private readonly Dictionary<string, List<VibrateInfo>> m_CustomGroups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<VibrateInfo>> m_EmphasisGroups = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, List<VibrateInfo>> CustomGroups => m_CustomGroups;
    public IReadOnlyDictionary<string, List<VibrateInfo>> EmphasisGroups => m_EmphasisGroups;

    /// <summary>The default vibration: full strength for 3 seconds.</summary>
    public void Play() => Haptics.PlayConstant(1f, 1f, 3f);

    public void Play(VibrateType type) => Haptics.PlayPreset(ToPresetType(type));

    public static HapticPreset ToPresetType(VibrateType type)
        => type is >= VibrateType.Selection and <= VibrateType.SoftImpact ? (HapticPreset)((int)type - 1) : HapticPreset.None;

    public void PlayCustom(float intensity, float sharpness, float preDuration, float duration, Action? overCallback)
    {
        if (!Haptics.HapticsEnabled) return;
        Wait(preDuration, CustomPreDurationId, () =>
        {
            Haptics.PlayConstant(intensity, sharpness, duration);
            Wait(duration, CustomDurationId, overCallback);
        });
    }

    public void PlayEmphasis(float amplitude, float frequency, float preDuration, float interval, Action? overCallback)
    {
        if (!Haptics.HapticsEnabled) return;
        Wait(preDuration, EmphasisPreDurationId, () =>
        {
            Haptics.PlayEmphasis(amplitude, frequency);
            Wait(interval, EmphasisDurationId, overCallback);
        });
    }

    /// <summary>Plays the group named by the table's "Name"; its steps ("Vibrate1", "Vibrate2", ... with "Intensity",
    /// "Sharpness", "PreDuration", "Duration") are read the first time the name is played. A table without a name or
    /// with a broken step fails with nothing added.</summary>
    public void PlayCustomGroup(LuaTable luaTable)
    {
        string name = Read(luaTable, m_CustomGroups, "Intensity", "Sharpness", "PreDuration", "Duration");
        PlayCustomGroupStep(name, 0);
    }

    public void PlayEmphasisGroup(LuaTable luaTable)
    {
        string name = Read(luaTable, m_EmphasisGroups, "Amplitude", "Frequency", "PreDuration", "Interval");
        PlayEmphasisGroupStep(name, 0);
    }

    public void PlayCustomGroupStep(string name, int index)
    {
        if (!m_CustomGroups.TryGetValue(name, out List<VibrateInfo>? steps) || index >= steps.Count) return;
        VibrateInfo step = steps[index];
        PlayCustom(step.Intensity, step.Sharpness, step.PreDuration, step.Duration, () => PlayCustomGroupStep(name, index + 1));
    }

    public void PlayEmphasisGroupStep(string name, int index)
    {
        if (!m_EmphasisGroups.TryGetValue(name, out List<VibrateInfo>? steps) || index >= steps.Count) return;
        VibrateInfo step = steps[index];
        PlayEmphasis(step.Intensity, step.Sharpness, step.PreDuration, step.Duration, () => PlayEmphasisGroupStep(name, index + 1));
    }

    /// <summary>Ends every wait without finishing it (groups stop at their step), then stops the vibration.</summary>
    public void StopAll()
    {
        KillWaits();
        Haptics.Stop();
    }

    public void SetEnable(bool enable)
    {
        if (!enable) KillWaits();
        Haptics.HapticsEnabled = enable;
    }

    public bool GetEnable() => Haptics.HapticsEnabled;

    public bool IsSupported() => Haptics.IsSupported();

    private static void KillWaits()
    {
        foreach (string id in s_Ids) Tweens.Kill(id, false);
    }

    // Sequences with the same id overlap: a new one does not end the others.
    private static void Wait(float seconds, string id, Action? then)
    {
        Sequence s = Tweens.Sequence();
        s.AppendInterval(Math.Max(0f, float.IsFinite(seconds) ? seconds : 0f));
        if (then != null) s.AppendCallback(then);
        s.SetId(id);
    }

    private static string Read(LuaTable luaTable, Dictionary<string, List<VibrateInfo>> groups, string a, string b, string c, string d)
    {
        ArgumentNullException.ThrowIfNull(luaTable);
        if (luaTable["Name"] is not string name || name.Length == 0)
            throw new NorvaException("A vibration group table needs a \"Name\" text.");
        if (groups.ContainsKey(name)) return name;
        var steps = new List<VibrateInfo>();
        for (int i = 1; luaTable[Txt.Format("Vibrate{0}", i)] is LuaTable step; i++)
            steps.Add(new VibrateInfo(LuaTables.ReadFloat(step, a), LuaTables.ReadFloat(step, b), LuaTables.ReadFloat(step, c), LuaTables.ReadFloat(step, d)));
        groups.Add(name, steps);
        return name;
    }
}
