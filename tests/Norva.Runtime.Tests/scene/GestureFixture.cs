using System.Numerics;
using NLua;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.LuaHost;

namespace Norva.Runtime.Tests.Scene;

/// <summary>A headless world with scripted touches, the Lua host, and the touch component's object: the detector,
/// the three gesture behaviours, the touch and scene components; a scene camera whose 96 screen pixels are one
/// world unit at the gestures' depth. Lua callbacks write lines into a log.</summary>
internal sealed class GestureFixture : IDisposable
{
    private const string Scripts = """
        log = {}
        local function v(p) return p and string.format('(%.2f,%.2f)', p.X, p.Y) or '-' end
        function listen(list, name)
          list:Add({ func = function(a)
            if a == nil then log[#log + 1] = name return end
            local s = name .. ' ' .. v(a.worldPosition)
            if a.deltaWorldPosition then s = s .. ' d' .. v(a.deltaWorldPosition) end
            if a.selectedObj then s = s .. ' ' .. a.selectedObjType .. ':' .. a.selectedObj.name end
            log[#log + 1] = s
          end })
        end
        """;

    public readonly ScriptedTouchSource Touches = new();
    public readonly LuaFixture F;
    public readonly GameObject Object;
    public readonly GestureDetector Detector;
    public readonly Gestures2D G2;
    public readonly GesturesUI UI;
    public readonly Gestures3D G3;
    public readonly TouchComponent Touch;
    public readonly SceneComponent Scene;
    public readonly Camera Camera;

    public GestureFixture(float delta = 1f / 60f)
    {
        F = new LuaFixture(withSdk: false, delta: delta, touches: Touches);
        F.StartScripts(LuaFixture.AllCallbacks() + Scripts);
        Object = new GameObject("Touch");
        Detector = Object.AddComponent<GestureDetector>();
        G2 = Object.AddComponent<Gestures2D>();
        UI = Object.AddComponent<GesturesUI>();
        G3 = Object.AddComponent<Gestures3D>();
        Touch = Object.AddComponent<TouchComponent>();
        Scene = Object.AddComponent<SceneComponent>();
        Camera = new GameObject("SceneCamera").AddComponent<Camera>();
        Camera.transform.position = new Vector3(0, 0, -10);
        Scene.AddSceneCamera(Camera);
        G2.IsOrthographic = true;
        G2.SceneCameraIndex = 0;
        G2.GestureCameraDistance = 10;
        F.World.Step();
    }

    public void Dispose() => F.Dispose();

    /// <summary>The screen point over world (x, y) while the camera is at its start.</summary>
    public static Vector2 Screen(float x, float y) => new(270 + 96 * x, 480 + 96 * y);

    public void Listen(List<LuaTable?> list, string name)
    {
        using var listen = (LuaFunction)F.Lua.Env!["listen"];
        listen.Call(list, name);
    }

    public string[] Log()
    {
        var table = (LuaTable)F.Lua.Env!["log"];
        string[] lines = table.Values.Cast<object>().Select(o => (string)o).ToArray();
        F.Lua.Env.DoString("log = {}");
        return lines;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) F.World.Step();
    }

    /// <summary>A selectable object at world (x, y) bound to the script <paramref name="type"/>, with a sprite when asked.</summary>
    public GameObject Selectable(string name, float x, float y, string type = "Sel", int? order = null, float z = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, z);
        go.AddComponent<BoxCollider2D>();
        if (order is int o) go.AddComponent<SpriteRenderer>().sortingOrder = o;
        Bind(go, type);
        return go;
    }

    public static void Bind(GameObject go, string type)
    {
        var lb = go.AddComponent<LuaBehaviour>();
        SerializedFields.Find(typeof(LuaBehaviour), "m_LuaScriptNamesNone")!.SetValue(lb, new List<string> { type });
    }

    public float X => Camera.transform.position.X;
}
