/*
 * Boots the Lua host on the repository's real content folder and plays one template through its
 * whole life. The script source is set first, then configs, environment and bindings are
 * initialised in that order. The scripts are observed through the captured log.
 */
using Norva.Engine;
using Object = Norva.Engine.Object;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>The sample game's own scripts and template, read as the editor run reads them.</summary>
[Collection("EngineLog")]
public sealed class ContentScriptsTests : IDisposable
{
    private readonly LuaFixture m_F = new(editor: true);

    public void Dispose() => m_F.Dispose();

    private static string ContentFolder()
    {
        // Climbs from the test binaries until a folder holds the solution file, so the test does
        // not depend on the working directory.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Norva.sln")))
                return System.IO.Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void The_entry_module_binds_every_callback_and_a_template_runs_its_class()
    {
        string content = ContentFolder();
        m_F.Lua.ScriptSource = new EditorLuaScriptSource(content);
        m_F.Lua.InitLuaConfigs();
        m_F.Lua.InitLuaEnv();
        m_F.Lua.InitLuaBindings();

        Assert.Contains(m_F.Log.Entries, e => e.Condition == "Lua: Initializer loaded");
        Assert.DoesNotContain(m_F.Log.Entries, e => e.Type == LogType.Warning);

        GameObject template = SceneLoader.LoadTemplate(File.ReadAllText(System.IO.Path.Combine(content, "Assets/Game/Prefabs/Hello.prefab")), "Hello.prefab");
        GameObject hello = Object.Instantiate(template);
        var lb = hello.GetComponent<LuaBehaviour>()!;
        lb.AwakeAppended();
        Assert.Contains(m_F.Log.Entries, e => e.Condition == "Lua: hello, Title");

        m_F.World.Step();
        // Proc is ignored until Start has run, hence the step before. These two calls are the "2
        // frames" of the goodbye message.
        lb.Proc();
        lb.Proc();
        lb.CallLuaClose();
        m_F.World.Step();

        Assert.False(hello.IsAlive());
        Assert.Contains(m_F.Log.Entries, e => e.Condition == "Lua: goodbye after 2 frames");
    }
}
