/*
 * Turns path references in scene JSON into values that can be stored in a field of a given type.
 * Register fills one table of object paths, and FindPath can only see what is already in it, so
 * the objects of a file have to be registered before references to them are read. ReadReference
 * accepts a bare string or a reference object, settles which kind it is, and passes the path to
 * ResolveObject, ResolveTemplate, LoadAsset or the built-in Resources. Failures surface as
 * SceneFieldException carrying the JSON path of the faulty value.
 */
using System.Text.Json;
using static Livewall.Engine.SceneValueConverters;

namespace Livewall.Engine;

/// <summary>
/// Resolves what a scene file names by path: objects and components of the same file ("ref"), template files of
/// the bundle ("template"), bundle assets ("asset") and built-in resources ("resource").
/// </summary>
internal sealed class SceneReferenceResolver(Bundle bundle, List<string> errors)
{
    private readonly Bundle _bundle = bundle;
    /// <summary>
    /// Handed on to SceneReader.LoadTemplate; the exceptions thrown in this class are not added to
    /// it here.
    /// </summary>
    private readonly List<string> _errors = errors;
    private readonly Dictionary<string, GameObject?> _paths = new(StringComparer.Ordinal); // null: two objects share the path

    /// <summary>Makes <paramref name="go"/> reachable as <paramref name="path"/>; a path given twice names nothing.</summary>
    public void Register(string path, GameObject go) => _paths[path] = _paths.ContainsKey(path) ? null : go;

    /// <summary>An object, component, template, asset or built-in resource named by a path.</summary>
    public object? ReadReference(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // A bare string has no kind, so the field type decides: for GameObject, component and
            // interface types it is an object path, for the rest an asset path.
            if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t.IsInterface) return ResolveObject(s, null, t, path);
            return LoadAsset(s, t, path);
        }
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, "a path or a reference object", e);
        string? kind = null, value = null, component = null;
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case "ref" or "template" or "asset" or "resource":
                    // The keys exclude one another, and the same key given twice is refused as
                    // well, since kind is already set by then.
                    if (kind is not null) throw new SceneFieldException(at, $"\"{kind}\" and \"{p.Name}\" cannot both be given");
                    kind = p.Name;
                    value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(at, "a path", p.Value);
                    break;
                case "component":
                    component = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(at, "a component type name", p.Value);
                    break;
                default:
                    throw new SceneFieldException(at, $"unknown key \"{p.Name}\" (a reference has ref, component, template, asset or resource)");
            }
        }
        if (kind is null) throw new SceneFieldException(path, "a reference needs \"ref\", \"template\", \"asset\" or \"resource\"");
        if (component is not null && kind != "ref") throw new SceneFieldException(path + ".component", "\"component\" goes with \"ref\"");
        switch (kind)
        {
            case "ref":
                return ResolveObject(value!, component, t, path + ".ref");
            case "template":
                // Holds for GameObject itself and for types it derives from or implements; a
                // component field cannot take a template.
                if (!t.IsAssignableFrom(typeof(GameObject))) throw new SceneFieldException(path, $"a template is a GameObject, not a {t.Name}");
                return ResolveTemplate(value!, path + ".template");
            case "asset":
                return LoadAsset(value!, t, path + ".asset");
            default:
                var r = Resources.Load(value!, t, out var error);
                return error is null ? r : throw new SceneFieldException(path + ".resource", error);
        }
    }

    private object? ResolveObject(string objectPath, string? componentName, Type t, string path)
    {
        var go = FindPath(objectPath, path);
        Type want = t;
        if (componentName is not null)
        {
            if (!TypeRegistry.TryResolve(componentName, out var ct, out var why)) throw new SceneFieldException(path, why!);
            // Compared with the field type before the lookup, so a wrong component name is
            // reported as a type mismatch and not as a missing component.
            if (!t.IsAssignableFrom(ct)) throw new SceneFieldException(path, $"a {ct!.Name} does not fit a field of {t.Name}");
            want = ct!;
        }
        // The object itself is the answer when no component was named and the field can hold a
        // GameObject. With a component name this is skipped even for such a broad field type,
        // because the component is wanted.
        if (want == typeof(GameObject) || (componentName is null && want.IsAssignableFrom(typeof(GameObject)))) return go;
        if (want == typeof(Transform)) return go.Transform;
        // Only component and interface types can be searched for with GetComponent; an interface
        // matches through a component that implements it.
        if (!typeof(Component).IsAssignableFrom(want) && !want.IsInterface)
            throw new SceneFieldException(path, $"an object path does not fit a field of {t.Name}");
        return go.GetComponent(want) ?? throw new SceneFieldException(path, $"{objectPath} has no {want.Name}");
    }

    public GameObject FindPath(string objectPath, string path)
    {
        // Keys are compared with a leading slash and without a trailing one: "A/B/" becomes
        // "/A/B". The length test leaves a lone "/" as it is.
        var key = objectPath.StartsWith('/') ? objectPath : "/" + objectPath;
        if (key.Length > 1 && key.EndsWith('/')) key = key[..^1];
        if (!_paths.TryGetValue(key, out var go)) throw new SceneFieldException(path, $"no object \"{objectPath}\" in this file");
        // The path is present but holds null, which is how Register marks a duplicate, so the
        // message differs from that of an unknown path.
        return go ?? throw new SceneFieldException(path, $"\"{objectPath}\" names more than one object in this file");
    }

    public GameObject ResolveTemplate(string templatePath, string path)
    {
        var entry = Bundle.NormalizePath(templatePath);
        if (!_bundle.Contains(entry)) throw new SceneFieldException(path, $"no template file \"{templatePath}\" in bundle {_bundle.Name}");
        // A null result means the template could not be read; that becomes an error at the
        // referring field, and the message points to the details listed earlier.
        var t = SceneReader.LoadTemplate(_bundle, entry, _errors);
        return t ?? throw new SceneFieldException(path, $"template \"{templatePath}\" has errors (listed above)");
    }

    private object LoadAsset(string assetPath, Type t, string path)
    {
        // Only InvalidDataException is turned into a field error with a JSON path; other
        // exceptions pass through to the caller.
        try { return _bundle.LoadAssetOrThrow(Bundle.NormalizePath(assetPath), t); }
        catch (InvalidDataException ex) { throw new SceneFieldException(path, ex.Message); }
    }
}
