/*
 * Keeps the lookup tables in TypeTable, Definitions and LuaInjection in step with the enums they
 * describe. It walks the enum values, so a new member without its rows fails here by name or by
 * count. A theory then creates real components and checks that LuaInjection.IsOfKind tells one
 * kind from another.
 */
using Norva.Engine;
using Norva.Engine.UI;
using AssetType = Norva.Runtime.Definitions.AssetType;
using EngineObject = Norva.Engine.Object;

namespace Norva.Runtime.Tests.Core;

public sealed class TypeTableTests : FrameworkTest
{
    /// <summary>
    /// These types do have a row, but its class is null.
    /// </summary>
    private static readonly AssetType[] s_Classless = [AssetType.JsonAsset, AssetType.BinaryAsset, AssetType.LuaAsset, AssetType.LuacAsset];

    [Fact]
    public void Every_asset_type_has_a_row_and_each_class_is_an_engine_asset_class()
    {
        foreach (AssetType type in Enum.GetValues<AssetType>())
        {
            // TryGetValue tells a missing row from a row whose class is null. EngineClassOf
            // cannot: it gives null for both.
            Assert.True(TypeTable.AssetClass.TryGetValue(type, out Type? cls), type + " has no row");
            Assert.Equal(cls, TypeTable.EngineClassOf(type.ToString()));
            Assert.True(Definitions.AssetSuffix.ContainsKey(type), type + " has no suffix");
            if (cls == null) continue;
            Assert.True(typeof(EngineObject).IsAssignableFrom(cls));
            Assert.StartsWith("Norva.Engine", cls.Namespace);
        }
        foreach (AssetType type in s_Classless)
            Assert.Null(TypeTable.AssetClass[type]);
        // Lookup by name also knows names that differ from the class: "Sound" and "AudioClip" both
        // lead to AudioClip. An unknown name gives null and no exception.
        Assert.Equal(typeof(SdfFontAsset), TypeTable.EngineClassOf("FontTMP"));
        Assert.Equal(typeof(AudioClip), TypeTable.EngineClassOf("Sound"));
        Assert.Equal(typeof(AudioClip), TypeTable.EngineClassOf("AudioClip"));
        Assert.Null(TypeTable.EngineClassOf("Nothing"));
    }

    [Fact]
    public void Every_injection_kind_has_its_row_at_its_value_and_built_classes_match_their_names()
    {
        InjectionType[] kinds = Enum.GetValues<InjectionType>();
        Assert.Equal(kinds.Length, TypeTable.Injection.Count);
        Assert.Equal(kinds.Length, LuaInjection.LuaInjectionType.Length);
        foreach (InjectionType kind in kinds)
        {
            // The enum value is used as the index, so values must run from 0 without gaps and rows
            // must stand in that order. A new kind needs a row here and a name at the same place
            // in LuaInjectionType.
            var (rowKind, cls, name) = TypeTable.Injection[(int)kind];
            Assert.Equal(kind, rowKind);
            Assert.Equal(name, LuaInjection.LuaInjectionType[(int)kind]);
            // A row with a class must carry its full name. A row without one holds either a plain
            // value name, which has no dot, or a dotted class name found in neither assembly, so a
            // class that does exist cannot be left out of its row.
            if (cls != null) Assert.Equal(cls.FullName, name);
            else if (!name.Contains('.')) Assert.Contains(name, new[] { "number", "string", "boolean" });
            else Assert.Null(typeof(EngineObject).Assembly.GetType(name) ?? typeof(TypeTable).Assembly.GetType(name));
        }
    }

    [Theory]
    [InlineData(InjectionType.UI_Text_Sdf, typeof(SdfText))]
    [InlineData(InjectionType.UI_InputField_Sdf, typeof(SdfInputField))]
    [InlineData(InjectionType.UI_InputField, typeof(InputField))]
    [InlineData(InjectionType.UI_Text, typeof(Text))]
    [InlineData(InjectionType.RectTransform, typeof(RectTransform))]
    [InlineData(InjectionType.UI_ScrollRect, typeof(ScrollRect))]
    [InlineData(InjectionType.UI_Scrollbar, typeof(Scrollbar))]
    [InlineData(InjectionType.UI_ListView, typeof(ListView))]
    public void Components_are_of_their_own_injection_kind_and_not_of_a_neighbour(InjectionType kind, Type component)
    {
        GameObject go = GameObject.CreateWithRectTransform("holder");
        // The holder is created with its RectTransform, so that one is taken from the object and
        // the other components are added to it.
        EngineObject c = component == typeof(RectTransform) ? go.transform : go.AddComponent(component)!;
        Assert.True(LuaInjection.IsOfKind(c, kind));
        Assert.False(LuaInjection.IsOfKind(c, InjectionType.UI_Button));
        // A kind given as a bare number must be answered with false, not with an exception.
        Assert.False(LuaInjection.IsOfKind(c, (InjectionType)99));
    }
}
