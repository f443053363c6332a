/*
 * Covers the general extension methods in two classes: one for hierarchy, vectors, layers and
 * component lookup, the other for animators, particle order, screen casts, facing and skeleton
 * skins. The tests build a few objects, call an extension and read the result back from the
 * engine's components. Both classes create a headless world in a field initialiser, before the
 * test body makes its objects, and close it in Dispose.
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
        // The number counts the ancestors: A has none, and C has B and A. The route joins the
        // names from the root down and includes the object itself.
        Assert.Equal(0, a.transform.GetRouteNum());
        Assert.Equal(2, c.transform.GetRouteNum());
        Assert.Equal("A/B", b.transform.GetRoute("/"));
    }

    [Fact]
    public void Vectors_and_axis_setters()
    {
        // The second component becomes Z, not Y; Y is the optional height and is 0 when left out.
        Assert.Equal(new Vector3(1, 0, 2), new Vector2(1, 2).ToVector3());
        Assert.Equal(new Vector3(1, 5, 2), new Vector2(1, 2).ToVector3(5));
        var t = new GameObject("T").transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.SetLocalPositionY(7);
        t.AddPositionX(1);
        t.SetLocalScaleZ(4);
        // X is 1 + 1 = 2. The object has no parent, so the world-space AddPositionX can be read
        // back from the local position.
        Assert.Equal(new Vector3(2, 7, 3), t.localPosition);
        Assert.Equal(new Vector3(1, 1, 4), t.localScale);
    }

    [Fact]
    public void Layers_reach_inactive_descendants_and_components_are_added_once()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        // Switched off before the layer is set, so a walk that visits active children alone would
        // miss it.
        child.SetActive(false);
        root.SetLayerRecursively(5);
        Assert.Equal(5, child.layer);
        Camera cam = root.GetOrAddComponent<Camera>();
        // Asked through the transform this time, and it has to find the camera that the call on
        // the object added.
        Assert.Same(cam, root.transform.GetOrAddComponent<Camera>());
        Assert.True(root.InScene());
        Assert.False(GameObject.CreateTemplate("Template").InScene());
    }
}

public sealed class NorvaEngineExtensionStandInTests : IDisposable
{
    private readonly World m_World = World.CreateHeadless(0.1f);

    public void Dispose() => m_World.Dispose();

    private static Animator AnimatorWith(params (string name, AnimatorControllerParameterType type)[] ps)
    {
        var animator = new GameObject("Anim").AddComponent<Animator>();
        // Parameters go straight into the animator's list, so the test needs no controller asset.
        foreach (var (name, type) in ps)
            animator.m_Parameters.Add(new AnimatorControllerParameter { name = name, type = type });
        return animator;
    }

    [Fact]
    public void Animator_parameters_by_type_name_and_hash()
    {
        using var log = new EngineLogCapture();
        Animator a = AnimatorWith(("Jump", AnimatorControllerParameterType.Trigger), ("Speed", AnimatorControllerParameterType.Float));
        // Name and type both have to match: Jump is a trigger, so asking for a Bool of that name
        // fails, and an empty name finds nothing.
        Assert.False(a.HasParameterOfType("", AnimatorControllerParameterType.Trigger));
        Assert.True(a.HasParameterOfType("Jump", AnimatorControllerParameterType.Trigger));
        Assert.False(a.HasParameterOfType("Jump", AnimatorControllerParameterType.Bool));

        var known = new HashSet<int>();
        NorvaEngineExtension.AddAnimatorParameterIfExists(a, "Jump", out int jump, AnimatorControllerParameterType.Trigger, known);
        // An empty name hands out -1 and adds nothing, so the set still holds just the hash of
        // Jump.
        NorvaEngineExtension.AddAnimatorParameterIfExists(a, "", out int none, AnimatorControllerParameterType.Trigger, known);
        Assert.Equal(-1, none);
        Assert.Equal([jump], known);

        int missing = Animator.StringToHash("Land");
        // With the check on, a hash that is not in the known set is refused and nothing fires.
        // With it off, the trigger fires although the animator has no such parameter.
        Assert.False(NorvaEngineExtension.UpdateAnimatorTrigger(a, missing, known, performSanityCheck: true));
        Assert.Empty(a.FiredTriggers);
        Assert.True(NorvaEngineExtension.UpdateAnimatorTrigger(a, missing, known, performSanityCheck: false));
        Assert.Equal([missing], a.FiredTriggers);

        NorvaEngineExtension.UpdateAnimatorFloatIfExists(a, "Speed", 2.5f);
        // Speed is a Float, so the integer update is skipped: the float keeps 2.5 and the integer
        // reads 0.
        NorvaEngineExtension.UpdateAnimatorIntegerIfExists(a, "Speed", 7);
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.Equal(0, a.GetInteger("Speed"));
        // The hash handed out is the parameter's own: it addresses the same value as the name.
        Assert.Equal(Animator.StringToHash("Jump"), jump);
        Assert.NotEqual(Animator.StringToHash("Jump"), Animator.StringToHash("Speed"));
        Assert.Equal(2.5f, a.GetFloat(Animator.StringToHash("Speed")));
    }

    /// <summary>
    /// Equal orders share one number and each higher order takes the next one from the base, which
    /// closes gaps: 2, 2, 5 from base 10 gives 10, 10, 11, and 0, 3, 5 gives 10, 11, 12.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 5 }, new[] { 10, 10, 11 })]
    [InlineData(new[] { 0, 3, 5 }, new[] { 10, 11, 12 })]
    [InlineData(new[] { 0, 0, 4 }, new[] { 10, 10, 11 })]
    public void Particle_orders_pack_from_the_given_order_keeping_their_layers(int[] before, int[] after)
    {
        var root = new GameObject("Fx");
        var renderers = before.Select((o, i) =>
        {
            var child = new GameObject("P" + i);
            child.transform.SetParent(root.transform);
            var r = child.AddComponent<ParticleSystemRenderer>();
            r.sortingOrder = o;
            return r;
        }).ToArray();
        root.SetParticleSortOrder(10, isSortParticle: true);
        Assert.Equal(after, renderers.Select(r => r.sortingOrder));
        // Without sorting, the renderers take the given order as it is, and their layering is
        // lost.
        root.SetParticleSortOrder(3, isSortParticle: false);
        Assert.All(renderers, r => Assert.Equal(3, r.sortingOrder));
    }

    [Fact]
    public void Screen_point_casts_find_2d_and_3d_colliders()
    {
        var camGo = new GameObject("Cam");
        // Set back along Z so that the objects at z = 0 lie in front of the camera.
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        var box = new GameObject("Box");
        box.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var far = new GameObject("Far");
        far.transform.position = new Vector3(3, 0, 0);
        far.AddComponent<CircleCollider2D>();
        var cube = new GameObject("Cube");
        cube.AddComponent<BoxCollider>();

        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // Box and Cube share the origin, so the centre pixel covers both; the 2D cast must return
        // the 2D collider and the 3D cast the 3D one.
        Assert.Equal("Box", NorvaEngineExtension.GetRaycastHit2DRaycastTransform(centre, cam)!.name);
        Assert.Null(NorvaEngineExtension.GetRaycastHit2DRaycastTransform(new Vector2(0, 0), cam));
        Assert.Equal("Cube", NorvaEngineExtension.GetRaycastHit3DTransform(new Vector3(centre, 0), cam)!.name);

        // Pixels per world unit at orthographic size 5 on a 960-pixel-high screen.
        float ppu = Screen.height / 10f;
        // Three units to the right of centre is the middle of Far. Box reaches from -1 to 1, so
        // the line meets it first, and the expected names follow that order.
        var right = new Vector2(centre.X + 3 * ppu, centre.Y);
        Assert.Equal(["Box", "Far"], NorvaEngineExtension.GetRaycastHit2DLineCastAllTransform(centre, right, cam).Select(t => t.name));
        Assert.Equal(["Box", "Far"], NorvaEngineExtension.GetRaycastHit2DCircleCastAllTransform(centre, 0.1f, right, cam).Select(t => t.name));
    }

    [Fact]
    public void Look_at_a_ground_point_turns_only_when_it_lies_elsewhere()
    {
        var t = new GameObject("T").transform;
        t.position = new Vector3(1, 0, 1);
        Quaternion before = t.rotation;
        // The point's components are world X and Z, so (1, 1) is where the object already stands:
        // there is no direction to face, and the rotation has to stay.
        t.LookAt2D(new Vector2(1, 1));
        Assert.Equal(before, t.rotation);
        // One unit along X from the object, so forward has to become the X axis; the small
        // tolerance allows for float rounding.
        t.LookAt2D(new Vector2(2, 1));
        Assert.True(Vector3.Distance(Vector3.UnitX, t.forward) < 1e-4f);
    }

    [Fact]
    public void A_slot_picture_swap_is_stored_in_the_skin_and_the_skeleton_reposed()
    {
        // The picture's content does not matter, as the sprite is compared by reference below.
        var sprite = Sprite.Create(new Texture2D("hat", Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEElEQVR4nGP4z8AARAwMDAAe/gL+Rv1ZhAAAAABJRU5ErkJggg==")));
        var skin = new SkeletonSkin { name = "default", attachments = { new SkeletonAttachment { name = "cap", slotName = "head" } } };
        var anim = new GameObject("Hero").AddComponent<SkeletonGraphic>();
        anim.skeletonData = new SkeletonData { slots = { "head" }, skins = { skin } };

        anim.ChangeSlotSkinSprite("head", "cap", sprite, "default");
        // The new attachment is read back with "head" for both arguments, not with its old name
        // "cap".
        Assert.Same(sprite, skin.GetAttachment("head", "head")!.sprite);
        // The order is part of the check: the skin is set first, then the setup pose, and the
        // animation is applied last.
        Assert.Equal(["skin default", "setup pose", "apply"], anim.skeleton.Calls);
        Assert.True(anim.allowMultipleCanvasRenderers);
        // No slot called "tail" exists in the skeleton data, and a missing slot raises instead of
        // being ignored.
        Assert.Throws<KeyNotFoundException>(() => anim.ChangeSlotSkinSprite("tail", "cap", sprite, "default"));
    }
}
