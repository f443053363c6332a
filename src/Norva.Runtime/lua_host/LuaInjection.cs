using Norva.Engine;
using Object = Norva.Engine.Object;

namespace Norva.Runtime;

/// <summary>What an injection puts into a Lua behaviour's environment.</summary>
public enum InjectionType
{
    GameObject = 0, LuaBehaviour = 1, Int32 = 2, Float = 3, String = 4, Boolean = 5,
    SpriteRenderer = 6, Tilemap = 7, UI_Text = 8, UI_Text_Sdf = 9, UI_TextPicMixed = 10, UI_Image = 11,
    UI_Button = 12, UI_Scrollbar = 13, UI_ScrollRect = 14, UI_Toggle = 15, UI_Slider = 16, UI_Dropdown = 17,
    UI_InputField = 18, UI_Tree = 19, Canvas = 20, Camera = 21, ParticleSystem = 22, Light = 23,
    UI_ListView = 24, UI_SwitchButton = 25, UI_Dropdown_Sdf = 26, UI_InputField_Sdf = 27, Transform = 28,
    RectTransform = 29, UI_GridView = 30,
}

/// <summary>One value or object (or list of them) stored into a Lua behaviour's environment at binding.</summary>
[Serializable]
public sealed class LuaInjection
{
    public string Comment = string.Empty;
    public InjectionType InjectionTypeName;
    public string Name = string.Empty;
    public bool IsArray;
    public Object? Obj;
    public string Variant = string.Empty;
    public string InfoEx = string.Empty;
    public bool ExtendsEnabled;
    public string Extends = string.Empty;
    public List<Object?> ElementsObjs = new();
    public List<string> ElementsVariants = new();
    public List<string> ElementsInfoExs = new();
    public List<bool> ElementsExtendsEnableds = new();
    public List<string> ElementsExtends = new();

    /// <summary>Full type name of each kind, by value; value kinds carry their Lua type name (from <see cref="TypeTable"/>).</summary>
    public static readonly string[] LuaInjectionType = TypeTable.Injection.Select(r => r.Name).ToArray();

    private static readonly InjectionType[] s_DisplayOrder =
    [
        InjectionType.Int32, InjectionType.Float, InjectionType.String, InjectionType.Boolean, InjectionType.GameObject,
        InjectionType.Transform, InjectionType.RectTransform, InjectionType.LuaBehaviour, InjectionType.Canvas,
        InjectionType.Camera, InjectionType.SpriteRenderer, InjectionType.ParticleSystem, InjectionType.Light,
        InjectionType.Tilemap, InjectionType.UI_Text, InjectionType.UI_TextPicMixed, InjectionType.UI_Image,
        InjectionType.UI_Button, InjectionType.UI_Scrollbar, InjectionType.UI_ScrollRect, InjectionType.UI_Toggle,
        InjectionType.UI_Slider, InjectionType.UI_Dropdown, InjectionType.UI_InputField, InjectionType.UI_ListView,
        InjectionType.UI_GridView, InjectionType.UI_Tree, InjectionType.UI_SwitchButton, InjectionType.UI_Text_Sdf,
        InjectionType.UI_Dropdown_Sdf, InjectionType.UI_InputField_Sdf,
    ];

    /// <summary>Inspector names in display order; the signed-distance-field kinds are grouped.</summary>
    public static readonly string[] DisplayInjectionTypeString = Array.ConvertAll(s_DisplayOrder, t => t switch
    {
        InjectionType.UI_Text_Sdf => "Sdf/UI_Text",
        InjectionType.UI_Dropdown_Sdf => "Sdf/UI_Dropdown",
        InjectionType.UI_InputField_Sdf => "Sdf/UI_InputField",
        _ => t.ToString(),
    });

    public static readonly Dictionary<int, int> InjectionTypeDisplayToRealMapping =
        Enumerable.Range(0, s_DisplayOrder.Length).ToDictionary(i => i, i => (int)s_DisplayOrder[i]);

    public static readonly Dictionary<int, int> InjectionTypeRealToDisplayMapping =
        InjectionTypeDisplayToRealMapping.ToDictionary(p => p.Value, p => p.Key);

    public int GetExtendsCount() => Extends.Split('#').Length;

    public string? GetExtendsInfo(int index)
    {
        string[] parts = Extends.Split('#');
        return index >= 0 && index < parts.Length ? parts[index] : null;
    }

    public int GetExtendsCountAtElementIndex(int elementIndex)
        => elementIndex >= 0 && elementIndex < ElementsExtends.Count ? (ElementsExtends[elementIndex] ?? string.Empty).Split('#').Length : -1;

    public string? GetExtendsInfoAtElementIndex(int elementIndex, int index)
    {
        if (elementIndex < 0 || elementIndex >= ElementsExtends.Count)
            return null;
        string[] parts = (ElementsExtends[elementIndex] ?? string.Empty).Split('#');
        return index >= 0 && index < parts.Length ? parts[index] : null;
    }

    /// <summary>Whether <paramref name="obj"/> is of the component kind that <paramref name="type"/> names.
    /// Kinds whose classes are not built yet match by class name, so they need no change here when they are.</summary>
    public static bool IsOfKind(Object obj, InjectionType type)
    {
        if ((int)type < 0 || (int)type >= TypeTable.Injection.Count) return false;
        var (_, cls, full) = TypeTable.Injection[(int)type];
        if (cls != null) return cls.IsInstanceOfType(obj);
        string shortName = full[(full.LastIndexOf('.') + 1)..];
        for (Type? t = obj.GetType(); t != null; t = t.BaseType)
            if (t.Name == shortName)
                return true;
        return false;
    }
}

/// <summary>The kind of a value declared for the scripts.</summary>
public enum BindValueType
{
    Int32 = 0, Float = 1, String = 2, Boolean = 3, Table = 4, Array = 5, Any = 6, Trigger = 7,
}

/// <summary>A typed value declared on a Lua behaviour for the scripts; the framework only exposes it.</summary>
[Serializable]
public sealed class LuaBindValue
{
    public string Comment = string.Empty;
    public BindValueType BindValueTypeName;
    public string Name = string.Empty;
    public string Variant = string.Empty;
    public string OnInjections = string.Empty;

    public static readonly string[] LuaBindValueType = ["number", "number", "string", "boolean", "table", "array", "any", "trigger"];
}
