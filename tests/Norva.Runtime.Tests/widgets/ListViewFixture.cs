/*
 * Builds the scene the list view tests run on and hides the four arrangements behind one scroll
 * direction. The constructor only assembles the objects, so a test can still change list settings,
 * Size or Missing before it calls Init. From then on the list calls Factory for the items it
 * wants, and Factory notes the index in Asked before it consults Missing and Size. Scrolled and
 * ContentLength measure the content along the list, while the static mouse helpers write the
 * shared Input.State and step the world once.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Widgets;

/// <summary>A list view in a 400 by 500 scroll view at the centre of the 540x960 screen, with one template "Item"
/// whose items the factory sizes by <see cref="Size"/>.</summary>
internal sealed class ListViewFixture
{
    public readonly ListView List;
    public readonly ScrollRect Scroll;
    public readonly RectTransform Viewport, Content;
    public readonly GameObject Template;
    public readonly Canvas Canvas;
    /// <summary>
    /// Read at each Factory call, so a test can replace it at any time; a shown item keeps its old
    /// length until the list asks for it again.
    /// </summary>
    public Func<int, float> Size = _ => 100;
    /// <summary>Indexes the factory answers nothing for.</summary>
    public Func<int, bool> Missing = _ => false;
    /// <summary>
    /// Kept in the order asked, with repeats, and including the indexes answered with null.
    /// </summary>
    public readonly List<int> Asked = new();

    public ListViewFixture(ListItemArrangeType arrange = ListItemArrangeType.TopToBottom, float padding = 0, Vector2? viewSize = null)
    {
        Vector2 view = viewSize ?? new Vector2(400, 500);
        GameObject canvas = GameObject.CreateWithRectTransform("canvas");
        Canvas = canvas.AddComponent<Canvas>();
        // The raycaster here and the Image on the scroll object give the simulated mouse something
        // to hit; without them no drag would reach the ScrollRect.
        canvas.AddComponent<GraphicRaycaster>();
        GameObject scroll = Rect("scroll", canvas.transform, view);
        scroll.AddComponent<Image>();
        Scroll = scroll.AddComponent<ScrollRect>();
        Viewport = (RectTransform)Rect("viewport", scroll.transform, Vector2.Zero).transform;
        // Stretched anchors with a sizeDelta of zero give the viewport exactly the size of the
        // scroll object.
        Viewport.anchorMin = Vector2.Zero;
        Viewport.anchorMax = Vector2.One;
        Viewport.gameObject.AddComponent<RectMask2D>();
        Content = (RectTransform)Rect("content", Viewport, Vector2.Zero).transform;
        // Content and template are stretched across the list and pinned to the middle along it. A
        // sizeDelta of 0 across therefore means as wide as the parent, while the one along the
        // list is the plain length.
        bool vertical = arrange is ListItemArrangeType.TopToBottom or ListItemArrangeType.BottomToTop;
        if (vertical) { Content.anchorMin = new Vector2(0, 0.5f); Content.anchorMax = new Vector2(1, 0.5f); }
        else { Content.anchorMin = new Vector2(0.5f, 0); Content.anchorMax = new Vector2(0.5f, 1); }
        Scroll.viewport = Viewport;
        Scroll.content = Content;
        Template = Rect("Item", scroll.transform, vertical ? new Vector2(0, 100) : new Vector2(100, 0));
        var trt = (RectTransform)Template.transform;
        if (vertical) { trt.anchorMin = new Vector2(0, 0.5f); trt.anchorMax = new Vector2(1, 0.5f); }
        else { trt.anchorMin = new Vector2(0.5f, 0); trt.anchorMax = new Vector2(0.5f, 1); }
        Template.AddComponent<Image>();
        List = scroll.AddComponent<ListView>();
        List.ArrangeType = arrange;
        // The list looks a template up by its object's name, so that name and the one Factory asks
        // for must stay the same.
        List.ItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = Template, mPadding = padding });
    }

    private static GameObject Rect(string name, Transform parent, Vector2 size)
    {
        GameObject go = GameObject.CreateWithRectTransform(name);
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).sizeDelta = size;
        return go;
    }

    public ListViewItem? Factory(int index)
    {
        Asked.Add(index);
        if (Missing(index)) return null;
        ListViewItem? item = List.NewListViewItem("Item");
        if (item == null) return null;
        RectTransform rt = item.CachedRectTransform;
        Vector2 sd = rt.sizeDelta;
        // Only the length is written; the size across stays 0, so the item goes on filling the
        // content's width or height.
        if (List.IsVertList) sd.Y = Size(index); else sd.X = Size(index);
        rt.sizeDelta = sd;
        // Shows a test which index the factory filled the object for, apart from the ItemIndex
        // kept by the list.
        item.UserIntData1 = index;
        return item;
    }

    /// <summary>
    /// A count of -1 makes the list endless.
    /// </summary>
    public void Init(int count, ListViewInitParam? param = null) => List.InitListView(count, Factory, param);

    public int[] ShownIndexes() => List.ItemList.Select(i => i.ItemIndex).ToArray();

    /// <summary>The content's scroll along the list (positive: moved toward the far items).</summary>
    public float Scrolled
    {
        // The content moves against the direction of the list: up for TopToBottom, left for
        // LeftToRight. A LeftToRight content at x = -400 therefore reads 400.
        get
        {
            Vector2 p = Content.anchoredPosition;
            return List.ArrangeType switch
            {
                ListItemArrangeType.TopToBottom => p.Y,
                ListItemArrangeType.BottomToTop => -p.Y,
                ListItemArrangeType.LeftToRight => -p.X,
                _ => p.X,
            };
        }
        // Moves the content directly, with no drag and no speed, and keeps its coordinate across
        // the list. The list takes notice in the next step.
        set
        {
            Content.anchoredPosition = List.ArrangeType switch
            {
                ListItemArrangeType.TopToBottom => new Vector2(Content.anchoredPosition.X, value),
                ListItemArrangeType.BottomToTop => new Vector2(Content.anchoredPosition.X, -value),
                ListItemArrangeType.LeftToRight => new Vector2(-value, Content.anchoredPosition.Y),
                _ => new Vector2(value, Content.anchoredPosition.Y),
            };
        }
    }

    public float ContentLength => List.IsVertList ? Content.rect.height : Content.rect.width;

    /// <summary>Live item objects under the content (shown, deferred or pooled and active).</summary>
    public int ActiveItems => Content.GetComponentsInChildren<ListViewItem>().Length;

    // The mouse, one frame per call.
    public static void Press(World world, Vector2 p) { Input.State.MousePosition = p; Input.State.PressMouse(0); world.Step(); }
    public static void MoveTo(World world, Vector2 p) { Input.State.MousePosition = p; world.Step(); }
    /// <summary>
    /// The position is set together with the button, so the frame sees the pointer let go at p and
    /// not at the last MoveTo.
    /// </summary>
    public static void Release(World world, Vector2 p) { Input.State.MousePosition = p; Input.State.ReleaseMouse(0); world.Step(); }
}
