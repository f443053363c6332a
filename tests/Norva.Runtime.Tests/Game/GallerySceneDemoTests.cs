using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Game;

/// <summary>The gallery's scene demo in the program's own scene, played with the mouse and the wheel, headless.</summary>
public sealed class GallerySceneDemoTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("norva-gallery-").FullName;
    private readonly GamePlayer m_Game;

    public GallerySceneDemoTests() => m_Game = new GamePlayer(m_Data);

    public void Dispose()
    {
        m_Game.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    private static object? Lua(string chunk) => NorvaComponentsGroup.GetComponent<LuaComponent>()?.Env?.DoString(chunk)[0];

    private void Open()
    {
        m_Game.Launch(arguments: ["--gallery"]);
        for (int i = 0; i < GamePlayer.MaxStartFrames && Lua("return package.loaded['gallery.main'] ~= nil and require('gallery.main').screen ~= nil") is not true; i++)
            m_Game.Step();
        // The transition into the gallery fades out over it.
        m_Game.Step(60);
        // The demo's row of the list, clicked as a player does.
        object? index = Lua("for i, d in ipairs(require('gallery.demos')) do if d.module == 'gallery.scene_demo' then return i end end");
        Transform row = GamePlayer.FindDeep(Root.UI!.ScreenUICanvas!.transform, "Demo " + index)!;
        m_Game.Click(row.GetComponent<RectTransform>()!.GetScreenRect().center);
        m_Game.Step(3);
    }

    private Camera Camera => GameObject.Find("SceneDemoWorld")!.transform.Find("SceneWorld/Camera")!.GetComponent<Camera>()!;

    // World units are 96 pixels at the demo camera's size of 5 on a 960-pixel screen.
    private Vector2 ScreenOf(Vector3 world)
    {
        Vector3 p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_block_is_dragged_a_drag_pans_the_wheel_zooms_the_button_flies_and_back_tidies_up()
    {
        Open();
        Transform teal = GameObject.Find("SceneDemoWorld")!.transform.Find("SceneWorld/Teal")!;
        Vector2 on = ScreenOf(teal.position);
        m_Game.Drag(on, on + new Vector2(96, 0));
        Assert.Equal(3f, teal.position.X, 3);
        Assert.Equal(new Vector3(0, 0, -10), Camera.transform.position);

        m_Game.Drag(new Vector2(270, 700), new Vector2(270 + 192, 700));
        Assert.True(Camera.transform.position.X < -1.9f, "the drag pans the camera the other way");

        for (int i = 0; i < 2; i++)
        {
            Input.State.ScrollDelta = new Vector2(0, 0.1f);
            m_Game.Step();
        }
        Assert.Equal(5f - 0.1f * 400f / 150f, Camera.orthographicSize, 3);

        // Ctrl held at the press adds a mirrored finger: moving apart zooms in.
        float before = Camera.orthographicSize;
        Input.State.PressKey(KeyCode.LeftControl);
        m_Game.Drag(new Vector2(270, 600), new Vector2(370, 600));
        Input.State.ReleaseKey(KeyCode.LeftControl);
        Assert.True(Camera.orthographicSize < before - 0.5f, "a Ctrl-drag pinches the camera closer");

        Vector2 fly = GamePlayer.FindDeep(Root.UI!.ScreenUICanvas!.transform, "Fly")!.GetComponent<RectTransform>()!.GetScreenRect().center;
        m_Game.Click(fly);
        Assert.False(Root.Touch!.GestureDetector!.enable);
        m_Game.Step(90);
        Assert.True(Root.Touch.GestureDetector.enable);
        Assert.Equal(new Vector3(7, 6, -10), Camera.transform.position);
        Assert.Equal(3f, Camera.orthographicSize, 3);

        m_Game.PressKey(KeyCode.Escape);
        m_Game.Step(2);
        Assert.Null(GameObject.Find("SceneDemoWorld"));
        Assert.False(Root.Touch.Gestures2D!.enabled);
        Assert.Empty(Root.Scene!.SceneCameras);
        // The other demos still open after this one (the list and the bar open with a callback too, so the
        // scripting bridge never meets a function where it last met nil).
        m_Game.Click(GamePlayer.FindDeep(Root.UI!.ScreenUICanvas!.transform, "Demo 1")!.GetComponent<RectTransform>()!.GetScreenRect().center);
        m_Game.Step(3);
        Assert.NotNull(GamePlayer.FindDeep(Root.UI.ScreenUICanvas!.transform, "DemoScreen"));
        Assert.Empty(m_Game.Errors);
    }
}
