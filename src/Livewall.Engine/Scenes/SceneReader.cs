using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Livewall.Engine.Rendering;

namespace Livewall.Engine;

/// <summary>A problem with one value of a scene file; the message names the JSON path.</summary>
internal sealed class SceneFieldException(string jsonPath, string message) : FormatException(message)
{
    public string JsonPath { get; } = jsonPath;
}

/// <summary>
/// Builds objects from scene and template files (format in docs/scene-format.md). Two passes: first every object
/// and component is created (so references can point anywhere in the file), then fields are set and bindings
/// checked. The caller holds a deferred-activation scope, so hooks run only after everything is wired.
/// </summary>
internal sealed class SceneReader
{
    public const int CurrentFormat = 1;
    private const int MaxErrors = 50;

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    private readonly Bundle _bundle;
    private readonly string _file;
    private readonly List<string> _errors;
    private readonly Dictionary<string, GameObject?> _paths = new(StringComparer.Ordinal); // null: two objects share the path
    private readonly List<(Component Component, JsonElement Fields, string JsonPath)> _pending = new();
    private readonly List<GameObject> _roots = new();
    private int _errorCount;

    private SceneReader(Bundle bundle, string file, List<string> errors)
    {
        _bundle = bundle;
        _file = file;
        _errors = errors;
    }

    /// <summary>Builds the scene file <paramref name="entry"/> into <paramref name="scene"/>; false (objects removed) on any error.</summary>
    public static bool BuildScene(Bundle bundle, string entry, Scene scene, List<string> errors)
    {
        var reader = new SceneReader(bundle, entry, errors);
        try
        {
            using var doc = reader.Parse();
            if (doc is null) return false;
            var root = doc.RootElement;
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
            reader.WireAll();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            reader.Error("$", "load failed: " + ex.Message);
        }
        if (reader._errorCount == 0) return true;
        reader.DestroyBuilt();
        return false;
    }

    /// <summary>The cached or newly built template of <paramref name="entry"/>; null with errors when it fails.</summary>
    public static GameObject? LoadTemplate(Bundle bundle, string entry, List<string> errors)
    {
        if (bundle.templates.TryGetValue(entry, out var cached) && cached) return cached;
        var reader = new SceneReader(bundle, entry, errors);
        var engine = Engine.Current;
        bool building = false;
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
            if (!bundle.templatesBuilding.Add(entry))
            {
                reader.Error("$", "template is already being built (templates naming each other as instances)");
                return null;
            }
            building = true;
            var holder = bundle.TemplateHolder;
            var go = reader.BuildObject(obj, holder.Scene, holder.Transform, "", "$.object");
            reader._roots.Add(go);
            // Known before its fields are read, so a template may name itself (a spawner of its own kind).
            bundle.templates[entry] = go;
            reader.WireAll();
            if (reader._errorCount == 0) return go;
            bundle.templates.Remove(entry);
            reader.DestroyBuilt();
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            bundle.templates.Remove(entry);
            reader.Error("$", "load failed: " + ex.Message);
            reader.DestroyBuilt();
            return null;
        }
        finally
        {
            if (building) bundle.templatesBuilding.Remove(entry);
            engine.EndDeferredActivation();
        }
    }

    private JsonDocument? Parse()
    {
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
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int f) || f < 1 || f > CurrentFormat)
            Error("$.format", $"unsupported format {v.GetRawText()} (this engine reads format {CurrentFormat})");
    }

    private void Error(string jsonPath, string message)
    {
        _errorCount++;
        if (_errorCount <= MaxErrors) _errors.Add($"{_file}: {jsonPath}: {message}");
        else if (_errorCount == MaxErrors + 1) _errors.Add($"{_file}: more errors follow, not listed");
    }

    private IEnumerable<JsonProperty> Properties(JsonElement e, string path)
    {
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
        string name = "GameObject";
        bool active = true;
        Vector3 position = Vector3.Zero, scale = Vector3.One;
        Quaternion rotation = Quaternion.Identity;
        bool hasName = false, hasActive = false, hasPosition = false, hasRotation = false, hasScale = false;
        string? template = null;
        JsonElement components = default, children = default, overrides = default;
        foreach (var p in Properties(e, jsonPath))
        {
            var at = jsonPath + "." + p.Name;
            try
            {
                switch (p.Name)
                {
                    case "name":
                        name = (string)ReadValue(p.Value, typeof(string), at, null)!;
                        if (name.Contains('/')) throw new SceneFieldException(at, "an object name cannot contain '/'");
                        hasName = true;
                        break;
                    case "active": active = (bool)ReadValue(p.Value, typeof(bool), at, null)!; hasActive = true; break;
                    case "position": position = (Vector3)ReadValue(p.Value, typeof(Vector3), at, null)!; hasPosition = true; break;
                    case "rotation": rotation = (Quaternion)ReadValue(p.Value, typeof(Quaternion), at, null)!; hasRotation = true; break;
                    case "template": template = (string)ReadValue(p.Value, typeof(string), at, null)!; break;
                    case "overrides": overrides = p.Value; break;
                    case "scale":
                        hasScale = true;
                        scale = p.Value.ValueKind == JsonValueKind.Number
                            ? new Vector3(ReadFloat(p.Value, at))
                            : (Vector3)ReadValue(p.Value, typeof(Vector3), at, null)!;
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
            path = parentPath + "/" + go.Name;
            RegisterTree(go.Transform, path);
            if (overrides.ValueKind != JsonValueKind.Undefined) ReadOverrides(go, overrides, jsonPath + ".overrides");
        }
        else
        {
            if (overrides.ValueKind != JsonValueKind.Undefined) Error(jsonPath + ".overrides", "\"overrides\" goes with \"template\"");
            go = new GameObject(name, scene);
            go.activeSelf = active;
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = position;
            go.Transform.LocalRotation = rotation;
            go.Transform.LocalScale = scale;
            path = parentPath + "/" + name;
            _paths[path] = _paths.ContainsKey(path) ? null : go;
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
                foreach (var c in children.EnumerateArray()) BuildObject(c, scene, go.Transform, path, $"{jsonPath}.children[{i++}]");
            }
        }
        return go;
    }

    private GameObject Instantiate(string templatePath, Scene scene, Transform? parent, string jsonPath)
    {
        GameObject? template = null;
        if (_bundle.templatesBuilding.Contains(Bundle.NormalizePath(templatePath)))
            Error(jsonPath, $"template \"{templatePath}\" would contain an instance of itself");
        else
            try { template = ResolveTemplate(templatePath, jsonPath); }
        catch (SceneFieldException ex) { Error(ex.JsonPath, ex.Message); }
        if (template is null)
        {
            // A stand-in keeps the rest of the file readable; the load fails anyway.
            var stand = new GameObject(System.IO.Path.GetFileNameWithoutExtension(templatePath), scene);
            if (parent is not null) stand.Transform.SetParent(parent, false);
            return stand;
        }
        return ObjectCloner.Clone(template, parent, worldPositionStays: false, scene);
    }

    private void RegisterTree(Transform t, string path)
    {
        _paths[path] = _paths.ContainsKey(path) ? null : t.GameObject;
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
                    case "target" when p.Value.ValueKind == JsonValueKind.String: target = p.Value.GetString()!; break;
                    case "component" when p.Value.ValueKind == JsonValueKind.String: component = p.Value.GetString(); break;
                    case "fields": fields = p.Value; break;
                    default: Error(at + "." + p.Name, $"unexpected \"{p.Name}\" (an override has target, component, fields)"); break;
                }
            }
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
        try { c = (Component)Activator.CreateInstance(type!)!; }
        catch (TargetInvocationException ex)
        {
            Error(jsonPath + ".type", $"{type!.Name} could not be created: {ex.InnerException?.Message}");
            return;
        }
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
            var (c, fields, jsonPath) = _pending[i];
            var type = c.GetType();
            foreach (var p in Properties(fields, jsonPath))
            {
                var at = jsonPath + "." + p.Name;
                var f = SerializedFields.Find(type, p.Name);
                if (f is null)
                {
                    Error(at, $"{type.Name} has no stored field \"{p.Name}\" (public, or private with [SerializeField])");
                    continue;
                }
                try { f.SetValue(c, ReadValue(p.Value, f.FieldType, at, f.GetValue(c))); }
                catch (SceneFieldException ex) { Error(ex.JsonPath, ex.Message); }
                catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException or InvalidCastException)
                {
                    Error(at, ex.Message);
                }
            }
        }
        _pending.Clear();
    }

    private object? ReadValue(JsonElement e, Type t, string path, object? existing)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType && underlying is null) throw new SceneFieldException(path, $"null is not a {t.Name}");
            return null;
        }
        if (underlying is not null) t = underlying;

        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            throw Expected(path, "true or false", e);
        }
        if (t == typeof(float)) return ReadFloat(e, path);
        if (t == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Expected(path, "a number", e);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) ||
            t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong))
            return ReadInteger(e, t, path);
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) return e.GetString();
            if (e.ValueKind == JsonValueKind.Object) return ReadReference(e, t, path);
            throw Expected(path, "a string", e);
        }
        if (t.IsEnum) return ReadEnum(e, t, path);
        if (t == typeof(Vector2)) { var v = ReadFloats(e, path, 2, "xy"); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = ReadFloats(e, path, 3, "xyz"); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = ReadFloats(e, path, 4, "xyzw"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(e, path);
        if (t == typeof(Color)) return ReadColor(e, path);
        if (t == typeof(Color32)) return (Color32)ReadColor(e, path, bytes: true);
        if (t == typeof(Rect)) { var v = ReadFloats(e, path, 4, null); return new Rect(v[0], v[1], v[2], v[3]); }
        if (t == typeof(RectInt))
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) throw Expected(path, "[x, y, width, height]", e);
            var a = new int[4];
            int i = 0;
            foreach (var x in e.EnumerateArray()) { a[i] = (int)ReadInteger(x, typeof(int), $"{path}[{i}]"); i++; }
            return new RectInt(a[0], a[1], a[2], a[3]);
        }
        if (EventBindings.IsEventType(t, out var valueType)) return ReadEvent(e, t, valueType, path, existing);
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (t.GetArrayRank() != 1) throw Unsupported(path, t);
            if (e.ValueKind == JsonValueKind.Object || (e.ValueKind == JsonValueKind.String && et == typeof(byte))) return ReadReference(e, t, path);
            if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            foreach (var x in e.EnumerateArray()) { arr.SetValue(ReadValue(x, et, $"{path}[{i}]", null), i); i++; }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
            var list = (IList)Activator.CreateInstance(t, e.GetArrayLength())!;
            int i = 0;
            foreach (var x in e.EnumerateArray()) { list.Add(ReadValue(x, et, $"{path}[{i}]", null)); i++; }
            return list;
        }
        if (typeof(EngineObject).IsAssignableFrom(t) || AssetImporters.IsAssetType(t)) return ReadReference(e, t, path);
        if (t.IsInterface && (e.ValueKind == JsonValueKind.String || (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out _))))
            return ReadReference(e, t, path);
        if (t == typeof(object) || t.IsInterface || t.IsAbstract || t.IsPointer || typeof(Delegate).IsAssignableFrom(t) ||
            typeof(IEnumerable).IsAssignableFrom(t))
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("resource", out _)) return ReadReference(e, t, path);
            throw Unsupported(path, t);
        }
        return ReadPlain(e, t, path, existing);
    }

    private static SceneFieldException Expected(string path, string what, JsonElement e) =>
        new(path, $"expected {what}, found {Describe(e)}");

    private static SceneFieldException Unsupported(string path, Type t) =>
        new(path, $"fields of type {t.Name} cannot be set from a scene file");

    private static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    private static float ReadFloat(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(path, "a number", e);
        double d = e.GetDouble();
        if (Math.Abs(d) > float.MaxValue) throw new SceneFieldException(path, $"{e.GetRawText()} is out of range for a float");
        return (float)d;
    }

    private static object ReadInteger(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v))
        {
            if (t == typeof(ulong) && e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out ulong u)) return u;
            throw Expected(path, "an integer", e);
        }
        try { return Convert.ChangeType(v, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new SceneFieldException(path, $"{v} is out of range for {t.Name}"); }
    }

    private static object ReadEnum(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            bool flags = t.IsDefined(typeof(FlagsAttribute));
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, ignoreCase: false, out var r) &&
                (flags || Enum.IsDefined(t, r!)))
                return r!;
            throw new SceneFieldException(path, $"\"{s}\" is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return Enum.ToObject(t, n);
        throw Expected(path, $"a {t.Name} name", e);
    }

    private static float[] ReadFloats(JsonElement e, string path, int n, string? names)
    {
        var v = new float[n];
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() != n) throw Expected(path, $"an array of {n} numbers", e);
            int i = 0;
            foreach (var x in e.EnumerateArray()) { v[i] = ReadFloat(x, $"{path}[{i}]"); i++; }
            return v;
        }
        if (e.ValueKind == JsonValueKind.Object && names is not null)
        {
            foreach (var p in e.EnumerateObject())
            {
                int i = p.Name.Length == 1 ? names.IndexOf(p.Name[0]) : -1;
                if (i < 0) throw new SceneFieldException(path + "." + p.Name, $"unknown component \"{p.Name}\" (use {string.Join(", ", names.ToCharArray())})");
                v[i] = ReadFloat(p.Value, path + "." + p.Name);
            }
            return v;
        }
        throw Expected(path, $"an array of {n} numbers", e);
    }

    private static Quaternion ReadRotation(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            var q = ReadFloats(e, path, 4, null);
            return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }
        if (e.ValueKind == JsonValueKind.Number) return MathX.FromEulerDegrees(new Vector3(0, 0, ReadFloat(e, path)));
        var d = ReadFloats(e, path, 3, "xyz");
        return MathX.FromEulerDegrees(new Vector3(d[0], d[1], d[2]));
    }

    private static Color ReadColor(JsonElement e, string path, bool bytes = false)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (TryParseHexColor(s, out var c)) return c;
            throw new SceneFieldException(path, $"\"{s}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = new float[] { 0, 0, 0, bytes ? 255 : 1 };
            int i = 0;
            foreach (var x in e.EnumerateArray()) { v[i] = ReadFloat(x, $"{path}[{i}]"); i++; }
            float k = bytes ? 1f / 255f : 1f;
            return new Color(v[0] * k, v[1] * k, v[2] * k, v[3] * k);
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            var v = ReadFloats(e, path, 4, "rgba");
            if (!e.TryGetProperty("a", out _)) v[3] = bytes ? 255 : 1;
            float k = bytes ? 1f / 255f : 1f;
            return new Color(v[0] * k, v[1] * k, v[2] * k, v[3] * k);
        }
        throw Expected(path, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])", e);
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA", alpha last (as written in scene files).</summary>
    internal static bool TryParseHexColor(string s, out Color c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private object ReadPlain(JsonElement e, Type t, string path, object? existing)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, $"an object for {t.Name}", e);
        object target = existing ?? (t.IsValueType ? Activator.CreateInstance(t)! :
            t.GetConstructor(Type.EmptyTypes) is { } ctor ? ctor.Invoke(null) : throw Unsupported(path, t));
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            var f = SerializedFields.Find(t, p.Name) ?? throw new SceneFieldException(at, $"{t.Name} has no stored field \"{p.Name}\"");
            f.SetValue(target, ReadValue(p.Value, f.FieldType, at, f.GetValue(target)));
        }
        return target;
    }

    /// <summary>An object, component, template, asset or built-in resource named by a path.</summary>
    private object? ReadReference(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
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
            if (!t.IsAssignableFrom(ct)) throw new SceneFieldException(path, $"a {ct!.Name} does not fit a field of {t.Name}");
            want = ct!;
        }
        if (want == typeof(GameObject) || (componentName is null && want.IsAssignableFrom(typeof(GameObject)))) return go;
        if (want == typeof(Transform)) return go.Transform;
        if (!typeof(Component).IsAssignableFrom(want) && !want.IsInterface)
            throw new SceneFieldException(path, $"an object path does not fit a field of {t.Name}");
        return go.GetComponent(want) ?? throw new SceneFieldException(path, $"{objectPath} has no {want.Name}");
    }

    private GameObject FindPath(string objectPath, string path)
    {
        var key = objectPath.StartsWith('/') ? objectPath : "/" + objectPath;
        if (key.Length > 1 && key.EndsWith('/')) key = key[..^1];
        if (!_paths.TryGetValue(key, out var go)) throw new SceneFieldException(path, $"no object \"{objectPath}\" in this file");
        return go ?? throw new SceneFieldException(path, $"\"{objectPath}\" names more than one object in this file");
    }

    private GameObject ResolveTemplate(string templatePath, string path)
    {
        var entry = Bundle.NormalizePath(templatePath);
        if (!_bundle.Contains(entry)) throw new SceneFieldException(path, $"no template file \"{templatePath}\" in bundle {_bundle.Name}");
        var t = LoadTemplate(_bundle, entry, _errors);
        return t ?? throw new SceneFieldException(path, $"template \"{templatePath}\" has errors (listed above)");
    }

    private object LoadAsset(string assetPath, Type t, string path)
    {
        try { return _bundle.LoadAssetOrThrow(Bundle.NormalizePath(assetPath), t); }
        catch (InvalidDataException ex) { throw new SceneFieldException(path, ex.Message); }
    }

    private object ReadEvent(JsonElement e, Type t, Type? valueType, string path, object? existing)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array of bindings", e);
        var ev = (IPersistentEvent)(existing ?? Activator.CreateInstance(t)!);
        int i = 0;
        foreach (var b in e.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            if (b.ValueKind != JsonValueKind.Object) throw Expected(at, "a binding {\"target\", \"component\", \"method\"}", b);
            string? target = null, component = null, method = null;
            JsonElement argument = default;
            foreach (var p in b.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target": target = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(at + ".target", "an object path", p.Value); break;
                    case "component": component = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(at + ".component", "a component type name", p.Value); break;
                    case "method": method = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(at + ".method", "a method name", p.Value); break;
                    case "argument": argument = p.Value; break;
                    default: throw new SceneFieldException(at + "." + p.Name, $"unknown key \"{p.Name}\" (a binding has target, component, method, argument)");
                }
            }
            if (target is null) throw new SceneFieldException(at, "a binding needs \"target\"");
            if (method is null) throw new SceneFieldException(at, "a binding needs \"method\"");
            var go = FindPath(target, at + ".target");
            EngineObject receiver = go;
            if (component is not null)
            {
                if (!TypeRegistry.TryResolve(component, out var ct, out var why)) throw new SceneFieldException(at + ".component", why!);
                receiver = go.GetComponent(ct!) ?? throw new SceneFieldException(at + ".component", $"{target} has no {ct!.Name}");
            }
            bool hasArg = argument.ValueKind != JsonValueKind.Undefined;
            var argPath = at + ".argument";
            var binding = EventBindings.Create(receiver, method, valueType, hasArg, pt => ReadValue(argument, pt, argPath, null), out var error);
            if (binding is null) throw new SceneFieldException(at + ".method", error!);
            ev.AddPersistentBinding(binding);
        }
        return ev;
    }
}
