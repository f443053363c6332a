/*
 * Starts the program with the --gallery argument on a temporary data folder and goes through the
 * listed demos by mouse and keyboard. GamePlayer supplies the headless world, the input and the
 * logged errors, while Lua chunks tell which demo is open. Each demo is closed before the next row
 * is clicked.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Game;

/// <summary>The gallery as a player goes through it: every demo opened from its row, run a while and closed.</summary>
public sealed class GalleryTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("norva-gallery-all-").FullName;
    private readonly GamePlayer m_Game;

    public GalleryTests() => m_Game = new GamePlayer(m_Data);

    public void Dispose()
    {
        m_Game.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    private static object? Lua(string chunk) => NorvaComponentsGroup.GetComponent<LuaComponent>()?.Env?.DoString(chunk)[0];

    [Fact]
    public void Every_demo_opens_from_its_row_runs_and_closes_without_an_error()
    {
        m_Game.Launch(arguments: ["--gallery"]);
        // Looking in package.loaded first keeps the poll from loading the module itself through
        // require. A null result, while there is no Lua environment yet, counts as not ready.
        for (int i = 0; i < GamePlayer.MaxStartFrames && Lua("return package.loaded['gallery.main'] ~= nil and require('gallery.main').screen ~= nil") is not true; i++)
            m_Game.Step();
        m_Game.Step(60);
        int count = Convert.ToInt32(Lua("return #require('gallery.demos')"));
        Assert.True(count >= 8, $"every round's demo is listed ({count})");

        for (int index = 1; index <= count; index++)
        {
            Transform row = GamePlayer.FindDeep(Root.UI!.ScreenUICanvas!.transform, "Demo " + index)!;
            m_Game.Click(row.GetComponent<RectTransform>()!.GetScreenRect().center);
            m_Game.Step(30);
            // Rows and ipairs both count from 1, so 0 can only mean that no listed demo is
            // current.
            Assert.Equal(index, Convert.ToInt32(Lua("local g = require('gallery.main') for i, d in ipairs(g.demos) do if d == g.current then return i end end return 0")));
            m_Game.PressKey(KeyCode.Escape);
            m_Game.Step(10);
            Assert.Equal(true, Lua("return require('gallery.main').current == nil"));
        }
        Assert.Empty(m_Game.Errors);
    }
}
