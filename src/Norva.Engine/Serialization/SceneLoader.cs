/*
 * Turns JSON scenes and templates into game objects in two passes. Build parses the text and walks
 * the tree through BuildObject and BuildComponent, noting ids in a Context and putting off fields
 * that may hold references; once all the file's objects exist, it fills those fields through
 * ReadValue. LoadIntoScene then adds the roots to a scene and activates their behaviours as one
 * batch, while LoadTemplate returns a single root and does neither. Content that does not read
 * ends in a SceneFormatException with the file and the path of the field. The type cache is shared
 * between threads under a lock, while the list of files being built belongs to each thread.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Norva.Engine;

/// <summary>A scene or template file that cannot be read; the message names the file and the field.</summary>
public sealed class SceneFormatException(string message) : Exception(message) { }

/// <summary>Reads scenes and object templates from their JSON description.</summary>
/// <remarks>
/// <code>
/// { "objects": [ { "id": 1, "name": "Root", "active": true, "layer": "UI",
///     "transform": { "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1] },
///     "components": [ { "id": 2, "type": "Full.Type.Name", "enabled": true,
///                       "fields": { "m_Speed": 2.5, "m_Target": { "$ref": 1 },
///                                   "m_Icon": { "$asset": "Assets/Art/Icons", "name": "star" },
///                                   "m_OnClick": { "m_PersistentCalls": [ { "target": { "$ref": 2 }, "methodName": "Go", "argument": 3 } ] } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Values: numbers, texts, booleans, enums by name or number, vectors and colours as arrays
/// (colours also "#RRGGBBAA"), lists as arrays, records as objects. References point at objects or
/// components of the same file by local id; assets go through <see cref="AssetResolver"/>.
/// </remarks>
public static class SceneLoader
{
    /// <summary>Finds an asset for a reference: bundle path, asset name, wanted class.</summary>
    public static Func<string, string, Type, Object?>? AssetResolver { get; set; }

    /// <summary>
    /// Guarded by a lock on itself. Only types that were found are stored, so a failed name is
    /// searched again next time, when its assembly may have been loaded.
    /// </summary>
    private static readonly Dictionary<string, Type?> s_TypeCache = new();

    // Templates naming templates build inside one another; a file met again on the way is a loop.
    private const int MaxNesting = 32;
    /// <summary>
    /// Names of the files now being built on this thread, outermost first. It is created in Build
    /// because an initialiser on a thread-static field would run for one thread only.
    /// </summary>
    [ThreadStatic] private static List<string>? t_Building;

    /// <summary>
    /// State of a single Build call. Ids are therefore local to one file, and a nested template has
    /// its own table; an id given twice in a file points at the later owner.
    /// </summary>
    private sealed class Context(string file, Func<string, string, Type, Object?>? resolver)
    {
        public readonly string File = file;
        public readonly Func<string, string, Type, Object?>? Resolver = resolver;
        public readonly Dictionary<long, Object> Ids = new();
        /// <summary>
        /// Fields waiting for the second pass, each with its path so that a late error still names
        /// the right place.
        /// </summary>
        public readonly List<(object target, FieldInfo field, JsonElement value, string path)> Deferred = new();
    }

    /// <summary>Builds the file's objects into <paramref name="scene"/> (the active scene when null), then wakes them.</summary>
    public static List<GameObject> LoadIntoScene(string json, string fileName, Scene? scene = null)
    {
        // The whole file is built before the scene is touched, so a file that does not read adds
        // no roots to it.
        List<GameObject> roots = Build(json, fileName);
        Scene target = scene ?? World.Current.Scenes.ActiveScene;
        foreach (GameObject root in roots)
            target.AddRoot(root);
        // Scene objects wake in file order: all Awakes, then all OnEnables.
        var behaviours = new List<Behaviour>();
        foreach (GameObject root in roots)
            foreach (Behaviour b in root.GetComponentsInChildren<Behaviour>(includeInactive: false))
                behaviours.Add(b);
        // One batch for all roots, since the order of Awakes before OnEnables must hold across the
        // whole file and not just within each root.
        World.Current.Lifecycle.ActivateBatch(behaviours);
        return roots;
    }

    /// <summary>Reads a template: the file's single root object, belonging to no scene.</summary>
    /// <param name="resolver">Finds the assets the template names; null means <see cref="AssetResolver"/>.</param>
    public static GameObject LoadTemplate(string json, string fileName, Func<string, string, Type, Object?>? resolver = null)
    {
        List<GameObject> roots = Build(json, fileName, resolver);
        // Checked after building, so errors inside the file are reported ahead of a wrong count;
        // an empty array fails here too.
        if (roots.Count != 1)
            throw new SceneFormatException($"{fileName}: a template holds exactly one root object, found {roots.Count}.");
        return roots[0];
    }

    /// <summary>Reads the objects of a file as templates (no scene, no lifecycle calls).</summary>
    /// <exception cref="SceneFormatException">Anything in the file that does not read; the message names the file and the field.</exception>
    public static List<GameObject> Build(string json, string fileName, Func<string, string, Type, Object?>? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        List<string> building = t_Building ??= new List<string>();
        // If A names B and B names A, the list is [A, B] when A comes round again, and the load
        // stops instead of recursing without end. Names are compared exactly, including case.
        if (building.Contains(fileName))
            throw new SceneFormatException($"{fileName}: the file refers to itself through its asset references.");
        // With 32 files already in progress the next one is refused, which bounds the recursion
        // even when no name repeats.
        if (building.Count >= MaxNesting)
            throw new SceneFormatException($"{fileName}: templates nest deeper than {MaxNesting} files.");
        JsonDocument doc;
        // Parsing comes before the name is added to the list, so a syntax error leaves no entry
        // behind. Comments and trailing commas are accepted.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SceneFormatException($"{fileName}: not valid JSON ({e.Message})."); }
        building.Add(fileName);
        try
        {
            // The elements read from the document are only usable until it is disposed, so both
            // passes run inside this block.
            using (doc)
            {
                var ctx = new Context(fileName, resolver ?? AssetResolver);
                if (doc.RootElement.ValueKind != JsonValueKind.Object
                    || !doc.RootElement.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
                    throw new SceneFormatException($"{fileName}: the file has no \"objects\" array.");
                var roots = new List<GameObject>();
                int index = 0;
                foreach (JsonElement obj in objects.EnumerateArray())
                    roots.Add(BuildObject(obj, ctx, $"objects[{index++}]"));
                // Second pass: every id of the file is now known, so references may point forward
                // or backward. Reading here never adds to Deferred, because nested records are
                // read with deferReferences off; adding would break this loop.
                foreach (var (target, field, value, path) in ctx.Deferred)
                    field.SetValue(target, ReadValue(value, field.FieldType, ctx, path));
                return roots;
            }
        }
        finally
        {
            // Runs on failure as well; otherwise the next load of the same file on this thread
            // would be taken for a loop.
            building.RemoveAt(building.Count - 1);
        }
    }

    private static GameObject BuildObject(JsonElement obj, Context ctx, string path)
    {
        // Must come before TryGetProperty, which throws on anything but a JSON object; here that
        // exception would escape without file or path.
        RequireObject(obj, ctx, path, "an object");
        // Name and rectTransform are fetched ahead of the loop, wherever they stand in the JSON,
        // because CreateTemplate needs both. A missing name gives "GameObject", a null one an
        // empty name.
        string name = obj.TryGetProperty("name", out JsonElement n) ? OptionalText(n, ctx, path + ".name") ?? "" : "GameObject";
        bool rect = obj.TryGetProperty("rectTransform", out JsonElement r) && Flag(r, ctx, path + ".rectTransform");
        GameObject go = GameObject.CreateTemplate(name, rect);
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "name": case "rectTransform": case "components": case "children": break;
                case "id": ctx.Ids[Id(p.Value, ctx, at)] = go; break;
                case "active": go.SetActiveSilently(Flag(p.Value, ctx, at)); break;
                case "tag": go.tag = OptionalText(p.Value, ctx, at) ?? "Untagged"; break;
                case "layer":
                    // A number that is no 32-bit integer, such as 1.5, becomes -1 and fails the
                    // range check below, as does 32. Names are looked up and pass the same check.
                    int layer = p.Value.ValueKind == JsonValueKind.Number
                        ? (p.Value.TryGetInt32(out int l) ? l : -1)
                        : LayerMask.NameToLayer(OptionalText(p.Value, ctx, at) ?? "");
                    if (layer is < 0 or > 31) throw Error(ctx, at, "unknown layer");
                    go.layer = layer;
                    break;
                case "transform": ReadTransform(go.transform, p.Value, ctx, at); break;
                // Unknown fields stop the load, so a misspelt setting is reported rather than
                // ignored.
                default: throw Error(ctx, at, "unknown object field");
            }
        }
        // Components and then children are built after the object's own settings, whatever their
        // order in the JSON. Each list keeps its file order.
        if (obj.TryGetProperty("components", out JsonElement comps))
        {
            int i = 0;
            foreach (JsonElement c in Items(comps, ctx, path + ".components"))
                BuildComponent(go, c, ctx, $"{path}.components[{i++}]");
        }
        if (obj.TryGetProperty("children", out JsonElement children))
        {
            int i = 0;
            // Recurses into the child and extends the path, giving for example
            // objects[0].children[2].components[1] in an error.
            foreach (JsonElement c in Items(children, ctx, path + ".children"))
                go.transform.AppendChildSilently(BuildObject(c, ctx, $"{path}.children[{i++}]").transform);
        }
        return go;
    }

    /// <summary>
    /// Parts left out of the JSON keep the value the new transform already has. A JSON null is
    /// refused by ReadValue for a Vector3, so the casts do not meet one. Rotation is three Euler
    /// angles.
    /// </summary>
    private static void ReadTransform(Transform t, JsonElement value, Context ctx, string path)
    {
        RequireObject(value, ctx, path, "an object of position, rotation and scale");
        foreach (JsonProperty p in value.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "position": t.localPosition = (Vector3)ReadValue(p.Value, typeof(Vector3), ctx, at)!; break;
                case "rotation": t.localEulerAngles = (Vector3)ReadValue(p.Value, typeof(Vector3), ctx, at)!; break;
                case "scale": t.localScale = (Vector3)ReadValue(p.Value, typeof(Vector3), ctx, at)!; break;
                default: throw Error(ctx, at, "unknown transform field");
            }
        }
    }

    private static void BuildComponent(GameObject go, JsonElement c, Context ctx, string path)
    {
        RequireObject(c, ctx, path, "a component object");
        // The type is read first, wherever it stands, because the component must exist before its
        // id, switch or fields can be applied.
        string typeName = c.TryGetProperty("type", out JsonElement t) ? OptionalText(t, ctx, path + ".type") ?? "" : "";
        Type type = ResolveType(typeName) ?? throw Error(ctx, path + ".type", $"unknown component type '{typeName}'");
        // Abstract types and open generics cannot be instantiated, so they are refused here with a
        // clear message.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw Error(ctx, path + ".type", $"'{typeName}' is not a component type");
        Component component;
        try { component = go.AddComponentSilently(type); }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException or NotSupportedException)
        {
            // An exception from a constructor arrives wrapped by reflection; the inner one carries
            // the useful message.
            throw Error(ctx, path + ".type", $"'{typeName}' cannot be created ({(e.InnerException ?? e).Message})");
        }
        foreach (JsonProperty p in c.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "type": break;
                case "id": ctx.Ids[Id(p.Value, ctx, at)] = component; break;
                case "enabled":
                    if (component is not Behaviour b) throw Error(ctx, at, "only behaviours can be switched off");
                    b.SetEnabledSilently(Flag(p.Value, ctx, at));
                    break;
                // Plain values are set at once, while anything that might contain a reference
                // waits for the second pass. Deferred fields are thus set last, whatever their
                // place in the file.
                case "fields": ReadFields(component, p.Value, ctx, at, deferReferences: true); break;
                default: throw Error(ctx, at, "unknown component field");
            }
        }
    }

    /// <summary>
    /// Serves components in the first pass and nested records in the second. Records pass
    /// deferReferences as false because the field holding them has already waited, so their
    /// references can be resolved on the spot.
    /// </summary>
    private static void ReadFields(object target, JsonElement fields, Context ctx, string path, bool deferReferences)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            throw Error(ctx, path, "expected an object of settings");
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            FieldInfo field = SerializedFields.Find(target.GetType(), p.Name) ?? throw Error(ctx, at, $"'{target.GetType().Name}' has no setting '{p.Name}'");
            // References may point forward in the file, so they are set once every object exists.
            if (deferReferences && MayHoldReferences(field.FieldType))
                ctx.Deferred.Add((target, field, p.Value.Clone(), at));
            else
                field.SetValue(target, ReadValue(p.Value, field.FieldType, ctx, at));
        }
    }

    /// <summary>
    /// Lists the types known to hold no references and treats the rest as if they might. A float is
    /// set at once; a List&lt;int&gt; waits although it needs no id, which only changes when it is
    /// set.
    /// </summary>
    private static bool MayHoldReferences(Type type)
        => !type.IsPrimitive && !type.IsEnum && type != typeof(string) && type != typeof(Vector2) && type != typeof(Vector3)
           && type != typeof(Vector4) && type != typeof(Color) && type != typeof(Quaternion) && type != typeof(Rect);

    /// <summary>
    /// Adds file and path to the reader's own exceptions: 2.5 for an int, say, raises a
    /// FormatException. A SceneFormatException is not among those caught, so a more exact path from
    /// deeper down passes unchanged. Converted errors name the field as a whole, not the list item.
    /// </summary>
    private static object? ReadValue(JsonElement v, Type type, Context ctx, string path)
    {
        try
        {
            return ReadValueCore(v, type, ctx, path);
        }
        // A value of the wrong JSON kind surfaces as one of these from the reader.
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException
            or ArgumentException or InvalidCastException or MissingMethodException or TargetInvocationException)
        {
            throw Error(ctx, path, $"cannot read a {type.Name} here ({(e.InnerException ?? e).Message})");
        }
    }

    private static object? ReadValueCore(JsonElement v, Type type, Context ctx, string path)
    {
        // Nullables are unwrapped before the null check, so null is a valid int? but an error for
        // an int. Reference types accept null.
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
            return v.ValueKind == JsonValueKind.Null ? null : ReadValueCore(v, nullable, ctx, path);
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? throw Error(ctx, path, "null for a value") : null;
        if (type == typeof(string)) return v.GetString();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(short)) return v.GetInt16();
        if (type == typeof(byte)) return v.GetByte();
        if (type == typeof(sbyte)) return v.GetSByte();
        if (type == typeof(uint)) return v.GetUInt32();
        if (type == typeof(ulong)) return v.GetUInt64();
        if (type == typeof(ushort)) return v.GetUInt16();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type.IsEnum)
        {
            // A number is taken as it is, without checking that the enum defines it. Names must
            // match in case.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt64());
            if (Enum.TryParse(type, v.GetString(), false, out object? e)) return e;
            throw Error(ctx, path, $"'{v.GetString()}' is not a {type.Name}");
        }
        if (type == typeof(Vector2)) { float[] f = Floats(v, 2, ctx, path); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { float[] f = Floats(v, 3, ctx, path); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { float[] f = Floats(v, 4, ctx, path); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Three Euler angles, not four quaternion components: [0, 90, 0] turns about y.
        if (type == typeof(Quaternion)) { float[] f = Floats(v, 3, ctx, path); return Mathf.Euler(f[0], f[1], f[2]); }
        if (type == typeof(Rect)) { float[] f = Floats(v, 4, ctx, path); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHtml(v.GetString(), out Color c) ? c : throw Error(ctx, path, "a colour is \"#RRGGBB\" or \"#RRGGBBAA\"");
            // Three channels get an alpha of 1, so [1, 0, 0] is opaque red.
            float[] f = v.GetArrayLength() == 3 ? [.. Floats(v, 3, ctx, path), 1f] : Floats(v, 4, ctx, path);
            return new Color(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Color32))
        {
            Color c = (Color)ReadValueCore(v, typeof(Color), ctx, path)!;
            // A text goes through the same parser as Color. An array is read again below on the
            // 0..255 scale, where a missing alpha is 255.
            if (v.ValueKind == JsonValueKind.String) return (Color32)c;
            // Arrays give the channels as 0..255.
            float[] f = v.GetArrayLength() == 3 ? [.. Floats(v, 3, ctx, path), 255f] : Floats(v, 4, ctx, path);
            return new Color32(Channel(f[0]), Channel(f[1]), Channel(f[2]), Channel(f[3]));
        }
        if (type == typeof(object))
        {
            // The boxed type matters, because PersistentCall picks the method by the argument's
            // exact type: 3 calls Go(int), 3.5 calls Go(float). The cast to object stops the
            // conditional from widening the int to float.
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => v.TryGetInt32(out int i) ? (object)i : v.GetSingle(),
                _ => throw Error(ctx, path, "a fixed argument is a number, a text or a boolean"),
            };
        }
        // Tested before the record case, so engine objects are always looked up by id or asset and
        // never built from inline fields.
        if (typeof(Object).IsAssignableFrom(type))
            return ReadReference(v, type, ctx, path);
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                // Items go through the core reader with their index in the path, so nested lists
                // and records work and an error can name the item.
                array.SetValue(ReadValueCore(item, element, ctx, $"{path}[{i}]"), i);
                i++;
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
                list.Add(ReadValueCore(item, element, ctx, $"{path}[{i++}]"));
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && !type.IsPrimitive && type.GetCustomAttribute<SerializableAttribute>() != null)
        {
            // Held as object so that a struct stays in one box: SetValue changes that box, and the
            // filled box is what is returned.
            object record = SerializedFields.CreateInstance(type);
            ReadFields(record, v, ctx, path, deferReferences: false);
            return record;
        }
        throw Error(ctx, path, $"settings of type {type.Name} cannot be read from a file");
    }

    /// <summary>
    /// Rounds, then limits to a byte: 127.6 gives 128, 300 gives 255 and -5 gives 0.
    /// </summary>
    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private static Object? ReadReference(JsonElement v, Type type, Context ctx, string path)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw Error(ctx, path, "a reference is { \"$ref\": id } or { \"$asset\": path, \"name\": name }");
        if (v.TryGetProperty("$ref", out JsonElement idValue))
        {
            long id = Id(idValue, ctx, path + ".$ref");
            // Relies on the second pass; during the first, ids further down the file would be
            // missing.
            if (!ctx.Ids.TryGetValue(id, out Object? found))
                throw Error(ctx, path, $"no object or component with id {id}");
            // The two kinds stand in for each other: an object's id in a component field yields
            // that object's component of the wanted type, and a component's id in a GameObject
            // field yields its owner.
            if (found is GameObject go && type != typeof(GameObject) && typeof(Component).IsAssignableFrom(type))
                found = go.GetComponent(type);
            else if (found is Component c && type == typeof(GameObject))
                found = c.gameObject;
            // Null means the object lacks such a component. The type check also keeps SetValue
            // from failing later with a less helpful message.
            if (found == null || !type.IsInstanceOfType(found))
                throw Error(ctx, path, $"id {id} is not a {type.Name}");
            return found;
        }
        if (v.TryGetProperty("$asset", out JsonElement bundleValue))
        {
            string bundle = OptionalText(bundleValue, ctx, path + ".$asset") ?? "";
            string assetName = v.TryGetProperty("name", out JsonElement n) ? OptionalText(n, ctx, path + ".name") ?? "" : "";
            if (ctx.Resolver == null)
                throw Error(ctx, path, "asset references need an asset resolver");
            // Cleared before the resolver runs, so that an earlier refusal of the same name is not
            // mistaken for one from this lookup.
            AssetBundle.TakeRefused(assetName, clear: true);
            // The resolver may load another template and so enter Build again on this thread,
            // which is the nesting that t_Building tracks.
            Object? asset = ctx.Resolver(bundle, assetName, type);
            // One that is there but failed to build has been logged naming bundle and asset: the template goes on without it.
            if (asset == null && AssetBundle.TakeRefused(assetName))
                return null;
            return asset ?? throw Error(ctx, path, $"asset '{assetName}' of '{bundle}' was not found");
        }
        throw Error(ctx, path, "a reference is { \"$ref\": id } or { \"$asset\": path, \"name\": name }");
    }

    /// <summary>
    /// Reads 2 to 4 numbers. In the object form missing keys count as 0, so {"x": 1, "z": 2} reads
    /// as 1, 0, 2 for three; the array form must have exactly the wanted length.
    /// </summary>
    private static float[] Floats(JsonElement v, int count, Context ctx, string path)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            string[] keys = ["x", "y", "z", "w"];
            var values = new float[count];
            for (int i = 0; i < count; i++)
                values[i] = v.TryGetProperty(keys[i], out JsonElement e) ? e.GetSingle() : 0f;
            return values;
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Error(ctx, path, $"expected an array of {count} numbers");
        var result = new float[count];
        int k = 0;
        foreach (JsonElement e in v.EnumerateArray())
            result[k++] = e.GetSingle();
        return result;
    }

    /// <summary>Reads, once a process, what building a component of <paramref name="type"/> needs (its settings, its
    /// per-frame calls) without running any of its code; a worker may do it while the main thread is busy.</summary>
    public static void Prepare(Type type)
    {
        // The results below are dropped; the calls are made so that the work is already done when
        // a component of this type is built.
        ArgumentNullException.ThrowIfNull(type);
        SerializedFields.Of(type);
        if (typeof(MonoBehaviour).IsAssignableFrom(type))
            Lifecycle.Traits(type);
    }

    /// <summary>A type by full name, searched in every loaded assembly.</summary>
    public static Type? ResolveType(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        // Held during the search and any assembly loading, so threads asking at the same time do
        // not repeat the scan.
        lock (s_TypeCache)
        {
            if (s_TypeCache.TryGetValue(fullName, out Type? cached)) return cached;
            Type? found = Search(fullName);
            if (found == null)
            {
                // Referenced assemblies load lazily; a scene may name a type none of the code has touched yet.
                LoadReferencedAssemblies();
                found = Search(fullName);
            }
            if (found != null) s_TypeCache[fullName] = found;
            return found;
        }
    }

    /// <summary>
    /// Returns the first match in the order the runtime lists its assemblies; an assembly without
    /// the type gives null rather than an exception.
    /// </summary>
    private static Type? Search(string fullName)
    {
        foreach (System.Reflection.Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? found = asm.GetType(fullName, throwOnError: false);
            if (found != null) return found;
        }
        return null;
    }

    private static void LoadReferencedAssemblies()
    {
        // Walks the reference graph breadth first. Simple names already loaded or tried are in
        // seen, so circular references end and each name is attempted once per walk.
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        var pending = new Queue<System.Reflection.Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (pending.Count > 0)
        {
            foreach (AssemblyName reference in pending.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name == null || !seen.Add(reference.Name)) continue;
                // An assembly that cannot be found or loaded is skipped, since the wanted type may
                // be in another one.
                try { pending.Enqueue(System.Reflection.Assembly.Load(reference)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }

    private static void RequireObject(JsonElement v, Context ctx, string path, string what)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw Error(ctx, path, $"expected {what}, found {Kind(v)}");
    }

    private static JsonElement.ArrayEnumerator Items(JsonElement v, Context ctx, string path)
        => v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Error(ctx, path, $"expected an array, found {Kind(v)}");

    /// <summary>A text, or null for a JSON null.</summary>
    private static string? OptionalText(JsonElement v, Context ctx, string path) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw Error(ctx, path, $"expected a text, found {Kind(v)}"),
    };

    /// <summary>
    /// Strict on purpose of type: the text "true" and the number 1 are both errors.
    /// </summary>
    private static bool Flag(JsonElement v, Context ctx, string path) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(ctx, path, $"expected true or false, found {Kind(v)}"),
    };

    /// <summary>
    /// The kind is tested first because TryGetInt64 throws on anything but a number; 1.5 and values
    /// beyond 64 bits are refused.
    /// </summary>
    private static long Id(JsonElement v, Context ctx, string path)
        => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long id) ? id : throw Error(ctx, path, $"an id is a whole number, found {Kind(v)}");

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// after ?? and in conditionals. A message reads like menu.json: objects[0].layer: unknown
    /// layer.
    /// </summary>
    private static SceneFormatException Error(Context ctx, string path, string what)
        => new(string.Create(CultureInfo.InvariantCulture, $"{ctx.File}: {path}: {what}."));
}
