namespace Norva.Engine;

/// <summary>32 named layer slots: 0 "Default", 5 "UI", the rest as content names them.</summary>
public static class LayerMask
{
    private static readonly string[] s_Names = new string[32];

    static LayerMask() => Reset();

    internal static void Reset()
    {
        Array.Fill(s_Names, string.Empty);
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
    }

    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        s_Names[layer] = name ?? string.Empty;
    }

    public static int NameToLayer(string name) => name.Length == 0 ? -1 : Array.IndexOf(s_Names, name);

    public static string LayerToName(int layer) => layer is < 0 or > 31 ? string.Empty : s_Names[layer];

    /// <summary>A bit mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
