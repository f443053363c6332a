/*
 * Builds a running world for tests of the SDK helpers. Start hands the UI bed a callback that
 * attaches the helpers, then stores the configuration, loads the language data for shipped bundles
 * and subscribes to the end of consent handling. SDK and the members that use it work only after
 * Start has returned. Dispose clears the shared analytics registration and then takes the bed
 * down.
 */
using NLua;
using Norva.Engine;
using Norva.Runtime.Tests.UI;

namespace Norva.Runtime.Tests.Services;

/// <summary>The UI bed with the network service, every SDK helper on the framework object and the keys
/// the helpers read. Lua's global callbacks log into "calls"; tests may redefine them.</summary>
public sealed class ServicesBed : IDisposable
{
    public UITestBed Bed { get; } = new();
    public SDKComponent SDK { get; private set; } = null!;
    /// <summary>
    /// Filled by the subscription at the end of Start, in the order the events arrive, with the
    /// frame in which each one was delivered.
    /// </summary>
    public readonly List<(int Frame, bool Over)> GDPROvers = new();

    public T Helper<T>() where T : Component => Bed.UI.gameObject.GetComponent<T>()!;

    /// <summary>Starts the services; <paramref name="shipped"/> reads the sample game's bundles (the consent template).</summary>
    public ServicesBed Start(string scripts = "", bool shipped = false, Action<SDKComponent>? configure = null, bool config = true, string? gdprUrl = null)
    {
        Bed.Start(scripts: scripts, shipped: shipped, configure: go =>
        {
            go.AddComponent<NetworkComponent>();
            // The component is already on the object, so it is fetched and its fields are filled
            // in. IAPHelper is not among the helpers added here; a test that buys something adds
            // it in configure.
            SDKComponent sdk = go.GetComponent<SDKComponent>()!;
            sdk.m_PermissionHelper = go.AddComponent<PermissionHelper>();
            sdk.m_TGAHelper = go.AddComponent<TGAHelper>();
            sdk.m_FirebaseHelper = go.AddComponent<FirebaseHelper>();
            sdk.m_AppleHelper = go.AddComponent<AppleHelper>();
            sdk.m_GoogleSignInHelper = go.AddComponent<GoogleSignInHelper>();
            sdk.m_GDPRHelper = go.AddComponent<GDPRHelper>();
            sdk.m_ReviewHelper = go.AddComponent<ReviewHelper>();
            UITestBed.Set(Bed.UI, "m_WaitingUIABPath", UITestBed.Folder);
            UITestBed.Set(Bed.UI, "m_WaitingUIAssetName", shipped ? "Waiting" : "Placeholder");
            if (shipped)
            {
                sdk.m_UIGDPRABPath = UITestBed.Folder;
                sdk.m_UIGDPRAssetName = "GDPR";
            }
            // Runs after the assignments above, so a caller can override them, for example by
            // setting m_GDPRHelper to null.
            configure?.Invoke(sdk);
        });
        SDK = Root.SDK ?? NorvaComponentsGroup.GetComponent<SDKComponent>()!;
        // The ConfigManager is reached through the running world, so the keys arrive after
        // startup. They are in place for the Init methods that tests call later.
        if (config)
            SdkConfig.AddTo(NorvaComponentsGroup.GetComponent<ConfigComponent>()!, gdprUrl);
        // The order matters: the list of languages is loaded first, then one is selected, then the
        // texts are loaded.
        if (shipped)
        {
            LocalizationComponent localization = Bed.Localization;
            localization.LoadDefaultLanguages();
            localization.SetLanguage(Definitions.Language.English, true);
            localization.LoadDefaultDatas();
        }
        // Subscribed after startup, so the list starts empty and holds what happens once Start has
        // returned.
        Bed.Event.Subscribe(EventCmd.GDPROver, this, (_, _, e) => GDPROvers.Add((Time.frameCount, e.GetBool(Constants.Persist.GDPR.ItemKey.GDPROver))));
        return this;
    }

    internal TGASdkStandIn Analytics => (TGASdkStandIn)SDK.m_TGAHelper!.Sdk;

    public string[] TrackedNames() => Analytics.Events.Select(e => e.EventName).ToArray();

    public string[] Calls() => Bed.Calls();

    public LuaTable Table(string lua) => Bed.Table(lua);

    public void Step(int frames = 1) => Bed.Step(frames);

    public void StepUntil(Func<bool> done, double seconds = 10) => Norva.Testing.FrameSteps.StepUntil(Bed.World, done, seconds);

    public PersistComponent Persist => NorvaComponentsGroup.GetComponent<PersistComponent>()!;

    public void Dispose()
    {
        // Registered is static and would otherwise carry this world's helper over into the next
        // test.
        TGAHelper.Registered = null;
        Bed.Dispose();
    }
}
