namespace Norva.Runtime;

/// <summary>The enumerations and tables that the subsystems and the scripts exchange.</summary>
public static class Definitions
{
    public enum AssetType
    {
        GameObject = 0,
        Texture2D = 1,
        Texture = 2,
        Sprite = 3,
        ScriptableObject = 4,
        TileBase = 5,
        Font = 6,
        FontTMP = 7,
        Shader = 8,
        Material = 9,
        TextAsset = 10,
        JsonAsset = 11,
        BinaryAsset = 12,
        LuaAsset = 13,
        LuacAsset = 14,
        Scene = 15,
        Sound = 16,
        Model = 17,
    }

    public enum Language : byte
    {
        Unspecified = 0,
        Afrikaans = 1,
        Albanian = 2,
        Arabic = 3,
        Basque = 4,
        Belarusian = 5,
        Bulgarian = 6,
        Catalan = 7,
        ChineseSimplified = 8,
        ChineseTraditional = 9,
        Croatian = 10,
        Czech = 11,
        Danish = 12,
        Dutch = 13,
        English = 14,
        Estonian = 15,
        Faroese = 16,
        Finnish = 17,
        French = 18,
        Georgian = 19,
        German = 20,
        Greek = 21,
        Hebrew = 22,
        Hungarian = 23,
        Icelandic = 24,
        Indonesian = 25,
        Italian = 26,
        Japanese = 27,
        Korean = 28,
        Latvian = 29,
        Lithuanian = 30,
        Macedonian = 31,
        Malayalam = 32,
        Norwegian = 33,
        Persian = 34,
        Polish = 35,
        PortuguesePortugal = 36,
        Romanian = 37,
        Russian = 38,
        SerboCroatian = 39,
        SerbianCyrillic = 40,
        SerbianLatin = 41,
        Slovak = 42,
        Slovenian = 43,
        Spanish = 44,
        Swedish = 45,
        Thai = 46,
        Turkish = 47,
        Ukrainian = 48,
        Vietnamese = 49,
        /// <summary>The number of languages; it has no display name.</summary>
        TotalNum = 50,
    }

    /// <summary>The state of a hot-update or package download.</summary>
    public enum DownloadStep : byte
    {
        None = 0,
        Idle = 1,
        Processing = 2,
        AllOver = 3,
        Skip = 4,
        Error = 5,
        CheckError = 6,
    }

    /// <summary>Which copy of the version file is meant.</summary>
    public enum PathType
    {
        Persist = 0,
        Streaming = 1,
        Server = 2,
        ServerGray = 3,
    }

    /// <summary>Whether grid drawing and touch hit tests work in 2D or 3D.</summary>
    public enum DimensionMode
    {
        Two = 0,
        Three = 1,
    }

    /// <summary>Read by the scripts only.</summary>
    public enum DebugMode
    {
        None = 0,
        IDEFirst = 1,
        EngineFirst = 2,
    }

    /// <summary>Display mode of the in-game debugger window.</summary>
    public enum DebugWindowModel
    {
        MiniWindow = 0,
        FPSWindow = 1,
        FullWindow = 2,
        PopWindow = 3,
    }

    /// <summary>File suffix per asset type, for loading loose files by name. Shared; never changed.</summary>
    public static readonly Dictionary<AssetType, string> AssetSuffix = new()
    {
        [AssetType.GameObject] = ".prefab",
        [AssetType.Texture2D] = ".png",
        [AssetType.Texture] = ".png",
        [AssetType.Sprite] = ".png",
        [AssetType.ScriptableObject] = ".asset",
        [AssetType.TileBase] = ".asset",
        [AssetType.Font] = ".ttf",
        [AssetType.FontTMP] = ".asset",
        [AssetType.Shader] = ".shader",
        [AssetType.Material] = ".mat",
        [AssetType.TextAsset] = ".txt",
        [AssetType.JsonAsset] = ".json",
        [AssetType.BinaryAsset] = ".bytes",
        [AssetType.LuaAsset] = ".txt",
        [AssetType.LuacAsset] = ".bytes",
        [AssetType.Scene] = ".quarn",
        [AssetType.Sound] = ".mp3",
        [AssetType.Model] = ".fbx",
    };

    /// <summary>Display name per language, indexed by the <see cref="Language"/> value. Shared; never changed.</summary>
    public static readonly string[] LanguageDesc =
    {
        "未指定",
        "南非荷兰语",
        "阿尔巴尼亚语",
        "阿拉伯语",
        "巴斯克语",
        "白俄罗斯语",
        "保加利亚语",
        "加泰罗尼亚语",
        "简体中文",
        "繁体中文",
        "克罗地亚语",
        "捷克语",
        "丹麦语",
        "荷兰语",
        "英语",
        "爱沙尼亚语",
        "法罗语",
        "芬兰语",
        "法语",
        "格鲁吉亚语",
        "德语",
        "希腊语",
        "希伯来语",
        "匈牙利语",
        "冰岛语",
        "印尼语",
        "意大利语",
        "日语",
        "韩语",
        "拉脱维亚语",
        "立陶宛语",
        "马其顿语",
        "马拉雅拉姆语",
        "挪威语",
        "波斯语",
        "波兰语",
        "葡萄牙语",
        "罗马尼亚语",
        "俄语",
        "塞尔维亚克罗地亚语",
        "塞尔维亚西里尔语",
        "塞尔维亚拉丁语",
        "斯洛伐克语",
        "斯洛文尼亚语",
        "西班牙语",
        "瑞典语",
        "泰语",
        "土耳其语",
        "乌克兰语",
        "越南语",
    };
}

/// <summary>The hot-update section that is running; shared by the loading screens.</summary>
public enum HotfixSectionType : byte
{
    None = 0,
    Launcher = 1,
    Increaser = 2,
    WebGLLauncher = 3,
    WebGLIncreaser = 4,
}
