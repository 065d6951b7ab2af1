using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using game;
using game.Net;

namespace Game.Tests;

/// <summary>
/// Every static field of the game assembly that can change is put back by <see cref="GameStatics.Reset"/>:
/// each one is set to a value of its own type that no fresh run has, the reset runs, and the field must hold
/// what it held after the previous reset (value types and texts equal, objects not the planted one). A static
/// added later is found the same way, so it fails here until the reset covers it.
/// </summary>
public class StaticResetTests : IDisposable
{
    /// <summary>Statics that are fixed once made, or are caches that give the same answer in every run.</summary>
    private static readonly Dictionary<string, string> Harmless = new()
    {
        ["game.managers.ConfigManager.recordTypes"] = "the record classes of the assembly, found once by reflection",
        ["game.managers.ConfigManager.fieldCache"] = "a cache of each record class's fields; the same in every run",
        ["game.managers.Loader.loaders"] = "loaders registered once by static constructors (the pool's template loader); clearing them would lose those",
        ["game.SingleHolder.forgets"] = "one entry per singleton type, added once by its static constructor; the reset runs them",
        ["game.MDebug.logFile"] = "opened and closed by Program.Main around a run; no test opens one",
        ["game.MDebug.fileLock"] = "a lock object",
        ["game.GameView.Slots"] = "the fixed table of the play screen's prop slots, never written",
        ["game.sdk.desktop.DesktopAdNetwork.NetworkNames"] = "the fixed names of the desktop ad networks, never written",
        ["game.CryptoJS.StrictUtf8"] = "an encoding object without state",
        ["game.CryptoJS.encryptor"] = "the kept cipher of the key in encryptorKey; made anew when the key differs",
        ["game.CryptoJS.encryptorKey"] = "the key the kept cipher was made with",
        ["game.CryptoJS.cipherBuffer"] = "a scratch buffer, written before every read",
        ["game.TimeUnits.minuteTexts"] = "the fixed texts of the first hour's seconds, made once",
        ["game.GameTools.RecordJson"] = "serializer options, read-only after their first use",
        ["game.Net.JSONTools.Options"] = "serializer options, read-only after their first use",
        ["game.Net.HttpClientTransport.client"] = "the one HTTP client of the process, without per-run state",
    };

    /// <summary>Statics whose planted value must be a real one, because the reset uses it.</summary>
    private static readonly Dictionary<string, Func<object>> RealValues = new()
    {
        ["game.Net.EmbeddedServer.Current"] = () =>
            EmbeddedServer.Start(Path.Combine(Path.GetTempPath(), "pairlink-reset-" + Guid.NewGuid().ToString("N"), "server.db"), null),
        // The reset waits for a stop begun: a task that never runs would hold it for good.
        ["game.Net.EmbeddedServer.stopping"] = () => Task.Delay(50),
    };

    // The embedded server reads its signing key from the build settings.
    private readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    public static IEnumerable<object[]> MutableStatics() =>
        StaticFields().Where(f => !Harmless.ContainsKey(NameOf(f))).Select(f => new object[] { NameOf(f) });

    [Theory]
    [MemberData(nameof(MutableStatics))]
    public void TheResetPutsTheStaticBack(string name)
    {
        var field = StaticFields().Single(f => NameOf(f) == name);
        GameStatics.Reset();
        if (field.IsInitOnly)
        {
            ReadOnlyContentIsPutBack(field, name);
            return;
        }
        var fresh = field.GetValue(null);
        var planted = RealValues.TryGetValue(name, out var real) ? real() : Planted(field.FieldType, fresh);
        Assert.False(Same(fresh, planted), $"{name}: could not plant a value other than {Describe(fresh)}");
        field.SetValue(null, planted);

        GameStatics.Reset();

        var after = field.GetValue(null);
        var putBack = fresh is null || fresh.GetType().IsValueType || fresh is string
            ? Same(fresh, after)
            : after != null && !ReferenceEquals(after, planted);
        Assert.True(putBack, $"{name} is {Describe(after)} after the reset, {Describe(fresh)} after the one before: " +
                             "GameStatics.Reset does not cover it");
    }

    /// <summary>A read-only static of a collection type is emptied in place; any other read-only static must be
    /// of a type that cannot change.</summary>
    private static void ReadOnlyContentIsPutBack(FieldInfo field, string name)
    {
        var type = field.FieldType;
        switch (field.GetValue(null))
        {
            case System.Collections.IDictionary dictionary when typeof(System.Collections.IDictionary).IsAssignableFrom(type):
                var count = dictionary.Count;
                var keyType = dictionary.GetType().GetGenericArguments()[0];
                var valueType = dictionary.GetType().GetGenericArguments()[1];
                dictionary[Planted(keyType, keyType.IsValueType ? Activator.CreateInstance(keyType) : null)!] = valueType.IsValueType ? Activator.CreateInstance(valueType) : null;
                GameStatics.Reset();
                Assert.True(count == dictionary.Count, $"{name} keeps an entry planted before the reset: GameStatics.Reset does not cover it");
                break;
            case System.Collections.IList list when !list.IsFixedSize && typeof(System.Collections.IList).IsAssignableFrom(type):
                var items = list.Count;
                var itemType = list.GetType().GetGenericArguments()[0];
                list.Add(itemType.IsValueType ? Activator.CreateInstance(itemType) : null);
                GameStatics.Reset();
                Assert.True(items == list.Count, $"{name} keeps an item planted before the reset: GameStatics.Reset does not cover it");
                break;
            case var value:
                var unchangeable = type.IsValueType || type == typeof(string) || type.IsInterface && type.Name.StartsWith("IReadOnly", StringComparison.Ordinal);
                Assert.True(unchangeable,
                    $"{name} is a read-only static of the changeable type {type.Name} ({Describe(value)}): reset it in " +
                    "GameStatics.Reset and test it here, or list it as harmless with the reason");
                break;
        }
    }

    [Fact]
    public void EveryHarmlessStaticStillExists()
    {
        var names = StaticFields().Select(NameOf).ToHashSet();
        Assert.All(Harmless.Keys, k => Assert.Contains(k, names));
    }

    // ---------------------------------------------------------------- finding the statics

    /// <summary>Every static field of the game assembly but constants and the compiler's lambda caches; a
    /// field of a generic class is taken on that class closed over a type of the game that fits.</summary>
    private static IEnumerable<FieldInfo> StaticFields()
    {
        foreach (var type in typeof(GameStatics).Assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.IsEnum) continue;
            var closed = type.IsGenericTypeDefinition ? Close(type) : type;
            if (closed == null) continue;
            foreach (var f in closed.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral) yield return f;
        }
    }

    private static Type? Close(Type generic)
    {
        if (generic.GetGenericArguments().Length != 1) return null;
        foreach (var candidate in typeof(GameStatics).Assembly.GetTypes())
        {
            if (candidate.IsAbstract || candidate.IsGenericTypeDefinition) continue;
            try { return generic.MakeGenericType(candidate); }
            catch (ArgumentException) { }
        }
        return null;
    }

    private static string NameOf(FieldInfo f)
    {
        var type = f.DeclaringType!.IsGenericType ? f.DeclaringType.GetGenericTypeDefinition() : f.DeclaringType;
        var typeName = type.FullName!.Split('`')[0];
        var fieldName = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        return typeName + "." + fieldName;
    }

    // ---------------------------------------------------------------- planting a value

    private static object? Planted(Type type, object? fresh)
    {
        if (type == typeof(string)) return (fresh as string) + "-planted";
        if (type == typeof(bool)) return !(bool)fresh!;
        if (type.IsEnum)
        {
            foreach (var v in Enum.GetValues(type)) if (!v.Equals(fresh)) return v;
        }
        if (type.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(fresh) + 7, type);
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) return fresh == null ? Planted(nullable, Activator.CreateInstance(nullable)) : null;
        if (type.IsValueType) return RuntimeHelpers.GetUninitializedObject(type);
        if (typeof(Delegate).IsAssignableFrom(type)) return PlantedDelegate(type);
        var concrete = type.IsAbstract || type.IsInterface ? ConcreteOf(type) : type;
        if (concrete == null) throw new InvalidOperationException($"no concrete type to plant in a field of type {type}");
        return concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    private static Delegate PlantedDelegate(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
    }

    private static Type? ConcreteOf(Type type) =>
        AppDomain.CurrentDomain.GetAssemblies().Where(a => a.FullName!.StartsWith("Pairlink", StringComparison.Ordinal))
            .SelectMany(a => a.GetTypes()).FirstOrDefault(t => !t.IsAbstract && !t.IsInterface && type.IsAssignableFrom(t));

    private static bool Same(object? a, object? b) =>
        a == null || b == null ? a == b : a.GetType().IsValueType || a is string ? Equals(a, b) : ReferenceEquals(a, b);

    private static string Describe(object? v) => v switch
    {
        null => "null",
        string s => $"\"{s}\"",
        _ => v.ToString() ?? v.GetType().Name,
    };
}
