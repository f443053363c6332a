/*
 * Checks how NorvaComponentsGroup registers and finds framework components, what Root exposes of
 * them, and how SceneSingleton finds or creates its instance. The registry and the console switch
 * are static, so the constructor and Dispose reset them around each test, for which xUnit makes a
 * new instance of the class. Tests that call FrameworkObject step the world once before they look
 * anything up.
 */
using Norva.Engine;
using Object = Norva.Engine.Object;

namespace Norva.Runtime.Tests.Core;

public sealed class RegistryTests : IDisposable
{
    private readonly World m_World;

    public RegistryTests()
    {
        Debug.WriteToConsole = false;
        NorvaComponentsGroup.Clear();
        m_World = World.CreateHeadless(0.1f);
    }

    public void Dispose()
    {
        m_World.Dispose();
        NorvaComponentsGroup.Clear();
        Debug.WriteToConsole = true;
    }

    private static GameObject FrameworkObject(out UIComponent first, out UIComponent second)
    {
        var go = new GameObject("Norva");
        go.AddComponent<Root>();
        first = go.AddComponent<UIComponent>();
        go.AddComponent<EventComponent>();
        // The duplicate sits on its own object and is added after the first, so order decides
        // which one a lookup returns.
        second = new GameObject("Second").AddComponent<UIComponent>();
        return go;
    }

    [Fact]
    public void FirstServiceOfATypeWinsAndReachesRoot()
    {
        FrameworkObject(out UIComponent first, out UIComponent second);
        m_World.Step();

        Assert.Same(first, NorvaComponentsGroup.GetComponent<UIComponent>());
        Assert.Same(first, Root.UI);
        Assert.NotSame(second, Root.UI);
        Assert.NotNull(Root.Event);
        Assert.Null(Root.Sound);
    }

    /// <summary>
    /// The short and the full type name both match; a base type's name, other casing and an empty
    /// name give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("UIComponent", true)]
    [InlineData("Norva.Runtime.UIComponent", true)]
    [InlineData("NorvaComponent", false)]
    [InlineData("uicomponent", false)]
    [InlineData("", false)]
    public void LookupByName(string name, bool found)
    {
        FrameworkObject(out UIComponent first, out _);
        m_World.Step();

        NorvaComponent? result = NorvaComponentsGroup.GetComponent(name);
        if (found)
            Assert.Same(first, result);
        else
            Assert.Null(result);
        // Components are handed out as NorvaComponent, yet asking for that base type finds none: a
        // lookup needs the concrete type.
        Assert.Null(NorvaComponentsGroup.GetComponent(typeof(NorvaComponent)));
    }

    [Fact]
    public void EmptyAndDestroyedComponentsAreNotRegistered()
    {
        var sound = new GameObject("S").AddComponent<SoundComponent>();
        // Drops whatever adding the component registered, so the last lookup sees only what the
        // two calls below did.
        NorvaComponentsGroup.Clear();
        // The C# reference stays non-null after this, so the registry has to recognise a destroyed
        // object as well as null.
        Object.DestroyImmediate(sound);

        NorvaComponentsGroup.RegisterComponent(null);
        NorvaComponentsGroup.RegisterComponent(sound);

        Assert.Null(NorvaComponentsGroup.GetComponent<SoundComponent>());
    }

    [Fact]
    public void ClearEmptiesTheRegistryButRootKeepsItsValues()
    {
        FrameworkObject(out UIComponent first, out _);
        m_World.Step();

        NorvaComponentsGroup.Clear();

        Assert.Null(NorvaComponentsGroup.GetComponent<UIComponent>());
        Assert.Null(NorvaComponentsGroup.GetComponent("UIComponent"));
        Assert.Same(first, Root.UI);
    }

    private sealed class GridManager : SceneSingleton<GridManager>;

    [Fact]
    public void SingletonIsCreatedOnceWhenTheSceneHasNone()
    {
        // Has to come before Instance is read: this property only looks, while Instance creates
        // the object.
        Assert.Null(SceneSingleton<GridManager>.TryGetInstance);

        GridManager a = SceneSingleton<GridManager>.Instance;
        GridManager b = SceneSingleton<GridManager>.Instance;

        Assert.Same(a, b);
        Assert.Equal("GridManager_AutoCreated", a.gameObject.name);
        Assert.Single(Object.FindObjectsOfType<GridManager>());
        Assert.Same(a, SceneSingleton<GridManager>.Current);
    }

    [Fact]
    public void SingletonPrefersTheOneInTheScene()
    {
        var placed = new GameObject("Grid").AddComponent<GridManager>();

        Assert.Same(placed, SceneSingleton<GridManager>.Instance);
        Assert.Single(Object.FindObjectsOfType<GridManager>());
    }
}
