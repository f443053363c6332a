/*
 * Pins the numbers, names and texts of the Definitions enums and the Constants class against
 * tables written out by hand. The tables feed the theories, which find members by name or
 * reflection and compare value, suffix, display name or stored text. Further tests compare whole
 * member lists, so adding, removing, renaming or renumbering an entry fails until the matching
 * table is changed too. Nothing is shared between tests apart from these read-only tables.
 */
using System.Reflection;
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public class DefinitionsTests
{
    /// <summary>
    /// Rows must stay in ascending order of value, because the member test compares their names in
    /// sequence with Enum.GetNames, which sorts by value. Suffixes repeat (Texture2D, Texture and
    /// Sprite all use .png), so a suffix does not identify a type.
    /// </summary>
    public static TheoryData<string, int, string> AssetTypes => new()
    {
        { "GameObject", 0, ".prefab" },
        { "Texture2D", 1, ".png" },
        { "Texture", 2, ".png" },
        { "Sprite", 3, ".png" },
        { "ScriptableObject", 4, ".asset" },
        { "TileBase", 5, ".asset" },
        { "Font", 6, ".ttf" },
        { "FontTMP", 7, ".asset" },
        { "Shader", 8, ".shader" },
        { "Material", 9, ".mat" },
        { "TextAsset", 10, ".txt" },
        { "JsonAsset", 11, ".json" },
        { "BinaryAsset", 12, ".bytes" },
        { "LuaAsset", 13, ".txt" },
        { "LuacAsset", 14, ".bytes" },
        { "Scene", 15, ".quarn" },
        { "Sound", 16, ".mp3" },
        { "Model", 17, ".fbx" },
    };

    // Display names in the order of the language values 0..49.
    private static readonly (string Name, string Display)[] Languages =
    {
        ("Unspecified", "未指定"),
        ("Afrikaans", "南非荷兰语"),
        ("Albanian", "阿尔巴尼亚语"),
        ("Arabic", "阿拉伯语"),
        ("Basque", "巴斯克语"),
        ("Belarusian", "白俄罗斯语"),
        ("Bulgarian", "保加利亚语"),
        ("Catalan", "加泰罗尼亚语"),
        ("ChineseSimplified", "简体中文"),
        ("ChineseTraditional", "繁体中文"),
        ("Croatian", "克罗地亚语"),
        ("Czech", "捷克语"),
        ("Danish", "丹麦语"),
        ("Dutch", "荷兰语"),
        ("English", "英语"),
        ("Estonian", "爱沙尼亚语"),
        ("Faroese", "法罗语"),
        ("Finnish", "芬兰语"),
        ("French", "法语"),
        ("Georgian", "格鲁吉亚语"),
        ("German", "德语"),
        ("Greek", "希腊语"),
        ("Hebrew", "希伯来语"),
        ("Hungarian", "匈牙利语"),
        ("Icelandic", "冰岛语"),
        ("Indonesian", "印尼语"),
        ("Italian", "意大利语"),
        ("Japanese", "日语"),
        ("Korean", "韩语"),
        ("Latvian", "拉脱维亚语"),
        ("Lithuanian", "立陶宛语"),
        ("Macedonian", "马其顿语"),
        ("Malayalam", "马拉雅拉姆语"),
        ("Norwegian", "挪威语"),
        ("Persian", "波斯语"),
        ("Polish", "波兰语"),
        ("PortuguesePortugal", "葡萄牙语"),
        ("Romanian", "罗马尼亚语"),
        ("Russian", "俄语"),
        ("SerboCroatian", "塞尔维亚克罗地亚语"),
        ("SerbianCyrillic", "塞尔维亚西里尔语"),
        ("SerbianLatin", "塞尔维亚拉丁语"),
        ("Slovak", "斯洛伐克语"),
        ("Slovenian", "斯洛文尼亚语"),
        ("Spanish", "西班牙语"),
        ("Swedish", "瑞典语"),
        ("Thai", "泰语"),
        ("Turkish", "土耳其语"),
        ("Ukrainian", "乌克兰语"),
        ("Vietnamese", "越南语"),
    };

    [Theory]
    [MemberData(nameof(AssetTypes))]
    public void AssetType_HasItsValueAndSuffix(string name, int value, string suffix)
    {
        // Parsing by name makes a renamed or removed member fail here with an exception, before
        // the value is compared.
        var type = Enum.Parse<Definitions.AssetType>(name);

        Assert.Equal(value, (int)type);
        Assert.Equal(suffix, Definitions.AssetSuffix[type]);
    }

    [Fact]
    public void AssetType_HasExactlyTheListedMembers_AndEveryOneHasASuffix()
    {
        // Takes the first column of each row, so the table above is the single list of expected
        // names.
        var expected = AssetTypes.Select(row => (string)row[0]).ToArray();

        Assert.Equal(expected, Enum.GetNames<Definitions.AssetType>());
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(Definitions.AssetType)));
        // Compared as sets, because the order of a dictionary's keys is not something to rely on.
        // A member without a suffix and a suffix without a member both fail.
        Assert.Equal(Enum.GetValues<Definitions.AssetType>().ToHashSet(), Definitions.AssetSuffix.Keys.ToHashSet());
    }

    /// <summary>
    /// The table supplies only the last extension. The caller's name must already end in ".lua",
    /// which separates script files from other .txt and .bytes assets.
    /// </summary>
    [Fact]
    public void ScriptModules_MapToLuaTxtAndLuaBytesFiles()
    {
        Assert.Equal("Foo.lua.txt", "Foo.lua" + Definitions.AssetSuffix[Definitions.AssetType.LuaAsset]);
        Assert.Equal("Foo.lua.bytes", "Foo.lua" + Definitions.AssetSuffix[Definitions.AssetType.LuacAsset]);
    }

    /// <summary>
    /// LanguageDesc is a plain array indexed by the enum value. A language inserted in the middle
    /// without a text at the same position would shift the display names of those after it, and the
    /// loop catches this at the first index that differs.
    /// </summary>
    [Fact]
    public void Language_ValuesIndexTheirDisplayNames()
    {
        Assert.Equal(50, Languages.Length);
        Assert.Equal(Languages.Length, Definitions.LanguageDesc.Length);
        for (int value = 0; value < Languages.Length; value++)
        {
            var language = Enum.Parse<Definitions.Language>(Languages[value].Name);
            Assert.Equal(value, (int)language);
            Assert.Equal(Languages[value].Display, Definitions.LanguageDesc[(int)language]);
        }
    }

    /// <summary>
    /// TotalNum is a count, not a language: the values 0 to 49 make 50 entries, so it equals the
    /// array length and lies one past the last valid index. Code that looks up a display name must
    /// exclude it.
    /// </summary>
    [Fact]
    public void Language_EndsWithTotalNum_WhichHasNoDisplayName()
    {
        Assert.Equal(Languages.Select(l => l.Name).Append("TotalNum"), Enum.GetNames<Definitions.Language>());
        Assert.Equal(50, (int)Definitions.Language.TotalNum);
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(Definitions.Language)));
        Assert.Throws<IndexOutOfRangeException>(() => Definitions.LanguageDesc[(int)Definitions.Language.TotalNum]);
        Assert.Equal("英语", Definitions.LanguageDesc[(int)Definitions.Language.English]);
    }

    /// <summary>
    /// Each row gives the enum, its storage type and its members as "name=value" joined by single
    /// spaces in ascending value order. The text must match exactly, spaces included.
    /// </summary>
    public static TheoryData<Type, Type, string> SmallEnums => new()
    {
        { typeof(Definitions.DownloadStep), typeof(byte), "None=0 Idle=1 Processing=2 AllOver=3 Skip=4 Error=5 CheckError=6" },
        { typeof(HotfixSectionType), typeof(byte), "None=0 Launcher=1 Increaser=2 WebGLLauncher=3 WebGLIncreaser=4" },
        { typeof(Definitions.PathType), typeof(int), "Persist=0 Streaming=1 Server=2 ServerGray=3" },
        { typeof(Definitions.DimensionMode), typeof(int), "Two=0 Three=1" },
        { typeof(Definitions.DebugMode), typeof(int), "None=0 IDEFirst=1 EngineFirst=2" },
        { typeof(Definitions.DebugWindowModel), typeof(int), "MiniWindow=0 FPSWindow=1 FullWindow=2 PopWindow=3" },
        { typeof(NorvaInfoAttribute.InfoType), typeof(int), "Error=0 Info=1 None=2 Warning=3" },
    };

    [Theory]
    [MemberData(nameof(SmallEnums))]
    public void Enumeration_HasExactlyTheseMembersAndWidth(Type enumType, Type underlying, string members)
    {
        // Enum.GetValues returns members sorted by value, not by declaration. Convert.ToInt64
        // reads byte and int enums alike, so one path serves both widths.
        string actual = string.Join(" ", Enum.GetValues(enumType).Cast<Enum>()
            .Select(m => m + "=" + Convert.ToInt64(m, System.Globalization.CultureInfo.InvariantCulture)));

        Assert.Equal(members, actual);
        Assert.Equal(underlying, Enum.GetUnderlyingType(enumType));
    }
}

/// <summary>
/// Covers the constants in two ways: plain ones are named directly in the table, while the nested
/// Persist groups are walked by reflection so that unlisted items are noticed as well.
/// </summary>
public class ConstantsTests
{
    /// <summary>
    /// The UI orders run from 32755 to 32767 without a gap, and the last equals short.MaxValue. A
    /// new layer between two others therefore means renumbering its neighbours. The rows refer to
    /// the constants themselves, so a renamed constant stops compilation instead of failing a test.
    /// </summary>
    public static TheoryData<object, object> FixedValues => new()
    {
        { Constants.MinGameVersion, "0.0.1" },
        { Constants.NorvaVersion, "1.1.0" },
        { Constants.LaunchUIZOrder, 32755 },
        { Constants.SplashUIZOrder, 32756 },
        { Constants.HotfixUIZOrder, 32757 },
        { Constants.HotfixErrorUIZOrder, 32758 },
        { Constants.WebGLUIZOrder, 32759 },
        { Constants.AppDownloadUIZOrder, 32760 },
        { Constants.PreloadUIZOrder, 32761 },
        { Constants.WaitingUIZOrder, 32762 },
        { Constants.ProcedureTransitionUIZOrder, 32763 },
        { Constants.GDPRUIZOrder, 32764 },
        { Constants.AppReviewUIZOrder, 32765 },
        { Constants.AppFeedbackUIZOrder, 32766 },
        { Constants.FloatWordsUIZOrder, 32767 },
    };

    [Theory]
    [MemberData(nameof(FixedValues))]
    public void Constant_HasItsValue(object actual, object expected) => Assert.Equal(expected, actual);

    // Group, section name, then item name=stored text; an item stored under its own name is written once.
    public static TheoryData<string, string, string> PersistGroups => new()
    {
        { "Common", "CommonInfos", "Version Language" },
        { "GDPR", "GDPRInfos", "GDPROver GDPRNeedFlagFromNet HasUserConsent IsSell IsAgeReachStandard" },
        { "MAX", "MAXInfos", "BannerILRDCount BannerILRDRevenue" },
        { "Permission", "PermissionInfos", "IsAuthorized" },
        {
            "IAP", "IAPInfos",
            "OrderingStates NonConsumeDotDatas SubscriptionDotDatas FinishedOrderIDs FinishedFailedOrderIDs " +
            "FinishedOrderFirstTime FinishedOrderLatestTime FinishedOrderLatestTimeInterval FinishedOrderTotalCount " +
            "FinishedOrderTotalMoney FinishedUserLayerInfo ThirdOrderingStates ThirdFinishOrderIDs " +
            "ThirdFailedOrderIDs=ThirdErrorOrderIDs AmazonOrderingStates AmazonFinishOrderIDs AmazonFailedOrderIDs"
        },
    };

    [Theory]
    [MemberData(nameof(PersistGroups))]
    public void PersistGroup_NamesItsWaySectionAndItems(string group, string classifyName, string items)
    {
        // Both types are looked up by name, so a group in the table needs a public nested type of
        // that name with a nested ItemKey inside it.
        Type groupType = typeof(Constants.Persist).GetNestedType(group)!;
        Type itemKey = groupType.GetNestedType("ItemKey")!;

        Assert.Equal((byte)0, Const(groupType, "WayType"));
        Assert.Equal(classifyName, Const(groupType, "ClassifyName"));
        // Expands the short form, so "Version" becomes "Version=Version", while an item that
        // already contains "=" stays as written. Both lists are sorted ordinally because
        // reflection promises no order of fields.
        var expected = items.Split(' ').Select(item => item.Contains('=') ? item : item + "=" + item).Order(StringComparer.Ordinal);
        var actual = itemKey.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => f.Name + "=" + (string)f.GetRawConstantValue()!).Order(StringComparer.Ordinal);
        // Equality of the full lists makes an extra or missing field fail, not only a wrong text.
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Catches a group added to Constants.Persist without a row in PersistGroups, which the theory
    /// alone would not notice.
    /// </summary>
    [Fact]
    public void Persist_HasExactlyTheseGroups()
    {
        Assert.Equal(
            new[] { "Common", "GDPR", "IAP", "MAX", "Permission" },
            typeof(Constants.Persist).GetNestedTypes().Select(t => t.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The field name and the stored text differ for this item, so code that needs the stored name
    /// must use the constant's value and not nameof.
    /// </summary>
    [Fact]
    public void ThirdFailedOrderIDs_IsStoredUnderAnotherName()
    {
        Assert.Equal("ThirdErrorOrderIDs", Constants.Persist.IAP.ItemKey.ThirdFailedOrderIDs);
    }

    /// <summary>
    /// GetRawConstantValue works only on compile-time constants, so turning one of these fields
    /// into a static readonly field makes the test throw. A missing name also fails, on the null
    /// field.
    /// </summary>
    private static object? Const(Type type, string name) => type.GetField(name, BindingFlags.Public | BindingFlags.Static)!.GetRawConstantValue();
}
