/*
 * Tests the engine's extension methods on transforms, vectors and game objects. Each test builds
 * its objects in a headless world created before it and disposed after it, so nothing carries
 * over.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime.Tests.Core;

public sealed class NorvaEngineExtensionTests : IDisposable
{
    private readonly World m_World = World.CreateHeadless(0.1f);

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Route_and_route_number()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        b.transform.SetParent(a.transform);
        c.transform.SetParent(b.transform);
        Assert.Equal(0, a.transform.GetRouteNum());
        // The number counts the parents above: C lies under B, which lies under A, giving 2.
        Assert.Equal(2, c.transform.GetRouteNum());
        Assert.Equal("A/B", b.transform.GetRoute("/"));
    }

    [Fact]
    public void Vectors_and_axis_setters()
    {
        // The vector's second number goes to Z, and the optional argument fills Y, which is 0 by
        // default.
        Assert.Equal(new Vector3(1, 0, 2), new Vector2(1, 2).ToVector3());
        Assert.Equal(new Vector3(1, 5, 2), new Vector2(1, 2).ToVector3(5));
        var t = new GameObject("T").transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.SetLocalPositionY(7);
        t.AddPositionX(1);
        t.SetLocalScaleZ(4);
        // From (1, 2, 3), Y is set to 7 and X raised by 1. T has no parent, so its world and local
        // positions agree.
        Assert.Equal(new Vector3(2, 7, 3), t.localPosition);
        Assert.Equal(new Vector3(1, 1, 4), t.localScale);
    }

    [Fact]
    public void Layers_reach_inactive_descendants_and_components_are_added_once()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        // Switched off first, to show that the layer also reaches inactive children.
        child.SetActive(false);
        root.SetLayerRecursively(5);
        Assert.Equal(5, child.layer);
        Camera cam = root.GetOrAddComponent<Camera>();
        Assert.Same(cam, root.transform.GetOrAddComponent<Camera>());
        Assert.True(root.InScene());
        Assert.False(GameObject.CreateTemplate("Template").InScene());
    }
}
