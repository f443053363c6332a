/*
 * Supplies what the localization tests share: an in-memory asset source, a text component that can
 * pose as either kind, and a base class that starts the services. StartServices links the assets,
 * loads a small scene and steps one frame before it hands out the component. LocalizationLinks is
 * static, so it is reset both before and after each test.
 */
using Norva.Engine;
using Norva.Runtime.Tests.Persist;

namespace Norva.Runtime.Tests.Localization;

/// <summary>JSON data assets held in memory, with a record of what was asked for.</summary>
public sealed class FakeAssets : ILocalizationAssetSource
{
    public readonly Dictionary<string, string> Texts = new();
    public readonly List<string> Requests = new();

    public string LoadJsonText(string abPath, string assetName)
    {
        // Recorded before the lookup, so a request that ends in the exception is listed too. The
        // lookup goes by asset name alone; the path only shows in the record.
        Requests.Add(abPath + "/" + assetName);
        return Texts.TryGetValue(assetName, out string? text) ? text : throw new NorvaException("资源 '" + assetName + "' 不存在。");
    }
}

/// <summary>A text element of either kind.</summary>
public sealed class FakeText : MonoBehaviour, ITextElement
{
    public string text { get; set; } = "";
    public bool SignedDistanceField;
    public bool isSignedDistanceField => SignedDistanceField;
}

/// <summary>The framework scene with the services localization needs; the root fills itself in the first frame.</summary>
public abstract class LocalizationTest : DataFolderTest
{
    protected readonly FakeAssets Assets = new();

    protected LocalizationTest() => LocalizationLinks.Reset();

    protected LocalizationComponent StartServices(bool autoFontAdapt = true)
    {
        // Linked before the scene loads, so the component finds this source from its first frame
        // on.
        LocalizationLinks.Assets = Assets;
        // AUTO becomes a bare JSON true or false. The ordinal match respects case and so leaves
        // the field name m_AutoFontAdapt intact.
        string scene = """
            { "objects": [ { "name": "Norva", "components": [
              { "type": "Norva.Runtime.Root" },
              { "type": "Norva.Runtime.LauncherComponent" },
              { "type": "Norva.Runtime.AssetComponent" },
              { "type": "Norva.Runtime.EventComponent" },
              { "type": "Norva.Runtime.PersistComponent" },
              { "type": "Norva.Runtime.LocalizationComponent", "fields": { "m_AutoFontAdapt": AUTO } } ] } ] }
            """.Replace("AUTO", autoFontAdapt ? "true" : "false", StringComparison.Ordinal);
        SceneLoader.LoadIntoScene(scene, "test.scene.json");
        World.Current.Step();
        return Root.Localization!;
    }

    public override void Dispose()
    {
        LocalizationLinks.Reset();
        base.Dispose();
    }
}
