using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Game;

namespace Norva.Runtime.Tests.Widgets;

/// <summary>The shipped gallery's widgets demo, run headless as the window runs it.</summary>
public sealed class WidgetsDemoTests : IDisposable
{
    private readonly string m_Data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-widgets-" + Guid.NewGuid().ToString("N"));
    private readonly GamePlayer m_Player;

    public WidgetsDemoTests()
    {
        Directory.CreateDirectory(m_Data);
        m_Player = new GamePlayer(m_Data);
    }

    public void Dispose()
    {
        m_Player.Quit();
        m_Player.Dispose();
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    private static LuaComponent Lua => NorvaComponentsGroup.GetComponent<LuaComponent>()!;

    private GameObject OpenDemo()
    {
        m_Player.Launch(540, 960, ["--gallery"]);
        bool listed = false;
        for (int i = 0; i < 3 * GamePlayer.MaxStartFrames && !listed; i++)
        {
            m_Player.Step();
            listed = Lua.Env != null && Lua.Env.DoString("return package.loaded['gallery.main'] ~= nil and require('gallery.main').screen ~= nil")[0] is true;
        }
        Assert.True(listed, "the gallery did not open: " + string.Join("\n", m_Player.Errors));
        int index = Convert.ToInt32(Lua.Env!.DoString("for i, d in ipairs(require('gallery.demos')) do if d.module == 'gallery.widgets' then return i end end return 0")[0]);
        Assert.True(index > 0, "the widgets demo is not in the gallery");
        Lua.Env!.DoString($"require('gallery.main').Open({index})");
        // The demo's template loads asynchronously and its grid fills in the first frame after it is set up.
        GridView? grid = null;
        for (int i = 0; i < 300 && (grid == null || grid.ShownGroupCount == 0); i++)
        {
            m_Player.Step();
            grid = Norva.Engine.Object.FindObjectsOfType<GridView>().FirstOrDefault();
        }
        Assert.True(grid != null && grid.ShownGroupCount > 0, "the demo did not open: " + string.Join("\n", m_Player.Errors));
        return grid!.transform.parent!.gameObject;
    }

    [Fact]
    public void The_demo_fills_its_10000_cell_grid_near_the_viewport_shows_its_tree_and_pictures()
    {
        GameObject demo = OpenDemo();
        Assert.True(m_Player.Errors.Count == 0, string.Join("\n", m_Player.Errors));
        GridView grid = demo.GetComponentInChildren<GridView>()!;
        Assert.Equal(10_000, grid.ItemTotalCount);
        Assert.Equal(2000, grid.RowCount);
        GridViewItem[] shown = grid.ContainerTrans!.GetComponentsInChildren<GridViewItem>();
        Assert.InRange(shown.Length, 20, 60);
        Assert.Equal("0", grid.GetShownItemByItemIndex(0)!.transform.Find("Label")!.GetComponent<Text>()!.text);

        Tree tree = demo.GetComponentInChildren<Tree>()!;
        Assert.Equal("Framework", tree.TreeRootNode!.Data!.Name);
        tree.TreeRootNode.OpenOrClose();
        Assert.Equal("Tree: chose 1", GamePlayer.FindDeep(demo.transform, "Chosen")!.GetComponent<Text>()!.text);

        TextPicMixed pictures = demo.GetComponentInChildren<TextPicMixed>()!;
        Assert.Single(pictures.inspectorIconList);
        m_Player.Step();
        Assert.Equal(2, pictures.PlacedPictures().Count());

        // Scrolled far down, the grid shows the rows there and reports the nearest one.
        grid.ContainerTrans.anchoredPosition = new System.Numerics.Vector2(0, 125 * 1000);
        m_Player.Step(60);
        Assert.Contains(grid.ContainerTrans.GetComponentsInChildren<GridViewItem>(), i => i.Row == 1000);
        Assert.StartsWith("Nearest row ", GamePlayer.FindDeep(demo.transform, "Nearest")!.GetComponent<Text>()!.text);
        Assert.True(m_Player.Errors.Count == 0, string.Join("\n", m_Player.Errors));
    }
}
