using Norva.Engine;
using Norva.Engine.UI;
using AssetType = Norva.Runtime.Definitions.AssetType;

namespace Norva.Runtime;

/// <summary>The one table of the type names that tie content, scripts and the engine together: what class a
/// load of each asset type asks for, and what class each Lua injection kind binds.</summary>
/// <remarks>Bundle class names and file suffixes are the engine's own table (<see cref="AssetClasses"/>).
/// Kinds whose classes are not built yet keep their full name; they match by class name when they are.</remarks>
public static class TypeTable
{
    /// <summary>Each asset type and the engine class a load asks for; null for data without a class
    /// (JSON, Lua, compiled Lua, binary) and for kinds with no engine class, where the first asset of the name is taken.</summary>
    public static readonly IReadOnlyDictionary<AssetType, Type?> AssetClass = new Dictionary<AssetType, Type?>
    {
        [AssetType.GameObject] = typeof(GameObject),
        [AssetType.Texture2D] = typeof(Texture2D),
        [AssetType.Texture] = typeof(Texture),
        [AssetType.Sprite] = typeof(Sprite),
        [AssetType.ScriptableObject] = null,
        [AssetType.TileBase] = null,
        [AssetType.Font] = typeof(Font),
        [AssetType.FontTMP] = typeof(SdfFontAsset),
        [AssetType.Shader] = typeof(Shader),
        [AssetType.Material] = typeof(Material),
        [AssetType.TextAsset] = typeof(TextAsset),
        [AssetType.JsonAsset] = null,
        [AssetType.BinaryAsset] = null,
        [AssetType.LuaAsset] = null,
        [AssetType.LuacAsset] = null,
        [AssetType.Scene] = null,
        [AssetType.Sound] = typeof(AudioClip),
        [AssetType.Model] = null,
    };

    /// <summary>The class a load by type name asks for: an asset type's name, or an engine asset class's name.</summary>
    public static Type? EngineClassOf(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        foreach (var (type, cls) in AssetClass)
            if (type.ToString() == typeName) return cls;
        return AssetClasses.TypeOf(typeName);
    }

    /// <summary>Per injection kind, by value: the class it binds (null while not built, or for plain values)
    /// and the name scripts see (a full class name, or the Lua type of a value).</summary>
    public static readonly IReadOnlyList<(InjectionType Kind, Type? Class, string Name)> Injection =
    [
        Row(InjectionType.GameObject, typeof(GameObject)),
        Row(InjectionType.LuaBehaviour, typeof(LuaBehaviour)),
        (InjectionType.Int32, null, "number"),
        (InjectionType.Float, null, "number"),
        (InjectionType.String, null, "string"),
        (InjectionType.Boolean, null, "boolean"),
        Row(InjectionType.SpriteRenderer, typeof(SpriteRenderer)),
        (InjectionType.Tilemap, null, "Norva.Engine.Tilemap"),
        Row(InjectionType.UI_Text, typeof(Text)),
        Row(InjectionType.UI_Text_Sdf, typeof(SdfText)),
        Row(InjectionType.UI_TextPicMixed, typeof(TextPicMixed)),
        Row(InjectionType.UI_Image, typeof(Image)),
        Row(InjectionType.UI_Button, typeof(Button)),
        Row(InjectionType.UI_Scrollbar, typeof(Scrollbar)),
        Row(InjectionType.UI_ScrollRect, typeof(ScrollRect)),
        Row(InjectionType.UI_Toggle, typeof(Toggle)),
        Row(InjectionType.UI_Slider, typeof(Slider)),
        (InjectionType.UI_Dropdown, null, "Norva.Engine.UI.Dropdown"),
        Row(InjectionType.UI_InputField, typeof(InputField)),
        Row(InjectionType.UI_Tree, typeof(Tree)),
        Row(InjectionType.Canvas, typeof(Canvas)),
        Row(InjectionType.Camera, typeof(Camera)),
        Row(InjectionType.ParticleSystem, typeof(ParticleSystem)),
        (InjectionType.Light, null, "Norva.Engine.Light"),
        Row(InjectionType.UI_ListView, typeof(ListView)),
        Row(InjectionType.UI_SwitchButton, typeof(SwitchButton)),
        (InjectionType.UI_Dropdown_Sdf, null, "Norva.Engine.UI.SdfDropdown"),
        Row(InjectionType.UI_InputField_Sdf, typeof(SdfInputField)),
        Row(InjectionType.Transform, typeof(Transform)),
        Row(InjectionType.RectTransform, typeof(RectTransform)),
        Row(InjectionType.UI_GridView, typeof(GridView)),
    ];

    private static (InjectionType, Type?, string) Row(InjectionType kind, Type cls) => (kind, cls, cls.FullName!);

    /// <summary>The behaviour-tree task kinds that templates may name, besides the engine's own.</summary>
    public static readonly IReadOnlyList<(string Kind, Func<Norva.Engine.BehaviorTrees.BTTask> Make)> TaskKinds =
    [
        (nameof(LuaBTAction), () => new LuaBTAction()),
        (nameof(LuaBTComposite), () => new LuaBTComposite()),
        (nameof(LuaBTConditional), () => new LuaBTConditional()),
        (nameof(LuaBTDecorator), () => new LuaBTDecorator()),
    ];
}
