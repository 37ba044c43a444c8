/*
 * Turns JSON text into scene and object definitions, and definitions into live objects. Parse and
 * ParseTemplate check the header and build definitions without touching a host; InstantiateAll
 * then creates the trees parent first, setting members by reflection through SetMember and
 * Convert. Members that refer to objects or components are not set at once but queued in a shared
 * fixup list, which runs after the last tree is built. Creation stays suspended in the host's
 * lifecycle throughout, so the order is suspend, create, fix references, resume. Bad content is
 * mostly reported as a FormatException naming the source or the object.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tessel.Engine;

/// <summary>
/// Reads scene (".scene") and template (".template") files, JSON documents described in
/// docs/scene-format.md, and creates their objects.
/// </summary>
public static class SceneFile
{
    public const string Extension = ".scene";
    public const string TemplateExtension = ".template";
    /// <summary>
    /// The highest version accepted; CheckHeader takes 1 up to this number, so raising it keeps
    /// older files readable only if the parser still understands them.
    /// </summary>
    public const int FormatVersion = 1;

    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The source text appears in error messages and can also supply the scene's name. A file
    /// without "objects" gives a scene with an empty list.
    /// </summary>
    public static SceneDefinition Parse(string json, string source = "scene")
    {
        // The document is disposed on return, while definitions keep JsonElements for later. Each
        // object is therefore cloned before parsing; without that, reading Rect or a component
        // field at instantiation would throw.
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        var root = doc.RootElement;
        CheckHeader(root, "tessel-scene", source);
        var objects = new List<ObjectDefinition>();
        if (root.TryGetProperty("objects", out var list))
            foreach (var o in list.EnumerateArray()) objects.Add(ParseObject(o.Clone(), source));
        // Without a "name" the scene is called after its source: "levels/intro.scene" gives
        // "intro".
        return new SceneDefinition
        {
            Name = root.TryGetProperty("name", out var n) ? n.GetString()! : Path.GetFileNameWithoutExtension(source),
            BuildIndex = root.TryGetProperty("buildIndex", out var b) ? b.GetInt32() : 0,
            Objects = objects,
        };
    }

    /// <summary>
    /// A template holds a single root object under "object", where a scene holds an array; anything
    /// more goes in that object's children.
    /// </summary>
    public static ObjectDefinition ParseTemplate(string json, string source = "template")
    {
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        var root = doc.RootElement;
        CheckHeader(root, "tessel-template", source);
        if (!root.TryGetProperty("object", out var obj)) throw new FormatException($"{source}: a template needs an \"object\"");
        return ParseObject(obj.Clone(), source);
    }

    /// <summary>
    /// Runs before anything else is read, so a scene passed as a template, or the reverse, fails on
    /// its format string. A missing version is refused just like one out of range.
    /// </summary>
    private static void CheckHeader(JsonElement root, string format, string source)
    {
        if (!root.TryGetProperty("format", out var f) || f.GetString() != format)
            throw new FormatException($"{source}: expected \"format\": \"{format}\"");
        if (!root.TryGetProperty("version", out var v) || v.GetInt32() is < 1 or > FormatVersion)
            throw new FormatException($"{source}: unsupported version (this engine reads versions 1 to {FormatVersion})");
    }

    /// <summary>
    /// Recurses through "children" and expects an element that outlives its document, which the
    /// callers ensure by cloning. Component types and member names are not checked here but in
    /// Create, where a host's registry is at hand.
    /// </summary>
    private static ObjectDefinition ParseObject(JsonElement o, string source)
    {
        if (!o.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
            throw new FormatException($"{source}: every object needs a \"name\"");
        var components = new List<ComponentDefinition>();
        if (o.TryGetProperty("components", out var cs))
        {
            foreach (var c in cs.EnumerateArray())
            {
                var fields = new Dictionary<string, JsonElement>();
                string? type = null;
                // JSON allows a repeated property and the enumeration yields both, so repeats are
                // refused here rather than letting the last one win. "type" needs its own test
                // because it never enters fields.
                foreach (var p in c.EnumerateObject())
                {
                    if (p.Name == "type" && type is not null || fields.ContainsKey(p.Name))
                        throw new FormatException($"{source}: a component of {name.GetString()} repeats \"{p.Name}\"");
                    // Cloning a part of an already cloned element allocates nothing more, so this
                    // and the clones below cost little.
                    if (p.Name == "type") type = p.Value.GetString();
                    else fields[p.Name] = p.Value.Clone();
                }
                if (type is null) throw new FormatException($"{source}: a component of {name.GetString()} has no \"type\"");
                components.Add(new ComponentDefinition { Type = type, Fields = fields });
            }
        }
        var children = new List<ObjectDefinition>();
        if (o.TryGetProperty("children", out var ch))
            foreach (var c in ch.EnumerateArray()) children.Add(ParseObject(c, source));
        return new ObjectDefinition
        {
            Name = name.GetString()!,
            Active = !o.TryGetProperty("active", out var a) || a.GetBoolean(),
            Rect = o.TryGetProperty("rect", out var r) ? r.Clone() : null,
            Transform = o.TryGetProperty("transform", out var t) ? t.Clone() : null,
            Template = o.TryGetProperty("template", out var tp) ? tp.GetString() : null,
            Components = components,
            Children = children,
        };
    }

    /// <summary>Creates an object (and its subtree) from a definition.</summary>
    public static GameObject Instantiate(EngineHost host, ObjectDefinition def, GameObject? parent) =>
        InstantiateAll(host, [def], parent)[0];

    /// <summary>Creates several trees; references between them resolve once all exist, before any wakes.</summary>
    public static List<GameObject> InstantiateAll(EngineHost host, IReadOnlyList<ObjectDefinition> defs, GameObject? parent)
    {
        // Paired with the finally below, so creation resumes even when a definition is bad and
        // Create throws.
        host.Lifecycle.SuspendCreation();
        var fixups = new List<Action>();
        try
        {
            // ToList matters: Select is lazy, and without it the fixups would run before any
            // object existed.
            var created = defs.Select(d => Create(host, d, parent, fixups)).ToList();
            // By now the objects of all the trees exist, so a reference may point forwards, or
            // from one tree into another. A fixup must not add to this list, since that would
            // break the enumeration.
            foreach (var fix in fixups) fix();
            return created;
        }
        finally
        {
            host.Lifecycle.ResumeCreation();
        }
    }

    /// <summary>Creates an object from a template file in the data folder's "Templates" directory.</summary>
    public static GameObject InstantiateTemplate(EngineHost host, string templateName, GameObject? parent = null)
    {
        var def = LoadTemplate(host, templateName);
        return Instantiate(host, def, parent);
    }

    /// <summary>
    /// Reads and parses the file on each call, with nothing cached, so a template used by ten
    /// objects is read ten times.
    /// </summary>
    public static ObjectDefinition LoadTemplate(EngineHost host, string templateName)
    {
        var path = Path.Combine(host.Storage.Data.Location, "Templates", templateName + TemplateExtension);
        if (!File.Exists(path)) throw new FileNotFoundException($"template \"{templateName}\" not found at {path}", path);
        return ParseTemplate(File.ReadAllText(path), path);
    }

    /// <summary>
    /// Builds one object, then its children depth first, so a parent exists before its child is
    /// constructed. References found on the way go into fixups, which the caller must run.
    /// </summary>
    private static GameObject Create(EngineHost host, ObjectDefinition def, GameObject? parent, List<Action> fixups)
    {
        if (def.Template is not null)
        {
            // The definition is laid over the template. Name and Active come from the definition,
            // Active being true when it was omitted; Rect and Transform each replace the
            // template's as a whole, not member by member. Components and children are joined, the
            // template's first: two template components and one of its own give three. Children
            // that name templates are expanded when the recursion reaches them.
            var baseDef = LoadTemplate(host, def.Template);
            var merged = new ObjectDefinition
            {
                Name = def.Name,
                Active = def.Active,
                Rect = def.Rect ?? baseDef.Rect,
                Transform = def.Transform ?? baseDef.Transform,
                Components = [.. baseDef.Components, .. def.Components],
                Children = [.. baseDef.Children, .. def.Children],
            };
            def = merged;
        }
        // The kind of transform is chosen at construction from whether a rect is present, after
        // merging, so a rect from the template counts too.
        var obj = new GameObject(def.Name, host, parent, rectTransform: def.Rect is not null);
        if (!def.Active) obj.SetActive(false);
        if (def.Rect is { } rect) ApplyMembers(obj.Transform, rect, fixups, host, def.Name);
        if (def.Transform is { } tr) ApplyMembers(obj.Transform, tr, fixups, host, def.Name);
        foreach (var c in def.Components)
        {
            if (!host.Components.TryGet(c.Type, out var type))
                throw new FormatException($"object \"{def.Name}\": unknown component type \"{c.Type}\"");
            // Members are set before AddComponent, so the component already has its plain values
            // when it is attached; its references follow with the fixups.
            var component = type.Create();
            foreach (var (field, value) in c.Fields)
            {
                if (!type.TryGetMember(field, out var member))
                    throw new FormatException($"object \"{def.Name}\": {c.Type} has no serialised member \"{field}\"");
                SetMember(component, member, value, fixups, host, def.Name);
            }
            obj.AddComponent(component);
        }
        foreach (var child in def.Children) Create(host, child, obj, fixups);
        return obj;
    }

    /// <summary>
    /// Looks properties up on the transform's runtime type, without regard to case, so members of a
    /// rect transform are found too. The component registry and its serialisation attributes play
    /// no part here.
    /// </summary>
    private static void ApplyMembers(Transform target, JsonElement values, List<Action> fixups, EngineHost host, string objName)
    {
        var type = target.GetType();
        foreach (var p in values.EnumerateObject())
        {
            var member = (MemberInfo?)type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                ?? throw new FormatException($"object \"{objName}\": {type.Name} has no member \"{p.Name}\"");
            SetMember(target, member, p.Value, fixups, host, objName);
        }
    }

    /// <summary>
    /// Either sets the member now or, for a GameObject or Component type, queues the assignment.
    /// The reference's path is read at once, so the later step needs only the string.
    /// </summary>
    private static void SetMember(object target, MemberInfo member, JsonElement value, List<Action> fixups, EngineHost host, string objName)
    {
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        void Set(object? v)
        {
            if (member is FieldInfo fi) fi.SetValue(target, v); else ((PropertyInfo)member).SetValue(target, v);
        }
        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            // References resolve once the whole subtree exists.
            var path = value.GetString();
            fixups.Add(() => Set(ResolveReference(host, path, type, objName)));
            return;
        }
        // Conversion errors are rethrown with the object and member names. For nested objects this
        // happens at each level, so the message leads from the outer member to the inner one.
        try { Set(Convert(value, type, fixups, host, objName)); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException)
        {
            throw new FormatException($"object \"{objName}\": bad value for \"{member.Name}\" ({type.Name}): {e.Message}");
        }
    }

    /// <summary>
    /// Runs from a fixup. A null or empty path clears the member; a path that finds no object, or
    /// an object lacking the wanted component, throws and so ends the whole instantiation.
    /// </summary>
    private static object? ResolveReference(EngineHost host, string? path, Type type, string objName)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var obj = host.Find(path) ?? throw new FormatException($"object \"{objName}\": reference \"{path}\" names no object");
        if (type == typeof(GameObject)) return obj;
        return obj.GetComponent(type) ?? throw new FormatException($"object \"{objName}\": \"{path}\" has no {type.Name}");
    }

    /// <summary>
    /// Picks a reading by the target type, not by the JSON, and recurses for elements and nested
    /// objects. With fixups and host, references inside nested objects can be deferred; without
    /// them only plain values can be read.
    /// </summary>
    public static object? Convert(JsonElement value, Type type, List<Action>? fixups = null, EngineHost? host = null, string objName = "")
    {
        // For a member of a value type, reflection turns this null into the type's default, so
        // null on an int member sets 0.
        if (value.ValueKind == JsonValueKind.Null) return null;
        // An int? member is read as int; reflection accepts the boxed int for it.
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying == typeof(string)) return value.GetString();
        if (underlying == typeof(bool)) return value.GetBoolean();
        if (underlying == typeof(int)) return value.GetInt32();
        if (underlying == typeof(long)) return value.GetInt64();
        if (underlying == typeof(float)) return value.GetSingle();
        if (underlying == typeof(double)) return value.GetDouble();
        // Names match without regard to case; anything that is not a string is read as the numeric
        // value.
        if (underlying.IsEnum)
            return value.ValueKind == JsonValueKind.String ? Enum.Parse(underlying, value.GetString()!, ignoreCase: true) : Enum.ToObject(underlying, value.GetInt32());
        if (underlying == typeof(Color))
        {
            if (value.ValueKind == JsonValueKind.String) return Color.FromHex(value.GetString()!);
            // Three numbers mean an opaque colour: [1, 0.5, 0] gets alpha 1.
            var c = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
        }
        if (underlying == typeof(Vector2))
        {
            var v = Floats(value, 2);
            return new Vector2(v[0], v[1]);
        }
        if (underlying == typeof(Vector3))
        {
            // Two numbers are enough and z becomes 0: [4, 5] gives (4, 5, 0). Numbers past the
            // third are ignored.
            var v = Floats(value, 2);
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
        }
        if (underlying.IsArray)
        {
            var elementType = underlying.GetElementType()!;
            var items = value.EnumerateArray().Select(e => Convert(e, elementType, fixups, host, objName)).ToArray();
            // The converted items sit in an object array, which could not be assigned to, say, an
            // int[] member, so they are copied into an array of the exact element type.
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            return array;
        }
        if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = underlying.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(underlying)!;
            foreach (var e in value.EnumerateArray()) list.Add(Convert(e, elementType, fixups, host, objName));
            return list;
        }
        // Reached only by types not handled above. Restricting it to classes matters for deferred
        // references: the fixup keeps this instance and later changes the same object the member
        // holds, where a struct would have been copied.
        if (value.ValueKind == JsonValueKind.Object && underlying.IsClass && underlying.GetConstructor(Type.EmptyTypes) is not null)
        {
            var instance = Activator.CreateInstance(underlying)!;
            foreach (var p in value.EnumerateObject())
            {
                // Fields are tried before properties, both without regard to case; an unknown name
                // is an error rather than being skipped.
                var member = (MemberInfo?)underlying.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                    ?? underlying.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                    ?? throw new FormatException($"{underlying.Name} has no member \"{p.Name}\"");
                if (host is not null && fixups is not null) SetMember(instance, member, p.Value, fixups, host, objName);
                else
                {
                    // With no fixup list, a reference given as a path string falls through Convert
                    // to the final FormatException.
                    var mt = member is FieldInfo mf ? mf.FieldType : ((PropertyInfo)member).PropertyType;
                    var v = Convert(p.Value, mt);
                    if (member is FieldInfo fi) fi.SetValue(instance, v); else ((PropertyInfo)member).SetValue(instance, v);
                }
            }
            return instance;
        }
        throw new FormatException($"cannot read a {underlying.Name} from {value.ValueKind}");
    }

    /// <summary>
    /// Checks only the lower bound, so callers that take an optional further number must test the
    /// length themselves.
    /// </summary>
    private static float[] Floats(JsonElement value, int min)
    {
        var v = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (v.Length < min) throw new FormatException($"expected at least {min} numbers");
        return v;
    }

    /// <summary>
    /// Always writes a point as the decimal separator: 1.5 gives "1.5" even where the current
    /// culture would write "1,5".
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
