/*
 * Feeds scene JSON to SceneLoader and checks either the objects that come out or the place that
 * the error message names. LoadIntoScene is used where the objects must be live and findable,
 * Build where the text is expected to be refused, and LoadTemplate where one file can pull in
 * another through an asset reference. The nested components at the end are reached only by the
 * type names written in the JSON, with "+" between outer and inner class, so renaming or moving
 * one means editing those strings too.
 */
using Norva.Engine;

namespace Norva.Engine.Tests.Serialization;

public sealed class SceneLoaderTests : EngineTest
{
    /// <summary>
    /// Covers the good path in one scene: a root with a child, a component on each, and links from
    /// the parent down to things that appear later in the text.
    /// </summary>
    [Fact]
    public void A_scene_file_builds_objects_with_settings_and_forward_references()
    {
        // Peer and Other point at ids 3 and 2, which are declared further down than the fields
        // using them, so references can only be filled in once the objects exist. Id 2 is a game
        // object and id 3 a component, which shows that both kinds are looked up by the same
        // "$ref" form.
        const string json = """
        { "objects": [
          { "id": 1, "name": "holder", "layer": "UI", "transform": { "position": [1, 2, 3] },
            "components": [ { "type": "Norva.Engine.Tests.Holder",
              "fields": { "Peer": { "$ref": 3 }, "Other": { "$ref": 2 }, "Numbers": [1, 2], "m_Secret": "s" } } ],
            "children": [ { "id": 2, "name": "kid", "active": false,
              "components": [ { "id": 3, "type": "Norva.Engine.Tests.Recorder", "enabled": false, "fields": { "Value": 5 } } ] } ] } ] }
        """;
        List<GameObject> roots = SceneLoader.LoadIntoScene(json, "test.scene");
        Holder h = roots[0].GetComponent<Holder>()!;
        // The file gives the layer by name; "UI" has to come out as number 5.
        Assert.Equal(5, roots[0].layer);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), roots[0].transform.localPosition);
        Assert.Equal("kid", h.Other!.name);
        Assert.False(h.Other.activeSelf);
        // Peer is typed as the component, so reading Value through it proves both that the link
        // was made and that the target's own fields were set.
        Assert.Equal(5, h.Peer!.Value);
        Assert.False(h.Peer.enabled);
        Assert.Equal([1, 2], h.Numbers);
        Assert.Equal("s", h.Secret);
        // Finding the same instance shows the objects were really put into the current scene and
        // not just returned.
        Assert.Same(h, Object.FindObjectOfType<Holder>());
        // The Recorder sits on the inactive "kid" and is itself disabled, so the plain search must
        // miss it, while the search that includes inactive objects must find it.
        Assert.Null(Object.FindObjectOfType<Recorder>());
        Assert.NotNull(Object.FindObjectOfType<Recorder>(includeInactive: true));
    }

    /// <summary>
    /// These cases are well-formed JSON whose names or references lead nowhere, plus one value that
    /// does not fit its field. A dangling "$ref" of 9 is reported at the field, fields.Other, since
    /// the reference itself is readable.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "No.Such.Type" } ] } ] }""", "bad.scene: objects[0].components[0].type")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Norva.Engine.Tests.Holder", "fields": { "Missing": 1 } } ] } ] }""", "bad.scene: objects[0].components[0].fields.Missing")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Norva.Engine.Tests.Holder", "fields": { "Other": { "$ref": 9 } } } ] } ] }""", "bad.scene: objects[0].components[0].fields.Other")]
    [InlineData("""{ "objects": [ { "name": "x", "colour": 1 } ] }""", "bad.scene: objects[0].colour")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Norva.Engine.Tests.Recorder", "fields": { "Value": "seven" } } ] } ] }""", "bad.scene: objects[0].components[0].fields.Value")]
    [InlineData("""{ "nothing": 1 }""", "bad.scene")]
    public void Unknown_types_fields_and_bad_values_name_the_file_and_the_field(string json, string where)
    {
        // Assert.Throws accepts this exact exception type only, so a JSON or reflection exception
        // that leaks out fails the test.
        var e = Assert.Throws<SceneFormatException>(() => SceneLoader.Build(json, "bad.scene"));
        Assert.StartsWith(where, e.Message);
    }

    // Values of the wrong JSON kind anywhere in the file are format errors, never the reader's own exceptions.
    [Theory]
    [InlineData("""[ 1 ]""", "bad.scene: the file")]
    [InlineData("""{ "objects": [5] }""", "bad.scene: objects[0]: expected an object")]
    [InlineData("""{ "objects": [ { "name": 7 } ] }""", "bad.scene: objects[0].name")]
    [InlineData("""{ "objects": [ { "id": "one" } ] }""", "bad.scene: objects[0].id")]
    [InlineData("""{ "objects": [ { "id": 1.5 } ] }""", "bad.scene: objects[0].id")]
    [InlineData("""{ "objects": [ { "active": "yes" } ] }""", "bad.scene: objects[0].active")]
    [InlineData("""{ "objects": [ { "rectTransform": 1 } ] }""", "bad.scene: objects[0].rectTransform")]
    [InlineData("""{ "objects": [ { "tag": [] } ] }""", "bad.scene: objects[0].tag")]
    [InlineData("""{ "objects": [ { "layer": 2.5 } ] }""", "bad.scene: objects[0].layer")]
    [InlineData("""{ "objects": [ { "layer": {} } ] }""", "bad.scene: objects[0].layer")]
    [InlineData("""{ "objects": [ { "transform": [1, 2, 3] } ] }""", "bad.scene: objects[0].transform")]
    [InlineData("""{ "objects": [ { "transform": { "position": { "x": "far" } } } ] }""", "bad.scene: objects[0].transform.position")]
    [InlineData("""{ "objects": [ { "components": { "type": "Norva.Engine.Tests.Recorder" } } ] }""", "bad.scene: objects[0].components")]
    [InlineData("""{ "objects": [ { "children": 3 } ] }""", "bad.scene: objects[0].children")]
    [InlineData("""{ "objects": [ { "children": [ "kid" ] } ] }""", "bad.scene: objects[0].children[0]")]
    [InlineData("""{ "objects": [ { "components": [ 4 ] } ] }""", "bad.scene: objects[0].components[0]")]
    [InlineData("""{ "objects": [ { "components": [ { "type": 4 } ] } ] }""", "bad.scene: objects[0].components[0].type")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Recorder", "id": "x" } ] } ] }""", "bad.scene: objects[0].components[0].id")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Recorder", "enabled": 0 } ] } ] }""", "bad.scene: objects[0].components[0].enabled")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Recorder", "fields": [] } ] } ] }""", "bad.scene: objects[0].components[0].fields")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Holder", "fields": { "Numbers": { "a": 1 } } } ] } ] }""", "bad.scene: objects[0].components[0].fields.Numbers")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Holder", "fields": { "Numbers": [ "one" ] } } ] } ] }""", "bad.scene: objects[0].components[0].fields.Numbers")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Holder", "fields": { "Other": { "$ref": "1" } } } ] } ] }""", "bad.scene: objects[0].components[0].fields.Other.$ref")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Holder", "fields": { "Other": { "$asset": 3, "name": "x" } } } ] } ] }""", "bad.scene: objects[0].components[0].fields.Other.$asset")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Holder", "fields": { "m_Secret": 12 } } ] } ] }""", "bad.scene: objects[0].components[0].fields.m_Secret")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Serialization.SceneLoaderTests+Source", "fields": { "OnClick": { "m_PersistentCalls": [ { "target": { "$ref": 1 }, "methodName": 5 } ] } } } ] } ] }""", "bad.scene: objects[0].components[0].fields.OnClick")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Serialization.SceneLoaderTests+NoDefaultConstructor" } ] } ] }""", "bad.scene: objects[0].components[0].type")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Serialization.SceneLoaderTests+Generic`1" } ] } ] }""", "bad.scene: objects[0].components[0].type")]
    public void A_value_of_the_wrong_kind_is_a_format_error_naming_the_file_and_the_field(string json, string where)
    {
        // The expected text is a prefix: the path has to match from the file name on, while the
        // wording after it may change freely. A "$ref" given as the string "1" is reported one
        // level deeper than a dangling one, at fields.Other.$ref, because there the reference
        // itself is malformed.
        var e = Assert.Throws<SceneFormatException>(() => SceneLoader.Build(json, "bad.scene"));
        Assert.StartsWith(where, e.Message);
    }

    /// <summary>
    /// Guards against endless recursion when a template's field asks for the very template that is
    /// being loaded.
    /// </summary>
    [Fact]
    public void A_template_that_names_itself_through_an_asset_reference_fails_instead_of_recursing()
    {
        const string json = """{ "objects": [ { "components": [ { "type": "Norva.Engine.Tests.Holder", "fields": { "Other": { "$asset": "Assets/T", "name": "Loop" } } } ] } ] }""";
        int calls = 0;
        // Stands in for the asset lookup and passes itself on, so nothing but the loader's own
        // guard can stop the cycle.
        Object? Resolve(string folder, string name, Type type)
        {
            calls++;
            return SceneLoader.LoadTemplate(json, "Assets/T/Loop.prefab", Resolve);
        }

        var e = Assert.Throws<SceneFormatException>(() => SceneLoader.LoadTemplate(json, "Assets/T/Loop.prefab", Resolve));
        Assert.Contains("refers to itself", e.Message);
        // The outer load meets the "$asset" and calls Resolve once; the inner load of the same
        // path must fail before it reaches its own "$asset". A count of 2 would mean the guard
        // acted a level too late.
        Assert.Equal(1, calls);
        // The loader is usable afterwards: the guard was unwound.
        Assert.NotNull(SceneLoader.LoadTemplate("""{ "objects": [ { "name": "ok" } ] }""", "Assets/T/Loop.prefab"));
    }

    /// <summary>
    /// Checks that a call stored in the scene file is bound on load, with no listener added from
    /// code.
    /// </summary>
    [Fact]
    public void Persistent_bindings_call_the_bound_method_with_its_fixed_argument()
    {
        // The target is the component with id 1, not the game object, and the argument 4 is stored
        // in the file because Invoke passes none.
        const string json = """
        { "objects": [ { "name": "b", "components": [
            { "id": 1, "type": "Norva.Engine.Tests.Serialization.SceneLoaderTests+Target" },
            { "type": "Norva.Engine.Tests.Serialization.SceneLoaderTests+Source", "fields": { "OnClick": { "m_PersistentCalls": [
                { "target": { "$ref": 1 }, "methodName": "Hit", "argument": 4 } ] } } } ] } ] }
        """;
        GameObject go = SceneLoader.LoadIntoScene(json, "bind.scene")[0];
        go.GetComponent<Source>()!.OnClick.Invoke();
        Assert.Empty(Errors);
        // Hit adds its argument, so a single call gives 0 + 4 = 4, while a binding registered
        // twice would give 8.
        Assert.Equal(4, go.GetComponent<Target>()!.Hits);
    }

    public sealed class Target : MonoBehaviour
    {
        public int Hits;
        public void Hit(int by) => Hits += by;
    }

    public sealed class Source : MonoBehaviour
    {
        /// <summary>
        /// Starts as an empty event; the "m_PersistentCalls" entry in the JSON supplies its calls.
        /// </summary>
        public EngineEvent OnClick = new();
    }

    /// <summary>
    /// The primary constructor takes a value, which leaves the class without a parameterless one.
    /// The loader must report that at the component's type instead of letting the creation failure
    /// escape.
    /// </summary>
    public sealed class NoDefaultConstructor(int value) : MonoBehaviour
    {
        public int Value = value;
    }

    /// <summary>
    /// The JSON names it as Generic`1, the open generic type. That name can be resolved to a type,
    /// but no instance can be made while T is unknown.
    /// </summary>
    public sealed class Generic<T> : MonoBehaviour { }
}
