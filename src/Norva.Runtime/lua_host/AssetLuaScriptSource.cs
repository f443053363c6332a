using Norva.Engine;
using Object = Norva.Engine.Object;

namespace Norva.Runtime;

/// <summary>Builds and devices: modules are assets of the script bundles, served by the asset component.</summary>
public sealed class AssetLuaScriptSource(AssetComponent assetComponent) : ILuaScriptSource
{
    private ABLoadManager? Bundles => assetComponent.AssetLoadManager?.ABLoadManager;

    public IEnumerable<string> BundleNames => assetComponent.DependsDataList?.Keys ?? Enumerable.Empty<string>();

    public bool StrictCheck
    {
        get => assetComponent.StrictCheck;
        set => assetComponent.StrictCheck = value;
    }

    public Object? LoadAssetSync(Definitions.AssetType type, string abPath, string assetName)
        => assetComponent.LoadAssetSync(type.ToString(), abPath, assetName);

    public void UnloadAsset(Object asset, bool rightNow) => assetComponent.UnloadAsset(asset, null, rightNow);

    public bool IsABExistInPersistentDataPath(string abPath) => Bundles?.IsABExistInPersistentDataPath(abPath) ?? false;

    public string? GetPersistentABMD5(string abPath)
    {
        if (Bundles is not { } bundles)
            return null;
        try
        {
            return LuaBundleDigest.OfFile(Path.AB.Persistent.GetFileFullPath(bundles.GetABFormatPath(abPath)));
        }
        catch (NorvaException)
        {
            // A folder whose bundle name cannot be a file has no downloaded copy.
            return null;
        }
    }

    public string? GetChunkDigest(string abPath, string assetName)
    {
        if (assetComponent.LoadAssetSync(nameof(Definitions.AssetType.JsonAsset), abPath, LuaChunkCompiler.DigestAssetName) is not { } asset)
            return null;
        try
        {
            return asset is TextAsset text ? LuaChunkCompiler.ReadDigests(text.bytes).GetValueOrDefault(assetName) : null;
        }
        finally
        {
            assetComponent.UnloadAsset(asset, null, false);
        }
    }

    public string? GetAssetAbsoluteFullPath(Definitions.AssetType type, string abPath, string assetName)
        => assetComponent.AssetLoadManager?.GetAssetAbsoluteFullPath(type.ToString(), abPath, assetName);
}
