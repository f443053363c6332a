using System.Text.Json.Serialization;
using NLua;
using Norva.Engine;
using BlockingObjectsKind = Norva.Engine.UI.BlockingObjects;

namespace Norva.Runtime;

/// <summary>Completion of an asynchronous open or add: the template's bundle path and name, the root's bound Lua class, the root.</summary>
public delegate void UILoadOverCallback(string abPath, string assetName, LuaTable? luaClass, GameObject go);

/// <summary>Describes a UI to open, find or close; find and close requests compare descriptors with <see cref="Equals(UIInfo?)"/>.</summary>
public class UIInfo
{
    public UIInfo()
    {
        BlockingMaskValue = -1;
        BlockingMask = "Everything";
    }

    public UIType UIType { get; set; } = UIType.None;
    public string? ABPath { get; set; }
    public string? AssetName { get; set; }
    public bool IsAppend { get; set; }
    public bool IsModal { get; set; }
    public int ZOrder { get; set; }
    public int Priority { get; set; } = -1;
    public bool CloseOnEscapeKeyUp { get; set; }
    public int BlockingMaskValue { get; set; }
    public BlockingObjectsKind BlockingObjects { get; set; } = BlockingObjectsKind.None;
    public bool MultiTypeTextCompsCoexist { get; set; } = true;

    [JsonIgnore] public LuaTable? LuaParams { get; set; }
    [JsonIgnore] public UILoadOverCallback? OverCallback { get; set; }

    /// <summary>Layer names joined by "|"; "Everything" keeps the mask, "Nothing" clears it.</summary>
    public string BlockingMask
    {
        set
        {
            string[] pieces = (value ?? string.Empty).Split('|');
            if (Array.IndexOf(pieces, "Everything") >= 0)
                return;
            BlockingMaskValue = Array.IndexOf(pieces, "Nothing") >= 0 ? 0 : LayerMask.GetMask(pieces);
        }
    }

    /// <summary>Same UI: type, bundle path, asset name and append flag (ordinal text comparison).</summary>
    public bool Equals(UIInfo? other) =>
        other != null && UIType == other.UIType && string.Equals(ABPath, other.ABPath, StringComparison.Ordinal)
        && string.Equals(AssetName, other.AssetName, StringComparison.Ordinal) && IsAppend == other.IsAppend;
}
