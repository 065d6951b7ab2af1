using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of a node tree. Component fields are copied member by member; fields that point at nodes,
/// rectangles or components inside the copied tree are redirected to their copies, arrays and lists are copied (so the copy
/// owns its own), and delegates are cleared, because a callback bound to the original must not fire for the
/// copy. Components needing more (dictionaries, own objects) implement <see cref="ICloneAware"/>.
/// </summary>
internal static class NodeCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();
    // A delegate, not a reflection call: a board copies its tile's components a few hundred times.
    private static readonly Func<object, object> memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    public static Node Clone(Node original, Node? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var (from, to) in map)
            if (from is Component source) Remap((Component)to, source, map);
        copy.SetParent(parent);
        if (parent == null) copy.RefreshActiveAfterClone();
        return copy;
    }

    private static Node CopyTree(Node original, Dictionary<object, object> map)
    {
        var copy = original.ShallowCopyForClone();
        map[original] = copy;
        map[original.Rect] = copy.Rect;
        foreach (var c in original.Components)
        {
            if (c.isDestroyed) continue;
            var cc = (Component)memberwiseClone(c);
            cc.ResetForClone();
            map[c] = cc;
            copy.AttachClonedComponent(cc);
        }
        foreach (var child in original.Children)
        {
            if (child.isDestroyed || child.isDestroyPending) continue;
            copy.AttachClonedChild(CopyTree(child, map));
        }
        return copy;
    }

    private static void Remap(Component copy, Component source, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            if (value is Delegate) f.SetValue(copy, null);
            else if (value is Node or Component) f.SetValue(copy, map.TryGetValue(value, out var m) ? m : value);
            // A rectangle inside the copied tree (a slider's fill) is its copy's rectangle.
            else if (value is RectTransform rect && map.TryGetValue(rect.node, out var owner)) f.SetValue(copy, ((Node)owner).Rect);
            else if (value is IList list && IsListType(f.FieldType)) f.SetValue(copy, CopyList(list, map));
        }
        if (copy is ICloneAware aware) aware.OnCloned(source, o => o != null && map.TryGetValue(o, out var m) ? m : o);
    }

    // Arrays and lists get their own copy (a copy must not add to the original's list); elements that are
    // nodes or components of the copied tree point at their copies.
    private static bool IsListType(Type t) =>
        (t.IsArray && t.GetArrayRank() == 1) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    private static IList CopyList(IList list, Dictionary<object, object> map)
    {
        IList copy = list is Array array ? (Array)array.Clone() : (IList)Activator.CreateInstance(list.GetType())!;
        if (list is Array)
        {
            for (var i = 0; i < copy.Count; i++)
                if (copy[i] != null && map.TryGetValue(copy[i]!, out var m)) copy[i] = m;
        }
        else
        {
            foreach (var item in list) copy.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
        }
        return copy;
    }

    // The fields that can hold what a copy redirects or clears: those of a reference type (a struct's value is copied
    // with its component as it is, and reading it would box it).
    private static FieldInfo[] FieldsOf(Type type) => fieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            fields.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType));
        return fields.ToArray();
    });
}

/// <summary>Implemented by components whose copies need more than a field copy (own lists, event objects).</summary>
public interface ICloneAware
{
    /// <summary>Called on the copy once the whole tree is copied; <paramref name="remap"/> turns a reference
    /// into the original tree into the matching reference of the copy.</summary>
    void OnCloned(Component source, Func<object?, object?> remap);
}
