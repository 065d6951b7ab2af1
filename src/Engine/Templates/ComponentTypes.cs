using System.Reflection;

namespace Engine.Templating;

/// <summary>
/// Finds component classes by name over every loaded assembly (the engine's and the game's): the simple
/// class name ("Button"), or the full name ("game.Components.MoveUnit") when a simple name is taken twice.
/// </summary>
public static class ComponentTypes
{
    private static Dictionary<string, List<Type>>? byName;
    private static int assemblyCount;
    private static readonly object gate = new();

    /// <summary>The component type called <paramref name="name"/>; fails when no type or more than one has it.</summary>
    public static Type Resolve(string name)
    {
        var found = Lookup(name, refresh: false);
        if (found == null || found.Count == 0) found = Lookup(name, refresh: true);
        if (found == null || found.Count == 0) throw new KeyNotFoundException($"no component type named '{name}'");
        if (found.Count > 1)
            throw new AmbiguousMatchException($"component type name '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}; use the full name");
        return found[0];
    }

    private static List<Type>? Lookup(string name, bool refresh)
    {
        lock (gate)
        {
            if (refresh) LoadReferencedAssemblies();
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (byName == null || (refresh && assemblies.Length != assemblyCount))
            {
                byName = Build(assemblies);
                assemblyCount = assemblies.Length;
            }
            return byName.TryGetValue(name, out var list) ? list : null;
        }
    }

    /// <summary>Loads the assemblies that loaded ones refer to but nobody has touched yet (a game assembly
    /// whose classes no code has used so far), leaving the platform's own assemblies alone.</summary>
    private static void LoadReferencedAssemblies()
    {
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && !IsPlatform(a.GetName().Name)));
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name == null || IsPlatform(reference.Name) || !loaded.Add(reference.Name)) continue;
                try { queue.Enqueue(Assembly.Load(reference)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }

    private static bool IsPlatform(string? name) =>
        name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal);

    private static Dictionary<string, List<Type>> Build(Assembly[] assemblies)
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var assembly in assemblies)
        {
            // A component class derives from the engine's Component, so only the engine and assemblies built
            // against it can hold one; the framework's and libraries' types (hundreds of thousands) are skipped.
            if (assembly.IsDynamic || (assembly != engine && !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName))) continue;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                Add(map, t.Name, t);
                if (t.FullName != null && t.FullName != t.Name) Add(map, t.FullName.Replace('+', '.'), t);
            }
        }
        return map;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }
}
