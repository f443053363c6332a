using Norva.Engine;
using Object = Norva.Engine.Object;

namespace Norva.Runtime;

/// <summary>Where the script loader gets modules from: the asset system in a build, loose files in
/// the editor, a fake in tests.</summary>
public interface ILuaScriptSource
{
    /// <summary>Bundle file names of the manifest, in its order.</summary>
    IEnumerable<string> BundleNames { get; }

    /// <summary>The asset system's strict-check switch; the loader turns it off while it searches.</summary>
    bool StrictCheck { get; set; }

    /// <summary>The asset of that type and name in the folder, with one reference taken; null when absent.</summary>
    Object? LoadAssetSync(Definitions.AssetType type, string abPath, string assetName);

    /// <summary>Gives back one reference taken by <see cref="LoadAssetSync"/>.</summary>
    void UnloadAsset(Object asset, bool rightNow);

    /// <summary>Whether the folder's bundle file is a downloaded copy in the persistent folder.</summary>
    bool IsABExistInPersistentDataPath(string abPath);

    /// <summary>MD5 (32 hex digits) of the persistent bundle file of the folder; null when there is none.</summary>
    string? GetPersistentABMD5(string abPath);

    /// <summary>The digest the pack tool recorded for a compiled chunk of the folder; null when none.</summary>
    string? GetChunkDigest(string abPath, string assetName);

    /// <summary>The project file of the asset for hot reload; null or empty when there is none.</summary>
    string? GetAssetAbsoluteFullPath(Definitions.AssetType type, string abPath, string assetName);
}
