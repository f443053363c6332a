/*
 * Checks a tree view from its JSON text to its rows on screen, and the data records beneath it.
 * TreeParser turns nested arrays into TreeData, Tree.Init shows the root, and pressing a row's
 * button reports its index through onChosen and opens or closes it. MakeTree builds the object
 * hierarchy that the tree looks up by name, and Rows reads the visible rows back in order. Presses
 * act at once, so no test needs to step the World.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Widgets;

public sealed class TreeTests : FrameworkTest
{
    /// <summary>
    /// Collects the index of each pressed row in order, so a row that listens twice shows up as a
    /// repeated entry.
    /// </summary>
    private readonly List<string> m_Chosen = new();
    /// <summary>
    /// Set by MakeTree to the content of the tree made last. Rows and Row read from here, so a test
    /// with two trees must check the first before it makes the second.
    /// </summary>
    private Transform m_Container = null!;
    private readonly Sprite m_Open = Icon("open"), m_Close = Icon("close"), m_Final = Icon("final");

    private static Sprite Icon(string name) => new(name, new Texture2D(name, MinimalPng()), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));

    private static byte[] MinimalPng()
    {
        byte[] png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 1, 0, 0, 0, 1 }.CopyTo(png, 0);
        return png;
    }

    private static GameObject Child(string name, Transform parent)
    {
        GameObject go = GameObject.CreateWithRectTransform(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    private Tree MakeTree(bool withRow = true)
    {
        GameObject canvas = GameObject.CreateWithRectTransform("canvas");
        canvas.AddComponent<Canvas>();
        GameObject treeObject = Child("tree", canvas.transform);
        // The component is added before Viewport and Content exist, so these can only be looked up
        // later, when Init is called.
        Tree tree = treeObject.AddComponent<Tree>();
        tree.OpenIcon = m_Open;
        tree.CloseIcon = m_Close;
        tree.FinalIcon = m_Final;
        tree.onChosen = m_Chosen.Add;
        GameObject content = Child("Content", Child("Viewport", treeObject.transform).transform);
        // The cell height of 40 is also the indent per layer: a row at layer 1 stands at x = 40,
        // one at layer 2 at 80.
        content.AddComponent<GridLayoutGroup>().cellSize = new Vector2(300, 40);
        m_Container = content.transform;
        if (withRow)
        {
            // The template row. Names and nesting matter, since the tests find the parts by paths
            // such as ContainerButton/IconContainer/Icon. TreeNode is added last, when its
            // children are in place.
            GameObject row = Child("Row", content.transform);
            GameObject button = Child("ContainerButton", row.transform);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            Child("Image", Child("Toggle", button.transform).AddComponent<Toggle>().transform).AddComponent<Image>();
            Child("Icon", Child("IconContainer", button.transform).transform).AddComponent<Image>();
            Child("Text", button.transform).AddComponent<Text>();
            row.AddComponent<TreeNode>();
        }
        return tree;
    }

    private IEnumerable<Transform> Children() => Enumerable.Range(0, m_Container.childCount).Select(m_Container.GetChild);
    /// <summary>
    /// Closed rows stay in the container as inactive objects, so only active children count as
    /// shown. Their order is the order on screen.
    /// </summary>
    private string[] Rows() => Children().Where(t => t.gameObject.activeSelf).Select(t => t.GetComponent<TreeNode>()!.Data!.IndexDesc).ToArray();
    private TreeNode Row(string desc) => Children().Where(t => t.gameObject.activeSelf).Select(t => t.GetComponent<TreeNode>()!).First(n => n.Data!.IndexDesc == desc);
    private static void Press(TreeNode row) => row.transform.Find("ContainerButton")!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// An entry is a name followed by an optional list of child entries. Of two names before a list
    /// the last one wins, a name after the list is ignored, and an entry with only a list has an
    /// empty name. Children that do not fit (a number, two names without a list, an empty array)
    /// use up no number, so D after three skipped ones is 1_2.
    /// </summary>
    [Theory]
    [InlineData("['Solo']", "1:Solo:0")]
    [InlineData("['A','B',[['C']]]", "1:B:0 1_1:C:1")]
    [InlineData("['Root',[['A'],['B',[['B1'],['B2']]]]]", "1:Root:0 1_1:A:1 1_2:B:1 1_2_1:B1:2 1_2_2:B2:2")]
    [InlineData("[[['X']],'ignored']", "1::0 1_1:X:1")]
    [InlineData("['R',[['A'],7,['B','C'],[],['D']]]", "1:R:0 1_1:A:1 1_2:D:1")]
    [InlineData("['R',5]", "1:R:0")]
    public void The_parser_names_and_numbers_entries_and_skips_children_outside_the_grammar(string json, string expected)
    {
        // Single quotes keep the test data readable and become the double quotes that JSON needs.
        TreeData root = TreeParser.Parse(json.Replace('\'', '"'))!;
        var seen = new List<string>();
        void Walk(TreeData d)
        {
            seen.Add($"{d.IndexDesc}:{d.Name}:{d.Layer}");
            foreach (TreeData c in d.ChildNodes)
            {
                // Each child must point back to the very record that lists it, not to an equal
                // copy.
                Assert.Same(d, c.Parent);
                Walk(c);
            }
        }
        Walk(root);
        Assert.Equal(expected, string.Join(' ', seen));
    }

    /// <summary>
    /// Two names without a list, an empty array, an object and broken JSON all give null and a
    /// logged error, not an exception.
    /// </summary>
    [Theory]
    [InlineData("['A','B']")]
    [InlineData("[]")]
    [InlineData("{\"a\":1}")]
    [InlineData("['unclosed'")]
    public void Text_without_a_top_level_node_gives_none(string json)
    {
        Assert.Null(TreeParser.Parse(json.Replace('\'', '"')));
        Assert.NotEmpty(Logged(LogType.Error));
    }

    [Fact]
    public void A_leaf_root_shows_the_final_icon_and_reports_its_press()
    {
        Tree tree = MakeTree();
        tree.Init("[\"Solo\"]");
        TreeNode root = tree.TreeRootNode!;
        Assert.Equal("Solo", root.transform.Find("ContainerButton/Text")!.GetComponent<Text>()!.text);
        Assert.Same(m_Final, root.transform.Find("ContainerButton/IconContainer/Icon")!.GetComponent<Image>()!.sprite);
        // A leaf has nothing to open, so its arrow is hidden. A press is still reported, but the
        // rows stay as they are.
        Assert.False(root.transform.Find("ContainerButton/Toggle/Image")!.gameObject.activeSelf);
        Press(root);
        Assert.Equal(["1"], m_Chosen);
        Assert.Equal(["1"], Rows());
    }

    [Fact]
    public void Expanding_shows_the_children_under_their_row_and_collapsing_and_expanding_again_reuses_the_rows()
    {
        Tree tree = MakeTree();
        tree.Init("[\"Root\",[[\"A\"],[\"B\",[[\"B1\"],[\"B2\"]]],[\"C\"]]]");
        TreeNode root = tree.TreeRootNode!;
        Assert.Same(m_Close, root.transform.Find("ContainerButton/IconContainer/Icon")!.GetComponent<Image>()!.sprite);
        Press(root);
        Assert.Equal(["1", "1_1", "1_2", "1_3"], Rows());
        Assert.Same(m_Open, root.transform.Find("ContainerButton/IconContainer/Icon")!.GetComponent<Image>()!.sprite);
        Assert.Equal(0, root.transform.Find("ContainerButton/Toggle/Image")!.localEulerAngles.Z, 3);
        // Kept as a set, because reuse matters here and not the order: closing and opening again
        // must bring back the same row objects.
        var firstRows = root.ChildRows.ToHashSet();
        Press(root);
        Press(root);
        Assert.True(firstRows.SetEquals(root.ChildRows));

        Press(Row("1_2"));
        // The grandchildren must be placed right after their parent and before 1_3, not at the end
        // of the container.
        Assert.Equal(["1", "1_1", "1_2", "1_2_1", "1_2_2", "1_3"], Rows());
        // A row at layer 2 is indented by two cell heights.
        Assert.Equal(80, Row("1_2_1").transform.Find("ContainerButton")!.localPosition.X);

        Press(root);
        Assert.Equal(["1"], Rows());
        // Closing the root also closes the open 1_2 below it, so three children and two
        // grandchildren go back to the pool.
        Assert.Equal(5, tree.PooledCount);
        Press(root);
        Assert.Equal(["1", "1_1", "1_2", "1_3"], Rows());
        // A row from the pool must not keep its former state: 1_2 was open before and comes back
        // closed, at the indent of layer 1 even if the object served layer 2.
        Assert.False(Row("1_2").IsOpen);
        Assert.Equal(0, Row("1_2").transform.Find("ContainerButton")!.localPosition.X - 40);
        // Nothing new was cloned: the root, three children and two grandchildren.
        Assert.Equal(6, Norva.Engine.Object.FindObjectsOfType<TreeNode>(true).Length);
        Assert.Equal(["1", "1", "1", "1_2", "1", "1"], m_Chosen);
    }

    [Fact]
    public void Showing_a_new_tree_collapses_the_old_one_and_every_row_listens_once()
    {
        Tree tree = MakeTree();
        tree.Init("[\"One\",[[\"A\"]]]");
        Press(tree.TreeRootNode!);
        // The first tree is open at this point, so its child row must be put away and reused for
        // the new data.
        tree.Init("[\"Two\",[[\"X\"],[\"Y\"]]]");
        Assert.Equal(["1"], Rows());
        m_Chosen.Clear();
        Press(tree.TreeRootNode!);
        // Exactly one entry for one press: a reused row that added its listener again without
        // removing the old one would report twice.
        Assert.Equal(["1"], m_Chosen);
        Assert.Equal(["1", "1_1", "1_2"], Rows());
        Press(Row("1_1"));
        Assert.Equal(["1", "1_1"], m_Chosen);
    }

    [Fact]
    public void Bad_text_leaves_the_tree_as_it_was_and_a_container_without_rows_throws()
    {
        Tree tree = MakeTree();
        tree.Init("[\"Root\",[[\"A\"]]]");
        Press(tree.TreeRootNode!);
        // Three kinds of unusable input: no JSON, JSON without a valid root, and no text. The open
        // tree must survive each with its rows still shown.
        tree.Init("not json");
        tree.Init("[\"A\",\"B\"]");
        tree.Init("");
        Assert.Equal(["1", "1_1"], Rows());

        // This moves m_Container to the new tree, so the rows of the first are checked above. With
        // no row to serve as template, Init throws instead of logging.
        Tree empty = MakeTree(withRow: false);
        var e = Assert.Throws<NorvaException>(() => empty.Init("[\"x\"]"));
        Assert.Equal("TreeNode Template 不可为空。需要创建一个 Template 。", e.Message);
    }

    [Fact]
    public void Records_remove_exactly_the_child_given_and_a_cleared_record_is_a_leaf()
    {
        var first = new TreeData("1_1", "Same", null, 0);
        var second = new TreeData("1_2", "Same", null, 0);
        var root = new TreeData("1", "Root", [first, second], 0);
        // The two differ in index but still compare as equal, so a removal by equality would take
        // out the first. RemoveChild must go by reference.
        Assert.Equal(first, second);
        root.RemoveChild(second);
        Assert.Same(first, Assert.Single(root.ChildNodes));
        // Removal changes only the parent's list; the removed record still names its old parent,
        // as do the cleared ones below.
        Assert.Same(root, second.Parent);

        var moved = new TreeData("x", "Moved", [new TreeData("y", "Deep", null, 0)], 0);
        moved.SetParent(first);
        // The first child was created with layer 0 but stands at 1 under the root, so the moved
        // record gets 2. Its own child must follow to 3, so the change has to run down the whole
        // subtree.
        Assert.Equal(2, moved.Layer);
        Assert.Equal(3, moved.ChildNodes[0].Layer);
        root.ClearChildren();
        Assert.Empty(root.ChildNodes);
        Assert.Same(root, first.Parent);
    }
}
