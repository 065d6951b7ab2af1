using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles the methods of some types ahead of their first call, for a worker thread to run. The first call of a method
/// otherwise waits on the calling thread for the JIT: a screen opened for the first time runs a few hundred methods
/// that never ran before, and compiling them took about half of the frame that opens it. This only compiles:
/// nothing is called and no static constructor runs, so the types behave exactly as without it. Left out are
/// methods without a body of their own (abstract, native, runtime-provided). Generic methods and the methods of
/// generic types are compiled only where the caller names the instantiation.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The engine's types whose code a press that opens a new screen runs for the first time (the click,
    /// copying nodes, laying them out and animating them), to compile together with the screen's own.</summary>
    public static IReadOnlyList<Type> ScreenOpening { get; } =
    [
        typeof(EventSystems.EventSystem), typeof(UI.UIEvent), typeof(UI.UIEvent<float>),
        typeof(NodeCloner), typeof(Node), typeof(RectTransform), typeof(Component), typeof(Routine),
        typeof(UI.LayoutGroup), typeof(UI.GridLayout), typeof(UI.LayoutRebuilder), typeof(UI.Slider),
        typeof(UI.LineRenderer), typeof(UI.Animator), typeof(UI.Button), typeof(UI.Selectable),
    ];

    /// <summary>Compiles, on the calling thread (a worker), the methods of <paramref name="types"/> and of the types
    /// nested in them (their lambdas and iterators), and <paramref name="methods"/> (closed generic methods, whose
    /// instantiations the caller knows), where they are not compiled yet. Gives the count of methods asked for.</summary>
    public static int Compile(IEnumerable<Type> types, IEnumerable<MethodInfo>? methods = null)
    {
        var count = 0;
        foreach (var type in types) count += CompileType(type);
        foreach (var method in methods ?? [])
            if (!method.ContainsGenericParameters && method.DeclaringType is { IsGenericType: false } && Compilable(method))
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. method.GetGenericArguments().Select(t => t.TypeHandle)]);
                count++;
            }
        return count;
    }

    private static int CompileType(Type type)
    {
        if (type.ContainsGenericParameters) return 0;
        // The methods of a closed generic type are compiled for its type arguments.
        RuntimeTypeHandle[]? instantiation = type.IsGenericType ? [.. type.GetGenericArguments().Select(t => t.TypeHandle)] : null;
        var count = 0;
        foreach (var method in type.GetMethods(Declared))
            if (!method.ContainsGenericParameters && Compilable(method)) count += Compile(method, instantiation);
        foreach (var constructor in type.GetConstructors(Declared))
            if (!constructor.IsStatic && Compilable(constructor)) count += Compile(constructor, instantiation);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) count += CompileType(nested);
        return count;
    }

    private static bool Compilable(MethodBase method) =>
        !method.IsAbstract && (method.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    private static int Compile(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        if (instantiation == null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
        else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        return 1;
    }
}
