/*
 * Checks sprite drawing, camera coordinate conversion and tweens by building a small world,
 * stepping it and reading what came out. The constructor creates the world with a renderer that
 * logs quads and a clock fixed at 0.1 seconds, so each Step moves the tweens on by 0.1. Tests then
 * add cameras, sprites or tweens and call Step before they assert on the log or on the objects.
 * Dispose ends the world and turns console logging back on.
 */
using System.Numerics;

namespace Norva.Engine.Tests.Core;

public sealed class SpriteAndCameraTweenTests : IDisposable
{
    /// <summary>
    /// Keeps quads only; clears, clips and text lines are dropped. BeginFrame empties the list, so
    /// a test reads what was drawn since the last frame began, not a running total.
    /// </summary>
    private sealed class QuadLog : IRenderer
    {
        public readonly List<(Quad Quad, Color Color)> Quads = new();
        public int DrawCalls => Quads.Count;
        public void BeginFrame() => Quads.Clear();
        public void Clear(Color color) { }
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public void DrawQuad(Texture2D? texture, in Quad quad, Color color) => Quads.Add((quad, color));
        public void MeasureGlyphs(Font? font, string text, float size, List<float> advances) => TextMetrics.Approximate(text, size, advances);
        public void DrawTextLine(Font? font, string text, float x, float top, float size, Color color) { }
    }

    private readonly QuadLog m_Renderer = new();
    private readonly World m_World;

    public SpriteAndCameraTweenTests()
    {
        Debug.WriteToConsole = false;
        m_World = World.Create(new EngineParts { Renderer = m_Renderer, Clock = new FixedClock(0.1f) });
    }

    public void Dispose()
    {
        m_World.Dispose();
        Debug.WriteToConsole = true;
    }

    private static Camera Cam(float size = 5f)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = size;
        // Stands at z = -10 so that sprites at z 0 or 3 lie in front of it, the larger z being
        // farther away.
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    private static SpriteRenderer Sprite(string name, Color color, int order, float z = 0, string layer = "Default")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, z);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.color = color;
        r.sortingOrder = order;
        r.sortingLayerName = layer;
        return r;
    }

    [Fact]
    public void Sprites_draw_through_the_camera_by_layer_then_order_then_farther_first()
    {
        Cam();
        Sprite("top", Color.red, 5);
        Sprite("low", Color.green, 2);
        Sprite("ui", Color.blue, -100, 0, "UI");
        Sprite("far", Color.white, 2, 3);
        m_World.Step();
        // White and green share the layer and order 2; white, at z 3, is 13 units from the camera
        // against 10 and goes first. Red follows with order 5. Blue comes last despite order -100,
        // since the layer is compared before the order.
        Assert.Equal([Color.white, Color.green, Color.red, Color.blue], m_Renderer.Quads.Select(q => q.Color));
        // A unit square at the centre of a 540 x 960 screen with a half height of 5 units: 96 pixels high.
        Quad q = m_Renderer.Quads[0].Quad;
        // 960 / (2 x 5) gives 96 pixels per unit, so the corners lie 48 pixels either side of the
        // centre (270, 480).
        Assert.Equal(new Vector2(270 - 48, 480 - 48), q.p0);
        Assert.Equal(new Vector2(270 + 48, 480 + 48), q.p2);
    }

    [Fact]
    public void A_camera_with_no_culling_layers_or_disabled_draws_nothing()
    {
        Camera cam = Cam();
        cam.cullingMask = 0;
        Sprite("s", Color.red, 0);
        m_World.Step();
        Assert.Empty(m_Renderer.Quads);
        // -1 sets every bit of the mask, so the disabled camera alone keeps the next frame empty.
        cam.cullingMask = -1;
        cam.enabled = false;
        m_World.Step();
        Assert.Empty(m_Renderer.Quads);
        cam.enabled = true;
        m_World.Step();
        Assert.Single(m_Renderer.Quads);
    }

    [Theory]
    [InlineData(10f, 20f)]
    [InlineData(300f, 80f)]
    public void World_to_screen_undoes_screen_to_world(float x, float y)
    {
        Camera cam = Cam(7);
        cam.transform.position = new Vector3(3, -2, -10);
        // The 10 goes in as depth and has to come back in Z, so the round trip covers all three
        // components.
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(x, y, 10));
        Vector3 back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(10, back.Z, 3);
    }

    [Fact]
    public void Move_and_rotate_tweens_reach_their_ends_and_rotation_takes_the_short_way()
    {
        var go = new GameObject("g");
        go.transform.rotation = Mathf.Euler(0, 0, 350);
        // 0.2 seconds at 0.1 per Step is two steps; with a linear ease the first ends half way, at
        // x = 2.
        go.transform.MoveTo(new Vector3(4, 0, 0), 0.2f).SetEase(Ease.Linear);
        go.transform.RotateTo(Mathf.Euler(0, 0, 10), 0.2f).SetEase(Ease.Linear);
        m_World.Step();
        Assert.Equal(2f, go.transform.position.X, 3);
        // Half way from 350 to 10 through 0, not back through 180.
        Assert.Equal(0f, Mathf.ToEuler(go.transform.rotation).Z % 360f, 1);
        m_World.Step();
        Assert.Equal(4f, go.transform.position.X, 3);
        Assert.Equal(10f, Mathf.ToEuler(go.transform.rotation).Z, 1);
    }

    [Fact]
    public void Kill_by_id_with_a_target_ends_only_that_targets_tweens_and_skips_their_completion()
    {
        var a = new GameObject("a").AddComponent<Camera>();
        var b = new GameObject("b").AddComponent<Camera>();
        int done = 0;
        // Both sequences carry the same id, so only the target tells them apart. Adding 1 for a
        // and 10 for b makes the total show whose completion ran.
        Tweens.Sequence().AppendInterval(1).SetId("move").SetTarget(a).OnComplete(() => done++);
        Tweens.Sequence().AppendInterval(0.05f).SetId("move").SetTarget(b).OnComplete(() => done += 10);
        Assert.Equal(1, Tweens.Kill("move", a));
        Assert.False(Tweens.IsActive("move", a));
        Assert.True(Tweens.IsActive("move", b));
        // One Step of 0.1 outlasts b's interval of 0.05, so b completes. A total of 10 shows that
        // killing a did not run its callback.
        m_World.Step();
        Assert.Equal(10, done);
        Assert.Equal(0, Tweens.Kill("move", a));
    }
}
