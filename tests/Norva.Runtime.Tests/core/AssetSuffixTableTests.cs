using Norva.Engine;
using Norva.Engine.UI;
using AssetType = Norva.Runtime.Definitions.AssetType;

namespace Norva.Runtime.Tests.Core;

/// <summary>The asset types' file suffixes against the engine's class table: a file named with a type's
/// suffix is packed (and read loose) as a class that serves a load of that type.</summary>
public sealed class AssetSuffixTableTests
{
    // The asset types with the suffix each names, as the scripts and content rely on them.
    public static TheoryData<AssetType, string> Suffixes => new()
    {
        { AssetType.GameObject, ".prefab" }, { AssetType.Texture2D, ".png" }, { AssetType.Texture, ".png" },
        { AssetType.Sprite, ".png" }, { AssetType.ScriptableObject, ".asset" }, { AssetType.TileBase, ".asset" },
        { AssetType.Font, ".ttf" }, { AssetType.FontTMP, ".asset" }, { AssetType.Shader, ".shader" },
        { AssetType.Material, ".mat" }, { AssetType.TextAsset, ".txt" }, { AssetType.JsonAsset, ".json" },
        { AssetType.BinaryAsset, ".bytes" }, { AssetType.LuaAsset, ".txt" }, { AssetType.LuacAsset, ".bytes" },
        { AssetType.Scene, ".quarn" }, { AssetType.Sound, ".mp3" }, { AssetType.Model, ".fbx" },
    };

    [Theory]
    [MemberData(nameof(Suffixes))]
    public void Each_types_suffix_packs_as_a_class_that_serves_a_load_of_that_type(AssetType type, string suffix)
    {
        Assert.Equal(suffix, Definitions.AssetSuffix[type]);
        Type? wanted = TypeTable.EngineClassOf(type.ToString());
        string packedAs = suffix == LooseAssets.SdfFontSuffix ? AssetClasses.SdfFont : AssetClasses.ClassOfFile("x" + suffix);
        Type packed = AssetClasses.TypeOf(packedAs) ?? typeof(TextAsset);
        switch (type)
        {
            case AssetType.Sprite:
                // A picture is packed once and serves both as a texture and as a sprite.
                Assert.Equal(typeof(Texture2D), packed);
                break;
            case AssetType.Shader:
                // Shaders are built into the engine; no file makes one.
                Assert.Equal(typeof(Shader), wanted);
                Assert.Equal("", packedAs);
                break;
            case AssetType.Scene:
                Assert.Equal(AssetClasses.Scene, packedAs);
                break;
            default:
                if (wanted == null)
                    // Data without a class: whatever the file packs as, the first asset of the name is taken.
                    Assert.True(packed == typeof(TextAsset) || packed == typeof(SdfFontAsset) || packedAs == "", $"{type} packs as {packedAs}");
                else
                    Assert.True(wanted.IsAssignableFrom(packed), $"{type} wants {wanted.Name}, its files pack as {packed.Name}");
                break;
        }
    }

    [Fact]
    public void Every_type_has_a_row_and_a_suffix()
    {
        Assert.Equal(Enum.GetValues<AssetType>().Length, Suffixes.Count);
        Assert.All(Enum.GetValues<AssetType>(), t => Assert.True(TypeTable.AssetClass.ContainsKey(t) && Definitions.AssetSuffix.ContainsKey(t), t.ToString()));
    }
}
