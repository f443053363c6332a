using Norva.Engine;
using Norva.Runtime.Tests.UI;

namespace Norva.Runtime.Tests.Core.Procedures;

/// <summary>The hot-update procedure's answers to the check's verdicts, frame by frame.</summary>
public sealed class ProcedureHotfixTests : IDisposable
{
    private readonly UITestBed m_Bed = new();
    private readonly TGAHelper m_Analytics = new();
    private HotfixComponent m_Hotfix = null!;
    private ProcedureComponent m_Procedures = null!;

    public ProcedureHotfixTests() => TGAHelper.Registered = m_Analytics;

    public void Dispose()
    {
        TGAHelper.Registered = null;
        m_Bed.Dispose();
    }

    private static string Root(string name, string behaviour) => $$"""
        { "objects": [ { "name": "{{name}}", "rectTransform": true, "components": [
          { "type": "Norva.Engine.UI.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
          { "type": "{{behaviour}}" } ] } ] }
        """;

    private void Start(int splashSeconds, Action<HotfixComponent>? configure = null)
    {
        m_Bed.Template("Splash", Root("Splash", "Norva.Runtime.UISplashBehaviour"));
        m_Bed.Template("HotfixLoading", Root("HotfixLoading", "Norva.Runtime.UILoadingBehaviour"));
        m_Bed.Template("AppDownload", Root("AppDownload", "Norva.Runtime.UIAppDownloadBehaviour"));
        m_Bed.Start(scripts: "__CREATE_PROCEDURE_LUA_CLASS_FROM_CS = function(env, name) return env end", configure: go =>
        {
            m_Hotfix = go.GetComponent<HotfixComponent>()!;
            m_Hotfix.m_UIHotfixLauncherABPath = UITestBed.Folder;
            m_Hotfix.m_UIHotfixLauncherAssetName = "HotfixLoading";
            m_Hotfix.m_UIAppDownloadABPath = UITestBed.Folder;
            m_Hotfix.m_UIAppDownloadAssetName = "AppDownload";
            configure?.Invoke(m_Hotfix);
            m_Procedures = go.AddComponent<ProcedureComponent>();
            UITestBed.Set(m_Procedures, "m_ProcedureTypeNames", new[] { "Norva.Runtime.ProcedureHotfix", "Norva.Runtime.ProcedurePreload" });
            UITestBed.Set(m_Procedures, "m_EntryProcedureTypeName", "Norva.Runtime.ProcedureHotfix");
            UITestBed.Set(m_Procedures, "m_UISplashABPath", UITestBed.Folder);
            UITestBed.Set(m_Procedures, "m_UISplashAssetName", "Splash");
            UITestBed.Set(m_Procedures, "m_SplashProcedureDuration", splashSeconds);
        });
        m_Procedures.InitLuaBindings();
        m_Bed.Step(2);
        Assert.IsType<ProcedureHotfix>(m_Procedures.CurrentProcedure);
    }

    private int Shown<T>() where T : Component => m_Bed.Manager.UnModalUIList.Count(u => u.GetComponent<T>().IsAlive());

    [Fact]
    public void Ready_shows_one_loading_screen_and_without_automatic_update_starts_nothing()
    {
        Start(splashSeconds: 100);
        m_Bed.Event.Fire(this, EventCmd.HotfixReady);
        m_Bed.Event.Fire(this, EventCmd.HotfixReady);
        m_Bed.Step(3);
        Assert.Equal(1, Shown<UILoadingBehaviour>());
        Assert.DoesNotContain(m_Analytics.RecordedEvents, e => e.EventName == "hotfix_launcher");
        Assert.IsType<ProcedureHotfix>(m_Procedures.CurrentProcedure);
    }

    [Fact]
    public void A_newer_app_opens_the_prompt_whose_close_goes_on_and_without_the_prompt_the_flow_goes_on_at_once()
    {
        Start(splashSeconds: 100, h => h.m_UseUIAppDownload = true);
        m_Hotfix.HotfixSectionType = HotfixSectionType.Launcher;
        m_Bed.Event.Fire(this, EventCmd.AppDownload);
        m_Bed.Step(2);
        UIAppDownloadBehaviour prompt = m_Bed.Manager.UnModalUIList.Select(u => u.GetComponent<UIAppDownloadBehaviour>()).OfType<UIAppDownloadBehaviour>().Single();
        prompt.OnStartButtonClicked();
        Assert.IsType<ProcedureHotfix>(m_Procedures.CurrentProcedure);
        prompt.OnCloseButtonClicked();
        for (int i = 0; i < 40 && m_Procedures.CurrentProcedure is ProcedureHotfix; i++) m_Bed.Step();
        Assert.IsType<ProcedurePreload>(m_Procedures.CurrentProcedure);
        Assert.Equal(["app_version_go", "app_version_cancel"],
            m_Analytics.RecordedEvents.Where(e => e.EventName == "hotfix_launcher").Select(e => (string)e.Properties!["hotfix_step"]!));
    }

    [Fact]
    public void Verdicts_of_another_section_are_ignored_and_a_skip_of_the_launch_moves_on()
    {
        Start(splashSeconds: 100);
        m_Hotfix.HotfixSectionType = HotfixSectionType.Increaser;
        m_Bed.Event.Fire(this, EventCmd.HotfixSkip);
        m_Bed.Event.Fire(this, EventCmd.AppDownload);
        m_Bed.Step(20);
        Assert.IsType<ProcedureHotfix>(m_Procedures.CurrentProcedure);
        m_Hotfix.HotfixSectionType = HotfixSectionType.Launcher;
        m_Bed.Event.Fire(this, EventCmd.HotfixSkip);
        for (int i = 0; i < 40 && m_Procedures.CurrentProcedure is ProcedureHotfix; i++) m_Bed.Step();
        Assert.IsType<ProcedurePreload>(m_Procedures.CurrentProcedure);
    }

    [Fact]
    public void The_splash_end_starts_the_check_and_without_a_server_the_launch_moves_on()
    {
        Start(splashSeconds: 1);
        // The version files are read off the main thread, so real time passes between frames.
        Norva.Testing.FrameSteps.StepUntil(m_Bed.World, () => m_Procedures.CurrentProcedure is ProcedurePreload);
        Assert.Equal(HotfixSectionType.Launcher, m_Hotfix.HotfixSectionType);
    }
}
