using Norva.Engine;
using Object = Norva.Engine.Object;

namespace Norva.Runtime;

/// <summary>Editor runs: modules are loose files "X.lua.txt" under the project's script folders.
/// Module names come from scripts, so anything that could leave the folder is refused.</summary>
public sealed class EditorLuaScriptSource(string projectRoot, AssetComponent? assetComponent = null) : ILuaScriptSource
{
    private bool m_StrictCheck = true;

    public IEnumerable<string> BundleNames => [];

    /// <summary>The asset component's switch when one was given, as in bundle runs.</summary>
    public bool StrictCheck
    {
        get => assetComponent.IsAlive() ? assetComponent.StrictCheck : m_StrictCheck;
        set
        {
            if (assetComponent.IsAlive()) assetComponent.StrictCheck = value;
            else m_StrictCheck = value;
        }
    }

    public Object? LoadAssetSync(Definitions.AssetType type, string abPath, string assetName)
    {
        string? file = ResolveFile(type, abPath, assetName);
        return file != null && File.Exists(file) ? new TextAsset(assetName, File.ReadAllBytes(file)) : null;
    }

    public void UnloadAsset(Object asset, bool rightNow) { }

    public bool IsABExistInPersistentDataPath(string abPath) => false;

    public string? GetPersistentABMD5(string abPath) => null;

    // Loose folders hold source only; compiled chunks come from packed bundles.
    public string? GetChunkDigest(string abPath, string assetName) => null;

    public string? GetAssetAbsoluteFullPath(Definitions.AssetType type, string abPath, string assetName)
    {
        string? file = ResolveFile(type, abPath, assetName);
        return file != null && File.Exists(file) ? file : null;
    }

    /// <summary>Whether a module's asset name may become a file name inside its folder.</summary>
    public static bool IsSafeAssetName(string? assetName)
        => !string.IsNullOrEmpty(assetName)
           && assetName.IndexOfAny(['/', '\\', ':', '\0']) < 0
           && !assetName.Contains("..", StringComparison.Ordinal)
           && !System.IO.Path.IsPathRooted(assetName);

    private string? ResolveFile(Definitions.AssetType type, string abPath, string assetName)
    {
        if (!IsSafeAssetName(assetName))
        {
            Log.Error("Lua module name refused: {0}", assetName);
            return null;
        }
        string folder = System.IO.Path.GetFullPath(System.IO.Path.Combine(projectRoot, abPath));
        string file = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, assetName + Suffix(type)));
        // The folder comes from the component's roots; still keep the file inside it.
        return file.StartsWith(folder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) ? file : null;
    }

    private static string Suffix(Definitions.AssetType type) => Definitions.AssetSuffix[type];
}
