/*
 * Checks the RectTransform extensions in a headless world: looking the transform up, setting
 * edges, changing one position axis and rebuilding a layout at once. Rect makes the objects, and
 * the tests read the effect back from the transform's own properties. xUnit creates a new instance
 * per test, so no layout state passes between them through m_World.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Core;

public sealed class NorvaEngineExtensionRectTests : IDisposable
{
    private readonly World m_World = World.CreateHeadless(0.1f);

    public void Dispose() => m_World.Dispose();

    private static RectTransform Rect(string name, Transform? parent = null)
    {
        GameObject go = GameObject.CreateWithRectTransform(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    [Fact]
    public void Rect_transform_of_a_plain_object_is_none()
    {
        var plain = new GameObject("Plain");
        Assert.Null(plain.rectTransform());
        Assert.Null(plain.AddComponent<Camera>().rectTransform());
        RectTransform rt = Rect("UI");
        Assert.Same(rt, rt.gameObject.rectTransform());
        Assert.Same(rt, rt.gameObject.AddComponent<Image>().rectTransform());
    }

    [Fact]
    public void Edges_set_the_offsets_from_the_parent_edges_inwards()
    {
        RectTransform parent = Rect("Parent");
        parent.sizeDelta = new Vector2(400, 300);
        RectTransform rt = Rect("Child", parent);
        // Anchored to the parent's corners with no extra size, the child starts at 400 by 300, so
        // the insets appear directly as offsets.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;

        rt.SetLeft(10);
        rt.SetRight(20);
        rt.SetTop(30);
        rt.SetBottom(40);

        Assert.Equal(new Vector2(10, 40), rt.offsetMin);
        // offsetMax is measured towards positive X and Y, so insets from the right and top are
        // stored negated: 20 becomes -20 and 30 becomes -30.
        Assert.Equal(new Vector2(-20, -30), rt.offsetMax);
        Assert.Equal(400 - 10 - 20, rt.rect.width);
        Assert.Equal(300 - 30 - 40, rt.rect.height);
    }

    [Fact]
    public void Anchored_position_axes_change_alone()
    {
        RectTransform rt = Rect("R");
        rt.anchoredPosition3D = new Vector3(1, 2, 3);
        rt.SetAnchoredPositionX3D(10);
        rt.AddAnchoredPositionY3D(5);
        rt.AddAnchoredPositionZ3D(-1);
        // Y is 2 + 5 = 7 and Z is 3 - 1 = 2, while X was simply set.
        Assert.Equal(new Vector3(10, 7, 2), rt.anchoredPosition3D);
        rt.SetAnchoredPositionY3D(0);
        rt.SetAnchoredPositionZ3D(9);
        rt.AddAnchoredPositionX3D(1);
        Assert.Equal(new Vector3(11, 0, 9), rt.anchoredPosition3D);

        rt.SetAnchoredPositionX(4);
        rt.AddAnchoredPositionY(2);
        Assert.Equal(new Vector2(4, 2), rt.anchoredPosition);
        rt.SetAnchoredPositionY(-3);
        rt.AddAnchoredPositionX(1);
        // The 2D setters work on the same position as the 3D ones: X is 4 + 1 = 5, Y is -3, and Z
        // keeps its 9.
        Assert.Equal(new Vector3(5, -3, 9), rt.anchoredPosition3D);
    }

    [Fact]
    public void Layout_rebuild_arranges_the_group_at_once()
    {
        RectTransform list = Rect("List");
        list.sizeDelta = new Vector2(200, 10);
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 4;
        group.childForceExpandHeight = false;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
            Rect("Row" + i, list).gameObject.AddComponent<LayoutElement>().preferredHeight = 20;
        // Adding the rows has not resized the list yet; without this check the test could not show
        // that the explicit rebuild does it.
        Assert.Equal(10, list.rect.height);

        list.ForceRebuildLayoutImmediate();

        // Three rows of 20 with two gaps of 4 make 68.
        Assert.Equal(3 * 20 + 2 * 4, list.rect.height);
    }
}
