/*
 * Builds the scene that the grid tests share and offers helpers to run it. A test calls MakeGrid
 * first, may then change Grid, Scroll or Template, calls Init to hand over the count and Factory,
 * and uses Step to let frames pass. Factory logs each request in Requests and can be told through
 * Refused to give no item, while Shown and Cells report what is on display.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Widgets;

/// <summary>A grid view in a 300x300 scroll rect at the canvas centre, with one 100x100 cell template.</summary>
public abstract class GridTestBed : FrameworkTest
{
    protected readonly List<(int index, int row, int column)> Requests = new();
    protected GridView Grid = null!;
    protected ScrollRect Scroll = null!;
    protected GameObject Template = null!;
    protected RectTransform Content = null!;
    /// <summary>Cells the factory answers with none.</summary>
    protected readonly HashSet<int> Refused = new();

    protected GridTestBed() : base(1f / 60f) { }

    /// <summary>
    /// Only builds the hierarchy; Init is separate so that tests can change the grid or template in
    /// between. Without a scroll rect, Scroll stays null.
    /// </summary>
    protected GridView MakeGrid(bool vertical = true, GridItemArrangeType arrange = GridItemArrangeType.TopLeftToBottomRight, Vector2? viewport = null, bool addScrollRect = true)
    {
        GameObject canvas = GameObject.CreateWithRectTransform("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        GameObject view = GameObject.CreateWithRectTransform("grid");
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).sizeDelta = viewport ?? new Vector2(300, 300);
        view.AddComponent<Image>();
        GameObject vp = GameObject.CreateWithRectTransform("viewport");
        vp.transform.SetParent(view.transform, false);
        var vpRect = (RectTransform)vp.transform;
        // Anchors from zero to one with no size delta stretch the viewport over the whole view.
        vpRect.anchorMin = Vector2.Zero;
        vpRect.anchorMax = Vector2.One;
        vpRect.sizeDelta = Vector2.Zero;
        vp.AddComponent<RectMask2D>();
        GameObject content = GameObject.CreateWithRectTransform("content");
        content.transform.SetParent(vp.transform, false);
        Content = (RectTransform)content.transform;
        if (addScrollRect)
        {
            Scroll = view.AddComponent<ScrollRect>();
            Scroll.viewport = vpRect;
            Scroll.content = Content;
            Scroll.vertical = vertical;
            Scroll.horizontal = !vertical;
        }
        Template = GameObject.CreateWithRectTransform("cell");
        // The template hangs under the view, not under Content, so Shown doesn't count it.
        Template.transform.SetParent(view.transform, false);
        ((RectTransform)Template.transform).sizeDelta = new Vector2(100, 100);
        Template.AddComponent<Image>();
        Grid = view.AddComponent<GridView>();
        Grid.ArrangeType = arrange;
        Grid.ItemPrefabDataList.Add(new GridViewItemPrefabConfData { mItemPrefab = Template });
        return Grid;
    }

    protected GridViewItem? Factory(int index, int row, int column)
    {
        Requests.Add((index, row, column));
        if (Refused.Contains(index)) return null;
        // The name has to match the template object's name, since the prefab is looked up by it.
        return Grid.NewGridViewItem("cell");
    }

    protected void Init(int count, int fixedCount = 3, GridFixedType fixedType = GridFixedType.ColumnCountFixed, GridViewSettingParam? more = null)
    {
        GridViewSettingParam p = more ?? new GridViewSettingParam();
        // Fills in only what the test left null, and writes into the object passed as more. Set-up
        // then runs without a frame passing.
        p.mFixedRowOrColumnCount ??= fixedCount;
        p.mGridFixedType ??= fixedType;
        Grid.InitGridView(count, Factory, p);
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step();
    }

    /// <summary>
    /// Sorted by row, then column, so comparisons don't depend on the order of siblings.
    /// </summary>
    protected static (int row, int column)[] Cells(IEnumerable<GridViewItem> items)
        => items.Select(i => (i.Row, i.Column)).OrderBy(c => c).ToArray();

    /// <summary>Items active under the content.</summary>
    protected GridViewItem[] Shown() => Content.GetComponentsInChildren<GridViewItem>(false).Where(i => i.gameObject.activeInHierarchy).ToArray();
}
