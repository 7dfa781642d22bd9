/*
 * Turns a scene or template file in a bundle into live objects, collecting problems as text
 * instead of stopping at the first. BuildScene and LoadTemplate are the ways in; each makes one
 * reader per file, parses it, builds the object tree while queuing component fields, then has
 * WireAll set those fields. An error recorded by a reader makes its load fail, and the objects it
 * listed as roots are destroyed again. Templates met on the way get readers of their own, which
 * share the thread's object count with the load that started them. The parsed JSON must stay open
 * until WireAll is done, because queued fields still point into it.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Livewall.Engine.Rendering;

namespace Livewall.Engine;

/// <summary>A problem with one value of a scene file; the message names the JSON path.</summary>
internal sealed class SceneFieldException(string jsonPath, string message) : FormatException(message)
{
    /// <summary>
    /// Where the bad value sits, which can be deeper than the property being read; the catch blocks
    /// report this path rather than their own.
    /// </summary>
    public string JsonPath { get; } = jsonPath;
}

/// <summary>
/// Builds objects from scene and template files (format in docs/scene-format.md): the structure (objects,
/// components, template instances and their overrides). Two passes: first every object and component is created
/// (so references can point anywhere in the file), then fields are set through <see cref="SceneValueReader"/>
/// (converters by type, references, event bindings). The caller holds a deferred-activation scope, so hooks run only after everything is wired.
/// </summary>
internal sealed class SceneReader
{
    public const int CurrentFormat = 1;
    private const int MaxErrors = 50;

    /// <summary>
    /// MaxDepth also bounds the recursion of BuildObject, since each level of children nests
    /// further in the JSON. A deeper file raises a JsonException, which Parse reports as an
    /// ordinary error.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    /// <summary>
    /// Most objects one load may build, templates and their copies included: a few kilobytes of templates that
    /// copy templates would otherwise expand into billions of objects.
    /// </summary>
    public const int MaxObjectsPerLoad = 50_000;

    // Shared by the readers of one load (a scene and the templates it builds on the way).
    [ThreadStatic] private static int _built;
    /// <summary>
    /// Nesting of loads on this thread. Only a load that starts at depth 0 resets _built, so
    /// templates built inside a scene load spend the scene's budget rather than a fresh one. Every
    /// increment needs its decrement in a finally, or later loads would never reset the count.
    /// </summary>
    [ThreadStatic] private static int _loadDepth;

    private readonly Bundle _bundle;
    private readonly string _file;
    /// <summary>
    /// The caller's list, also handed to the resolver, so its length does not tell whether this
    /// reader failed; _errorCount does.
    /// </summary>
    private readonly List<string> _errors;
    private readonly SceneReferenceResolver _refs;
    private readonly SceneValueReader _values;
    /// <summary>
    /// Component fields found in pass 1, set by WireAll in the order they were queued. The
    /// JsonElements are views into the open JsonDocument and cannot be read after it is disposed.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, string JsonPath)> _pending = new();
    /// <summary>
    /// Top-level objects of this file only; DestroyBuilt works from this list when the load fails.
    /// </summary>
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// Counts errors past MaxErrors too, although those are no longer listed.
    /// </summary>
    private int _errorCount;

    private SceneReader(Bundle bundle, string file, List<string> errors)
    {
        _bundle = bundle;
        _file = file;
        _errors = errors;
        _refs = new SceneReferenceResolver(bundle, errors);
        _values = new SceneValueReader(_refs);
    }

    /// <summary>Builds the scene file <paramref name="entry"/> into <paramref name="scene"/>; false (objects removed) on any error.</summary>
    public static bool BuildScene(Bundle bundle, string entry, Scene scene, List<string> errors)
    {
        var reader = new SceneReader(bundle, entry, errors);
        // Raised before the try, because the finally lowers it on every way out, including the
        // early return for an unreadable file.
        if (_loadDepth++ == 0) _built = 0;
        try
        {
            using var doc = reader.Parse();
            if (doc is null) return false;
            var root = doc.RootElement;
            // A default JsonElement has the kind Undefined, which tells a missing key from one
            // that is present with a wrong value such as null. If the key occurs twice, the last
            // one wins.
            JsonElement objects = default;
            foreach (var p in reader.Properties(root, "$"))
            {
                switch (p.Name)
                {
                    case "format": reader.CheckFormat(p.Value); break;
                    case "objects": objects = p.Value; break;
                    default: reader.Error("$." + p.Name, $"unknown key \"{p.Name}\" (a scene has \"format\" and \"objects\")"); break;
                }
            }
            if (objects.ValueKind == JsonValueKind.Undefined) reader.Error("$", "a scene needs \"objects\"");
            else if (objects.ValueKind != JsonValueKind.Array) reader.Error("$.objects", "expected an array of objects");
            else
            {
                int i = 0;
                foreach (var o in objects.EnumerateArray())
                {
                    reader._roots.Add(reader.BuildObject(o, scene, null, "", $"$.objects[{i}]"));
                    i++;
                }
            }
            // Runs after the whole object array is built, so a field of the first object can refer
            // to the last, and before the using disposes the document.
            reader.WireAll();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Catches what the finer handlers let through, such as SceneLimitException, and turns
            // it into an error so that the cleanup below still runs.
            reader.Error("$", "load failed: " + ex.Message);
        }
        finally { _loadDepth--; }
        if (reader._errorCount == 0) return true;
        reader.DestroyBuilt();
        return false;
    }

    /// <summary>The cached or newly built template of <paramref name="entry"/>; null with errors when it fails.</summary>
    public static GameObject? LoadTemplate(Bundle bundle, string entry, List<string> errors)
    {
        // An entry whose object tests false does not count as cached; the template is then built
        // anew and replaces it.
        if (bundle.templates.TryGetValue(entry, out var cached) && cached) return cached;
        var reader = new SceneReader(bundle, entry, errors);
        var engine = Engine.Current;
        // True only once this call has put the entry into templatesBuilding, so that the finally
        // never removes a mark set by an outer load of the same template.
        bool building = false;
        if (_loadDepth++ == 0) _built = 0;
        engine.BeginDeferredActivation();
        try
        {
            using var doc = reader.Parse();
            if (doc is null) return null;
            JsonElement obj = default;
            foreach (var p in reader.Properties(doc.RootElement, "$"))
            {
                switch (p.Name)
                {
                    case "format": reader.CheckFormat(p.Value); break;
                    case "object": obj = p.Value; break;
                    default: reader.Error("$." + p.Name, $"unknown key \"{p.Name}\" (a template has \"format\" and \"object\")"); break;
                }
            }
            if (obj.ValueKind != JsonValueKind.Object)
            {
                reader.Error("$", "a template needs one \"object\"");
                return null;
            }
            // Add returns false when the entry is already marked, meaning that a load further up
            // the stack is still building it.
            if (!bundle.templatesBuilding.Add(entry))
            {
                reader.Error("$", "template is already being built (templates naming each other as instances)");
                return null;
            }
            building = true;
            // The template's object is built under the bundle's holder, in the holder's scene, and
            // not in the scene being loaded.
            var holder = bundle.TemplateHolder;
            var go = reader.BuildObject(obj, holder.Scene, holder.Transform, "", "$.object");
            reader._roots.Add(go);
            // Known before its fields are read, so a template may name itself (a spawner of its own kind).
            bundle.templates[entry] = go;
            // The entry is still marked as building here: fields may refer to the cached object,
            // but Instantiate refuses to copy it.
            reader.WireAll();
            if (reader._errorCount == 0) return go;
            // Takes the early cache entry back, so the next request builds again instead of
            // getting a destroyed object.
            bundle.templates.Remove(entry);
            reader.DestroyBuilt();
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The exception may have come before or after the template was cached; Remove does
            // nothing when the key is absent.
            bundle.templates.Remove(entry);
            reader.Error("$", "load failed: " + ex.Message);
            reader.DestroyBuilt();
            return null;
        }
        finally
        {
            _loadDepth--;
            if (building) bundle.templatesBuilding.Remove(entry);
            engine.EndDeferredActivation();
        }
    }

    private JsonDocument? Parse()
    {
        // Null bytes mean a missing file, which is reported like any other error. Callers only
        // have to test for a null document, as the reason is already in the list.
        var bytes = _bundle.GetBytes(_file);
        if (bytes is null)
        {
            Error("$", "file is not in the bundle");
            return null;
        }
        try { return JsonDocument.Parse(TextAsset.WithoutBom(bytes), JsonOptions); }
        catch (JsonException ex)
        {
            Error($"line {(ex.LineNumber ?? 0) + 1}", "not valid JSON: " + ex.Message);
            return null;
        }
    }

    private void CheckFormat(JsonElement v)
    {
        // The kind is tested first because TryGetInt32 throws on a value that is not a number. A
        // number with a fraction, or one too big for an int, fails TryGetInt32 and is reported as
        // unsupported.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int f) || f < 1 || f > CurrentFormat)
            Error("$.format", $"unsupported format {v.GetRawText()} (this engine reads format {CurrentFormat})");
    }

    private void Error(string jsonPath, string message)
    {
        // With MaxErrors at 50, errors 1 to 50 are listed, error 51 adds the closing note, and
        // later ones only raise the count.
        _errorCount++;
        if (_errorCount <= MaxErrors) _errors.Add($"{_file}: {jsonPath}: {message}");
        else if (_errorCount == MaxErrors + 1) _errors.Add($"{_file}: more errors follow, not listed");
    }

    private IEnumerable<JsonProperty> Properties(JsonElement e, string path)
    {
        // A value that is not an object gives one error and an empty sequence, so callers go on
        // with their defaults. As an iterator it reports nothing until it is enumerated.
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(path, "expected a JSON object");
            yield break;
        }
        foreach (var p in e.EnumerateObject()) yield return p;
    }

    private void DestroyBuilt()
    {
        var engine = Engine.Current;
        foreach (var go in _roots) engine.DestroyNow(go);
        _roots.Clear();
    }

    // ---- pass 1: objects and components ----

    private GameObject BuildObject(JsonElement e, Scene scene, Transform? parent, string parentPath, string jsonPath)
    {
        // These defaults apply to plain objects. For an instance the has flags decide, so that a
        // key left out keeps the template's value instead of being reset to, say, scale one.
        string name = "GameObject";
        bool active = true;
        Vector3 position = Vector3.Zero, scale = Vector3.One;
        Quaternion rotation = Quaternion.Identity;
        bool hasName = false, hasActive = false, hasPosition = false, hasRotation = false, hasScale = false;
        string? template = null;
        JsonElement components = default, children = default, overrides = default;
        // The loop only gathers values; objects are made after it, so the order of keys in the
        // file does not matter.
        foreach (var p in Properties(e, jsonPath))
        {
            var at = jsonPath + "." + p.Name;
            // Each property has its own try, so one bad value does not hide errors in the next.
            // SceneFieldException is a FormatException and must be caught first, or its more exact
            // path would be lost.
            try
            {
                switch (p.Name)
                {
                    case "name":
                        name = (string)_values.ReadValue(p.Value, typeof(string), at, null)!;
                        // The slash separates names in the paths objects are registered under, so
                        // a name holding one could be mistaken for two levels.
                        if (name.Contains('/')) throw new SceneFieldException(at, "an object name cannot contain '/'");
                        hasName = true;
                        break;
                    case "active": active = (bool)_values.ReadValue(p.Value, typeof(bool), at, null)!; hasActive = true; break;
                    case "position": position = (Vector3)_values.ReadValue(p.Value, typeof(Vector3), at, null)!; hasPosition = true; break;
                    case "rotation": rotation = (Quaternion)_values.ReadValue(p.Value, typeof(Quaternion), at, null)!; hasRotation = true; break;
                    case "template": template = (string)_values.ReadValue(p.Value, typeof(string), at, null)!; break;
                    case "overrides": overrides = p.Value; break;
                    case "scale":
                        hasScale = true;
                        // A single number scales all axes alike: 2 becomes (2, 2, 2).
                        scale = p.Value.ValueKind == JsonValueKind.Number
                            ? new Vector3(SceneValueConverters.ReadFloat(p.Value, at))
                            : (Vector3)_values.ReadValue(p.Value, typeof(Vector3), at, null)!;
                        break;
                    case "components": components = p.Value; break;
                    case "children": children = p.Value; break;
                    default:
                        Error(at, $"unknown key \"{p.Name}\" (an object has name, active, position, rotation, scale, components, children; an instance also template, overrides)");
                        break;
                }
            }
            catch (SceneFieldException ex) { Error(ex.JsonPath, ex.Message); }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException) { Error(at, ex.Message); }
        }

        GameObject go;
        string path;
        if (template is not null)
        {
            // An instance: a copy of the template, then this entry's transform, name and active flag when given.
            go = Instantiate(template, scene, parent, jsonPath + ".template");
            if (hasName) go.Name = name;
            if (hasActive) go.activeSelf = active;
            if (hasPosition) go.Transform.LocalPosition = position;
            if (hasRotation) go.Transform.LocalRotation = rotation;
            if (hasScale) go.Transform.LocalScale = scale;
            // Uses go.Name, not the local name, because the name may come from the template. The
            // renaming has to come before this, or references would be registered under the old
            // name.
            path = parentPath + "/" + go.Name;
            RegisterTree(go.Transform, path);
            // Runs before this entry's own components and children are added, so an override is
            // looked up only in what the template copy brought along.
            if (overrides.ValueKind != JsonValueKind.Undefined) ReadOverrides(go, overrides, jsonPath + ".overrides");
        }
        else
        {
            // Reported without stopping, so errors in the rest of the object still come up in the
            // same load.
            if (overrides.ValueKind != JsonValueKind.Undefined) Error(jsonPath + ".overrides", "\"overrides\" goes with \"template\"");
            // Counted before the object is made, so going over the limit stops the load before it
            // allocates more.
            CountObjects(1, jsonPath);
            go = new GameObject(name, scene);
            go.activeSelf = active;
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = position;
            go.Transform.LocalRotation = rotation;
            go.Transform.LocalScale = scale;
            // Root objects have an empty parent path, so a root Lamp with a child Bulb gives
            // "/Lamp" and "/Lamp/Bulb".
            path = parentPath + "/" + name;
            _refs.Register(path, go);
        }

        if (components.ValueKind != JsonValueKind.Undefined)
        {
            if (components.ValueKind != JsonValueKind.Array) Error(jsonPath + ".components", "expected an array");
            else
            {
                int i = 0;
                foreach (var c in components.EnumerateArray()) BuildComponent(go, c, $"{jsonPath}.components[{i++}]");
            }
        }
        if (children.ValueKind != JsonValueKind.Undefined)
        {
            if (children.ValueKind != JsonValueKind.Array) Error(jsonPath + ".children", "expected an array");
            else
            {
                int i = 0;
                // Children listed on an instance are added below the copy, next to those the
                // template already has.
                foreach (var c in children.EnumerateArray()) BuildObject(c, scene, go.Transform, path, $"{jsonPath}.children[{i++}]");
            }
        }
        return go;
    }

    private GameObject Instantiate(string templatePath, Scene scene, Transform? parent, string jsonPath)
    {
        GameObject? template = null;
        // Copying a template that is still being built would copy an unfinished tree, or never end
        // when templates contain each other. The path is normalized to match the entry names held
        // in the set.
        if (_bundle.templatesBuilding.Contains(Bundle.NormalizePath(templatePath)))
            Error(jsonPath, $"template \"{templatePath}\" would contain an instance of itself");
        else
            try { template = _refs.ResolveTemplate(templatePath, jsonPath); }
        catch (SceneFieldException ex) { Error(ex.JsonPath, ex.Message); }
        if (template is null)
        {
            // A stand-in keeps the rest of the file readable; the load fails anyway.
            var stand = new GameObject(System.IO.Path.GetFileNameWithoutExtension(templatePath), scene);
            if (parent is not null) stand.Transform.SetParent(parent, false);
            return stand;
        }
        // The size is counted before cloning, so a copy that would break the limit is never made.
        // The extra 1 lets TreeSize return a number that is over the limit.
        CountObjects(TreeSize(template.Transform, MaxObjectsPerLoad - _built + 1), jsonPath);
        return ObjectCloner.Clone(template, parent, worldPositionStays: false, scene);
    }

    private void CountObjects(int n, string jsonPath)
    {
        // Never lowered within a load: building a template counts its objects once, and each copy
        // counts them again. Exactly 50,000 objects pass; one more throws.
        _built += n;
        if (_built > MaxObjectsPerLoad)
            throw new SceneLimitException($"{_file}: {jsonPath}: the load would build more than {MaxObjectsPerLoad} objects (templates copying templates?)");
    }

    // Objects in a tree, counted no further than the budget left: a tree past it is refused anyway.
    private static int TreeSize(Transform t, int limit)
    {
        // With 49,990 objects built, the limit passed in is 11. A tree of 10 returns 10 and just
        // fits; a root with 100 childless children stops at 12, which is enough for CountObjects
        // to refuse it.
        int n = 1;
        for (int i = 0; i < t.children.Count && n <= limit; i++) n += TreeSize(t.children[i], limit - n);
        return n;
    }

    /// <summary>A load past one of the bounds on what scene data may expand into; never caught inside the load.</summary>
    private sealed class SceneLimitException(string message) : Exception(message);

    private void RegisterTree(Transform t, string path)
    {
        // Registers the copy's whole tree in the path form BuildObject uses, so fields elsewhere
        // in the file can refer to objects inside an instance.
        _refs.Register(path, t.GameObject);
        for (int i = 0; i < t.children.Count; i++) RegisterTree(t.children[i], path + "/" + t.children[i].Name);
    }

    /// <summary>[{"target": "Core", "component": "Spark", "fields": {...}}]: field values for components inside an instance.</summary>
    private void ReadOverrides(GameObject instance, JsonElement overrides, string jsonPath)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
        {
            Error(jsonPath, "expected an array of overrides");
            return;
        }
        int i = 0;
        foreach (var o in overrides.EnumerateArray())
        {
            var at = $"{jsonPath}[{i++}]";
            string target = "";
            string? component = null;
            JsonElement fields = default;
            foreach (var p in Properties(o, at))
            {
                switch (p.Name)
                {
                    // The when guards send a target or component that is not a string to the
                    // default case, where it is reported as unexpected.
                    case "target" when p.Value.ValueKind == JsonValueKind.String: target = p.Value.GetString()!; break;
                    case "component" when p.Value.ValueKind == JsonValueKind.String: component = p.Value.GetString(); break;
                    case "fields": fields = p.Value; break;
                    default: Error(at + "." + p.Name, $"unexpected \"{p.Name}\" (an override has target, component, fields)"); break;
                }
            }
            // An empty target, or one made only of slashes, means the instance's root; "/Core/" is
            // looked up as "Core".
            var t = target.Trim('/').Length == 0 ? instance.Transform : instance.Transform.Find(target.Trim('/'));
            if (t is null)
            {
                Error(at + ".target", $"no object \"{target}\" inside the instance");
                continue;
            }
            if (component is null)
            {
                Error(at, "an override needs \"component\"");
                continue;
            }
            if (!TypeRegistry.TryResolve(component, out var type, out var why))
            {
                Error(at + ".component", why!);
                continue;
            }
            var c = t.GameObject.GetComponent(type!);
            if (c is null)
            {
                Error(at + ".component", $"{t.GameObject.Name} has no {type!.Name}");
                continue;
            }
            // Queued instead of set at once, because the values may refer to objects not built
            // yet. WireAll then writes them over what the clone took from the template.
            if (fields.ValueKind != JsonValueKind.Undefined) _pending.Add((c, fields, at + ".fields"));
        }
    }

    private void BuildComponent(GameObject go, JsonElement e, string jsonPath)
    {
        string? typeName = null;
        bool enabled = true;
        JsonElement fields = default;
        foreach (var p in Properties(e, jsonPath))
        {
            switch (p.Name)
            {
                case "type":
                    if (p.Value.ValueKind == JsonValueKind.String) typeName = p.Value.GetString();
                    else Error(jsonPath + ".type", "expected a type name");
                    break;
                case "enabled":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) enabled = p.Value.GetBoolean();
                    else Error(jsonPath + ".enabled", "expected true or false");
                    break;
                case "fields": fields = p.Value; break;
                default: Error(jsonPath + "." + p.Name, $"unknown key \"{p.Name}\" (a component has type, enabled, fields)"); break;
            }
        }
        // Also reached when the type was present but not a string; such a component gives two
        // errors.
        if (typeName is null)
        {
            Error(jsonPath, "a component needs \"type\"");
            return;
        }
        if (!TypeRegistry.TryResolve(typeName, out var type, out var why))
        {
            Error(jsonPath + ".type", why!);
            return;
        }
        if (type == typeof(Transform))
        {
            Error(jsonPath + ".type", "every object has a Transform; set position, rotation and scale on the object");
            return;
        }
        Component c;
        // Reflection wraps an exception thrown by the component's constructor, so the useful
        // message is in the inner one. The component is skipped and reading goes on.
        try { c = (Component)Activator.CreateInstance(type!)!; }
        catch (TargetInvocationException ex)
        {
            Error(jsonPath + ".type", $"{type!.Name} could not be created: {ex.InnerException?.Message}");
            return;
        }
        // Set before the component is handed to the engine, so AddComponent already sees the flag
        // from the file.
        c.enabled = enabled;
        Engine.Current.AddComponent(go, c);
        if (fields.ValueKind != JsonValueKind.Undefined) _pending.Add((c, fields, jsonPath + ".fields"));
    }

    // ---- pass 2: fields, references, bindings ----

    private void WireAll()
    {
        // Templates built meanwhile add their own readers; this list only holds this file's components.
        for (int i = 0; i < _pending.Count; i++)
        {
            // The concrete type of the component decides which fields exist, for overrides as well
            // as for the file's own components.
            var (c, fields, jsonPath) = _pending[i];
            var type = c.GetType();
            foreach (var p in Properties(fields, jsonPath))
            {
                var at = jsonPath + "." + p.Name;
                var f = SerializedFields.Find(type, p.Name);
                // An unknown name is an error and not ignored, so a misspelled field fails the
                // load instead of leaving a default behind.
                if (f is null)
                {
                    Error(at, $"{type.Name} has no stored field \"{p.Name}\" (public, or private with [SerializeField])");
                    continue;
                }
                // The value is converted to the field's type, given the field's present value,
                // then checked against its SceneRange and only then stored. For a range of 1 to
                // 100, a 500 throws before SetValue, so the field keeps its old value and the
                // error carries its path.
                try { f.SetValue(c, SceneRangeAttribute.Checked(f, _values.ReadValue(p.Value, f.FieldType, at, f.GetValue(c)), at)); }
                catch (SceneFieldException ex) { Error(ex.JsonPath, ex.Message); }
                catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException or InvalidCastException)
                {
                    Error(at, ex.Message);
                }
            }
        }
        _pending.Clear();
    }
}
