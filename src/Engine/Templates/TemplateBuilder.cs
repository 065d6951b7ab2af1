using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Templating;

/// <summary>
/// Builds a node tree from a parsed template. The tree is built detached (nothing wakes), every field is
/// set, references are resolved once the whole tree exists, and only then does the caller attach it, so
/// Awake and OnEnable see the complete tree.
/// </summary>
internal sealed class TemplateBuilder
{
    /// <summary>
    /// Keys outside these two sets fail the build. A new node key must be added here and read in
    /// BuildNode, a new rect key here and in ApplyRect's switch; a key listed only here would pass
    /// the check and then be ignored.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = ["name", "active", "tag", "layer", "rect", "components", "children"];
    private static readonly HashSet<string> RectKeys = ["anchorMin", "anchorMax", "anchor", "pivot", "pos", "size", "scale", "rot", "stretch"];
    /// <summary>
    /// Shared by all builds and keyed by the component type and member name as asked for. A failed
    /// lookup is cached too, as null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> members = new();

    private readonly Template template;
    /// <summary>
    /// One entry per "@" reference met in the first pass: where it stands for error messages, the
    /// path without its "@", the type wanted there, and the action that stores the result.
    /// </summary>
    private readonly List<(string where, string path, Type type, Action<object?> set)> references = new();
    /// <summary>
    /// Null until BuildNode has returned for the top node, so nothing in the first pass may read
    /// it.
    /// </summary>
    private Node root = null!;

    private TemplateBuilder(Template template) => this.template = template;

    public static Node Build(Template template)
    {
        var b = new TemplateBuilder(template);
        b.root = b.BuildNode(template.root, parentPath: null);
        b.ResolveReferences();
        return b.root;
    }

    private TemplateException Fail(string where, string message, Exception? inner = null) =>
        new($"Template '{template.path}' ({template.origin}): {where}: {message}", inner);

    // ---------------------------------------------------------------- nodes

    private Node BuildNode(JsonElement el, string? parentPath)
    {
        // The name is not known before the element proves to be an object, so this error uses a
        // "?" in its place, as in "Menu/?" for a bad child of "Menu".
        var provisional = parentPath == null ? "root" : $"{parentPath}/?";
        if (el.ValueKind != JsonValueKind.Object) throw Fail($"node '{provisional}'", "a node must be a JSON object");
        // A missing name, or one that is not a string, falls back to "Node" without an error.
        var name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Node";
        var path = parentPath == null ? name : $"{parentPath}/{name}";
        var where = $"node '{path}'";
        foreach (var p in el.EnumerateObject())
            if (!NodeKeys.Contains(p.Name)) throw Fail(where, $"unknown node key '{p.Name}' (known: {string.Join(", ", NodeKeys)})");

        var node = new Node(name);
        if (el.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(where, "'active' must be true or false");
            node.SetActive(active.GetBoolean());
        }
        if (el.TryGetProperty("tag", out var tag)) node.tag = tag.GetString() ?? "";
        if (el.TryGetProperty("layer", out var layer)) node.layer = layer.GetInt32();
        if (el.TryGetProperty("rect", out var rect)) ApplyRect(node.Rect, rect, where);

        if (el.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail(where, "'components' must be an array");
            foreach (var c in comps.EnumerateArray()) BuildComponent(node, c, path);
        }
        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail(where, "'children' must be an array");
            // The recursive call returns a child whose own components and descendants are already
            // built; only then is it put under this node.
            foreach (var c in children.EnumerateArray()) BuildNode(c, path).SetParent(node);
        }
        return node;
    }

    /// <summary>
    /// Keys other than "stretch" are applied in the order they stand in the JSON, so later ones win
    /// where they overlap. "anchor" [0.5, 0.5] followed by "anchorMin" [0, 0] leaves only the
    /// maximum at 0.5; in the reverse order both end at 0.5.
    /// </summary>
    private void ApplyRect(RectTransform r, JsonElement el, string where)
    {
        if (el.ValueKind != JsonValueKind.Object) throw Fail(where, "'rect' must be an object");
        foreach (var p in el.EnumerateObject())
            if (!RectKeys.Contains(p.Name)) throw Fail(where, $"unknown rect key '{p.Name}' (known: {string.Join(", ", RectKeys)})");
        // "stretch" goes first, wherever it stands, so the other keys refine it.
        if (el.TryGetProperty("stretch", out var stretch))
        {
            if (stretch.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail($"{where}, rect 'stretch'", "expected true or false");
            if (stretch.GetBoolean()) r.Stretch();
        }
        // "stretch" comes round again in this loop but has no case, so it is not applied twice.
        foreach (var p in el.EnumerateObject())
        {
            var at = $"{where}, rect '{p.Name}'";
            switch (p.Name)
            {
                case "anchorMin": r.anchorMin = Vec2(p.Value, at); break;
                case "anchorMax": r.anchorMax = Vec2(p.Value, at); break;
                case "anchor": r.anchorMin = r.anchorMax = Vec2(p.Value, at); break;
                case "pivot": r.pivot = Vec2(p.Value, at); break;
                case "size": r.sizeDelta = Vec2(p.Value, at); break;
                case "pos":
                    var pos = Floats(p.Value, 2, 3, at);
                    r.anchoredPosition3D = new Vector3(pos[0], pos[1], pos.Length > 2 ? pos[2] : 0f);
                    break;
                case "scale":
                    var s = Floats(p.Value, 2, 3, at);
                    // A missing third number means 1 here, not the 0 used for "pos", because a z
                    // scale of 0 would flatten the node: [2, 2] gives (2, 2, 1).
                    r.localScale = new Vector3(s[0], s[1], s.Length > 2 ? s[2] : 1f);
                    break;
                case "rot":
                    if (p.Value.ValueKind != JsonValueKind.Number) throw Fail(at, "expected a number of degrees");
                    r.localRotation = p.Value.GetSingle();
                    break;
            }
        }
    }

    private Vector2 Vec2(JsonElement el, string where)
    {
        var f = Floats(el, 2, 2, where);
        return new Vector2(f[0], f[1]);
    }

    /// <summary>
    /// Both bounds are inclusive, so callers may index up to min - 1 without a check and must test
    /// the length beyond that. With 2 and 3, [1] fails as "expected 2 to 3 numbers, got 1".
    /// </summary>
    private float[] Floats(JsonElement el, int min, int max, string where)
    {
        if (el.ValueKind != JsonValueKind.Array) throw Fail(where, $"expected an array of {min}{(max > min ? $" to {max}" : "")} numbers");
        var list = new List<float>();
        foreach (var x in el.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Fail(where, "expected numbers only");
            list.Add(x.GetSingle());
        }
        if (list.Count < min || list.Count > max) throw Fail(where, $"expected {min}{(max > min ? $" to {max}" : "")} numbers, got {list.Count}");
        return list.ToArray();
    }

    // ---------------------------------------------------------------- components and fields

    private void BuildComponent(Node node, JsonElement el, string nodePath)
    {
        var where = $"node '{nodePath}'";
        // "$type" names the class when the component has a field called "type" of its own.
        var typeKey = el.ValueKind == JsonValueKind.Object && el.TryGetProperty("$type", out _) ? "$type" : "type";
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty(typeKey, out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Fail(where, "a component must be an object with a \"type\" string");
        var typeName = typeEl.GetString()!;
        Type type;
        // Only these two exceptions get the node's location added; another kind raised by Resolve
        // passes through unchanged.
        try { type = ComponentTypes.Resolve(typeName); }
        catch (Exception e) when (e is KeyNotFoundException or AmbiguousMatchException) { throw Fail(where, e.Message); }

        Component component;
        // Accepts a parameterless constructor that is not public. Reflection wraps what a
        // constructor throws in a TargetInvocationException, so the useful message is the inner
        // one.
        try { component = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) { throw Fail(where, $"component '{typeName}' cannot be created: {e.InnerException?.Message ?? e.Message}", e); }
        // The component joins its node before its fields are set, so property setters run on a
        // component that is already added.
        node.AddComponent(component);

        foreach (var p in el.EnumerateObject())
        {
            // Skips just the key that named the class. With "$type" present, a "type" key is
            // therefore assigned like any other field.
            if (p.Name == typeKey) continue;
            var at = $"{where}, component '{typeName}', field '{p.Name}'";
            var member = FindMember(type, p.Name) ?? throw Fail(at, $"'{type.Name}' has no field or settable property '{p.Name}'");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // The closure may run now or during ResolveReferences, and it keeps its own location
            // text so that a late failure still names the right field.
            Assign(p.Value, memberType, v => SetMember(member, component, v, at), at);
        }
    }

    /// <summary>
    /// Walks from the component's class up to, but not including, Component, so members declared on
    /// Component itself cannot be set from a template. DeclaredOnly makes each level be searched
    /// separately, which also reaches private members of base classes that a search from the
    /// derived type would not return. The most derived match wins; readonly and const fields,
    /// properties without a setter and indexers are passed over.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name) => members.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
        {
            var field = t.GetField(key.Item2, flags);
            if (field != null && !field.IsInitOnly && !field.IsLiteral) return field;
            var prop = t.GetProperty(key.Item2, flags);
            if (prop?.SetMethod != null && prop.GetIndexParameters().Length == 0) return prop;
        }
        return null;
    });

    private void SetMember(MemberInfo member, Component target, object? value, string where)
    {
        try
        {
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException)
        {
            // An exception thrown inside a property setter arrives wrapped by reflection, so the
            // inner message is preferred; an ArgumentException for a mismatched type usually has
            // only its own.
            throw Fail(where, $"cannot set the value: {e.InnerException?.Message ?? e.Message}", e);
        }
    }

    /// <summary>
    /// Types whose values are found in the tree rather than read from JSON. Interfaces count, since
    /// a component may implement them, but those derived from IEnumerable do not, so a member typed
    /// IList&lt;int&gt; is still read as data.
    /// </summary>
    private static bool IsReferenceType(Type t) =>
        t == typeof(Node) || t == typeof(RectTransform) || typeof(Component).IsAssignableFrom(t)
        || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t));

    /// <summary>Converts <paramref name="el"/> to <paramref name="type"/> and hands it to <paramref name="set"/>,
    /// at once, or after the tree is complete for references ("@Path").</summary>
    private void Assign(JsonElement el, Type type, Action<object?> set, string where)
    {
        // The checks below run in a fixed order: null, registered converter, reference, element by
        // element, plain. ReadByJson repeats these decisions without a value, so a change here
        // must be made there too.
        var underlying = Nullable.GetUnderlyingType(type);
        if (el.ValueKind == JsonValueKind.Null)
        {
            // An int member rejects null, while an int? member or one of a class type is set to
            // null, with no reference queued.
            if (type.IsValueType && underlying == null) throw Fail(where, $"null is not a {type.Name}");
            set(null);
            return;
        }
        type = underlying ?? type;

        // Comes before the reference check, so for a registered type every string goes to its
        // converter, even one that starts with "@".
        if (el.ValueKind == JsonValueKind.String && TemplateValues.TryGet(type, out var convert))
        {
            object? value;
            // Only the conversion is inside the try. If the set call were too, a failing setter
            // would be reported as an invalid value instead of with SetMember's message.
            try { value = convert(el.GetString()!); }
            catch (Exception e) { throw Fail(where, $"'{el.GetString()}' is not a valid {type.Name}: {e.Message}", e); }
            set(value);
            return;
        }
        if (IsReferenceType(type))
        {
            // Anything but a string becomes "", which fails the "@" test and gives the same error
            // as a string without it. A lone "@" passes and leaves an empty path, meaning the
            // root.
            var text = el.ValueKind == JsonValueKind.String ? el.GetString()! : "";
            if (!text.StartsWith('@')) throw Fail(where, $"a {type.Name} is given as a reference \"@Path/In/Template\"");
            references.Add((where, text[1..], type, set));
            return;
        }
        if (type.IsArray && el.ValueKind == JsonValueKind.Array && NeedsElementWise(type.GetElementType()!))
        {
            var elementType = type.GetElementType()!;
            // The array is handed to the member at full length before its elements are assigned,
            // and queued references fill that same instance later. A property setter therefore
            // sees null elements.
            var array = Array.CreateInstance(elementType, el.GetArrayLength());
            set(array);
            var i = 0;
            foreach (var item in el.EnumerateArray())
            {
                // Each closure needs its own copy of the index. If they captured i, references
                // resolved after the loop would all use its final value, such as 2 for a
                // two-element array, which is out of range.
                var index = i++;
                Assign(item, elementType, v => array.SetValue(v, index), $"{where}[{index}]");
            }
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && el.ValueKind == JsonValueKind.Array
            && NeedsElementWise(type.GetGenericArguments()[0]))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            // The list is filled with placeholders up to its final length because the indexer used
            // below can replace an element but not add one.
            foreach (var _ in el.EnumerateArray()) list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            set(list);
            var i = 0;
            foreach (var item in el.EnumerateArray())
            {
                var index = i++;
                Assign(item, elementType, v => list[index] = v, $"{where}[{index}]");
            }
            return;
        }
        set(Plain(el, type, where));
    }

    /// <summary>The type of a component's member that templates read through System.Text.Json (a class or struct of
    /// no kind read here, or an array or list of them), or null for a member read here or not there at all.</summary>
    internal static Type? ReadByJson(Type component, string name)
    {
        // Follows the same order as Assign and Plain, with the Nullable wrapper removed first.
        var member = FindMember(component, name);
        if (member == null) return null;
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string) || type == typeof(decimal) || type.IsPrimitive || type.IsEnum || IsReferenceType(type)
            || TemplateValues.TryGet(type, out _))
            return null;
        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        // For an array or list the whole collection type is returned, not its element type: a
        // Vector3[] member gives Vector3[], while an array of components gives null because Assign
        // fills it itself.
        return element != null && NeedsElementWise(element) ? null : type;
    }

    /// <summary>Element types that the JSON reader cannot fill by itself (references into the tree).</summary>
    private static bool NeedsElementWise(Type elementType) => IsReferenceType(elementType);

    /// <summary>
    /// Returns the boxed value for a type that is neither registered for this input nor a
    /// reference. The TemplateExceptions thrown inside the try are not in the catch filter, so they
    /// leave with their own message.
    /// </summary>
    private object? Plain(JsonElement el, Type type, string where)
    {
        try
        {
            if (type == typeof(string))
                return el.ValueKind == JsonValueKind.String ? el.GetString() : throw Fail(where, "expected a string");
            if (type == typeof(bool))
                return el.ValueKind is JsonValueKind.True or JsonValueKind.False ? el.GetBoolean() : throw Fail(where, "expected true or false");
            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            {
                if (el.ValueKind != JsonValueKind.Number) throw Fail(where, "expected a number");
                return type == typeof(float) ? el.GetSingle() : type == typeof(double) ? el.GetDouble() : el.GetDecimal();
            }
            // Integers of all sizes are read as Int64 and then narrowed with a range check: 300
            // for a byte member overflows and is reported by the catch below, and 1.5 fails at
            // once. A char is left to the JSON reader, which takes a one-character string.
            if (type.IsPrimitive && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr))
            {
                if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt64(out var whole)) throw Fail(where, "expected a whole number");
                return Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture);
            }
            if (type.IsEnum)
            {
                // A number is converted without checking that the enum defines it.
                if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var number)) return Enum.ToObject(type, number);
                // Names must match in case. Enum.TryParse would also accept digits in quotes, so
                // the int test turns away "2" while the bare number 2 is allowed above.
                if (el.ValueKind == JsonValueKind.String && Enum.TryParse(type, el.GetString(), ignoreCase: false, out var parsed)
                    && !int.TryParse(el.GetString(), out _))
                    return parsed;
                throw Fail(where, $"'{el}' is not one of {string.Join(", ", Enum.GetNames(type))}");
            }
            return el.Deserialize(type, TemplateValues.JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            throw Fail(where, $"cannot read {el.ValueKind.ToString().ToLowerInvariant()} as {type.Name}: {e.Message}", e);
        }
    }

    // ---------------------------------------------------------------- references

    private void ResolveReferences()
    {
        // Runs the queued setters in the order the references were met, after all other values in
        // the tree have been set.
        foreach (var (where, path, type, set) in references)
        {
            var trimmed = path.Trim('/');
            var target = trimmed.Length == 0 || trimmed == "." ? root : root.Find(trimmed);
            if (target == null) throw Fail(where, $"no node '{path}' in the template (paths start below the root; \"@\" is the root)");
            object? value;
            if (type == typeof(Node)) value = target;
            else if (type == typeof(RectTransform)) value = target.Rect;
            else value = target.GetComponent(type)
                         ?? throw Fail(where, $"{(target == root ? "the root" : $"node '{trimmed}'")} has no {(type.IsInterface ? "component implementing " : "")}{type.Name}");
            set(value);
        }
    }
}
