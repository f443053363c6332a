using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Norva.Engine;
using Norva.Engine.UI;
using NLua;

namespace Norva.Runtime;

/// <summary>A text that shows sprites named by tags in it: "#__bundle/path&amp;asset&amp;scale&amp;x&amp;y__#" names a
/// bundle and an asset, "#__name&amp;scale&amp;x&amp;y__#" a resource the scripts translate. Each tag loads its sprite
/// once and registers an icon entry named by the tag; the loads are released when the text is destroyed.</summary>
public class TextPicMixed : PictureText
{
    private const string Open = "#__", Close = "__#";
    private const string Number = "((([0-9]\\d*)(.)([0-9]\\d*))|([0-9]\\d*))";

    private static readonly Regex s_Detail = new(Txt.Format(
        "{0}(([\\w]+/)*[\\w]+){1}(?<fname>[\\w]+){2}" + Number + "{3}" + Number + "{4}" + Number + "{5}", Open, "&", "&", "&", "&", Close),
        RegexOptions.CultureInvariant);

    private static readonly Regex s_ResDef = new(Txt.Format(
        "{0}(?<fname>[\\w]+){1}" + Number + "{2}" + Number + "{3}" + Number + "{4}", Open, "&", "&", "&", Close),
        RegexOptions.CultureInvariant);

    private readonly List<Sprite> m_LoadedSprites = new();
    private LuaComponent? m_LuaComponent;

    /// <summary>Sprites loaded (once per load) and not yet released.</summary>
    public IReadOnlyList<Sprite> LoadedSprites => m_LoadedSprites;

    public override string text
    {
        get => base.text;
        set
        {
            base.text = value;
            ParseTextOnResDefFormat();
            ParseTextOnDetailFormat();
        }
    }

    protected override void Start()
    {
        base.Start();
        ParseTextOnResDefFormat();
        ParseTextOnDetailFormat();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AssetComponent? assets = Services.Asset;
        foreach (Sprite sprite in m_LoadedSprites) assets?.UnloadAsset(sprite, null, false);
        m_LoadedSprites.Clear();
    }

    /// <summary>Registers the icons of the resource tags; while the scripts have not bound the resource callback, those tags are skipped.</summary>
    public void ParseTextOnResDefFormat()
    {
        if (!Application.isPlaying || !HasTag(base.text)) return;
        m_LuaComponent ??= Services.Lua;
        LuaGetResDefInfoEventDelegate? resolve = m_LuaComponent?.LuaGetResDefInfoEventDelegate;
        if (resolve != null) ParseResDef(resolve);
    }

    // Apart from the method above so that the callback's capture is made only when a tag is there.
    private void ParseResDef(LuaGetResDefInfoEventDelegate resolve)
    {
        Parse(s_ResDef, 4, pieces =>
        {
            LuaTable? table;
            try { table = resolve(pieces[0]); }
            catch (Exception e)
            {
                Norva.Engine.Debug.LogException(e);
                return null;
            }
            if (table == null) return null;
            return (table["ABPath"] as string ?? string.Empty, table["AssetName"] as string ?? string.Empty, pieces[1], pieces[2], pieces[3]);
        });
    }

    /// <summary>Registers the icons of the detail tags.</summary>
    public void ParseTextOnDetailFormat()
    {
        if (HasTag(base.text)) Parse(s_Detail, 5, pieces => (pieces[0], pieces[1], pieces[2], pieces[3], pieces[4]));
    }

    // A text set every frame (a timer, a score) without a tag costs no copy of the icons and no matching.
    private static bool HasTag(string text) => text.Contains(Open, StringComparison.Ordinal);

    /// <summary>One pass over the tags of a pattern: a tag whose sprite cannot be loaded stops the pass and leaves
    /// the icons as they were; a tag of the wrong shape, or with a number that does not read, is skipped.</summary>
    private void Parse(Regex pattern, int pieceCount, Func<string[], (string abPath, string asset, string scale, string x, string y)?> describe)
    {
        string current = base.text;
        if (current.Length == 0) return;
        var working = new List<IconName>(inspectorIconList);
        bool changed = false;
        foreach (Match match in pattern.Matches(current))
        {
            string tag = match.Value;
            string[] pieces = tag.Replace(Open, "", StringComparison.Ordinal).Replace(Close, "", StringComparison.Ordinal).Split('&');
            if (pieces.Length != pieceCount) continue;
            if (describe(pieces) is not var (abPath, asset, scaleText, xText, yText)) continue;
            if (!Read(scaleText, out float scale) || !Read(xText, out float x) || !Read(yText, out float y))
            {
                Norva.Engine.Debug.LogWarning("The picture tag " + tag + " has a number that does not read; it is left as text.");
                continue;
            }
            int before = working.Count;
            if (!AddIcon(working, tag, abPath, asset, scale, x, y)) return;
            changed |= working.Count != before;
        }
        if (changed) inspectorIconList = working;
    }

    private static bool Read(string text, out float value)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private bool AddIcon(List<IconName> working, string name, string abPath, string assetName, float scale, float x, float y)
    {
        foreach (IconName icon in working)
            if (string.Equals(icon.name, name, StringComparison.Ordinal)) return true;
        AssetComponent? assets = Services.Asset;
        Norva.Engine.Object? loaded = assets?.LoadAssetSync("Sprite", abPath, assetName);
        if (loaded is not Sprite sprite)
        {
            // Something that is not a sprite was still loaded: give its reference back.
            if (loaded != null) assets!.UnloadAsset(loaded, null, false);
            return false;
        }
        if (Application.isPlaying) m_LoadedSprites.Add(sprite);
        working.Add(new IconName(name, sprite, new Vector2(x, y), new Vector2(scale, scale)));
        return true;
    }
}
