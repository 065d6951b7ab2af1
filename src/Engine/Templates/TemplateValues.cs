/*
 * Keeps a process-wide registry of string converters by type and the System.Text.Json options
 * built on it. TemplateBuilder asks TryGet first when a member's JSON is a string, and uses
 * JsonOptions for the structured values it does not read itself. Inside such values
 * RegisteredConverterFactory leads back to the same registry, so a registered type can be named by
 * a string at any depth. Register and Unregister drop the cached options, and the next read of
 * JsonOptions builds new ones.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Templating;

/// <summary>
/// Turns template text into values of types the template code does not know itself (sprites, fonts, audio
/// clips...). Whoever owns such a type registers how a string names one, e.g. "Comm:btn_green" for a sprite
/// of the atlas "Comm". A converter may return null (nothing by that name) or throw (the template then fails).
/// </summary>
public static class TemplateValues
{
    /// <summary>
    /// Looked up by exact type: a converter registered for a base class does not serve members of a
    /// derived type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<string, object?>> converters = new();
    /// <summary>
    /// Null means "build on next use". An options object keeps the converter it chose for each type
    /// and cannot be changed once used, so a change in the registry needs a new one.
    /// </summary>
    private static JsonSerializerOptions? options;

    /// <summary>
    /// Runs before the first use of the class, and after the field initialisers, so the registry
    /// exists when the built-in converters are registered.
    /// </summary>
    static TemplateValues() => AssetValues.RegisterBuiltIns();

    public static void Register(Type type, Func<string, object?> convert)
    {
        // Replaces an earlier converter for the type. The registry is written before the options
        // are cleared, so options built afterwards see the new entry.
        converters[type] = convert;
        options = null;
    }

    public static void Register<T>(Func<string, T?> convert) where T : class => Register(typeof(T), s => convert(s));

    public static bool Unregister(Type type)
    {
        options = null;
        return converters.TryRemove(type, out _);
    }

    public static bool TryGet(Type type, out Func<string, object?> convert) => converters.TryGetValue(type, out convert!);

    /// <summary>Options for values read through System.Text.Json: public fields included, vectors and
    /// colours as arrays (colours also as "#RRGGBB[AA]"), registered types from strings.</summary>
    internal static JsonSerializerOptions JsonOptions => options ??= BuildOptions();

    /// <summary>
    /// Unmapped members are disallowed so that a misspelt key in a nested object fails instead of
    /// being dropped; TemplateBuilder.Plain turns that JsonException into a TemplateException.
    /// </summary>
    private static JsonSerializerOptions BuildOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        // The first converter in the list that accepts a type is used. Enums, vectors and colours
        // inside JSON values are thus handled by the ones added here, even if a string converter
        // is registered for them; the registry comes last.
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        o.Converters.Add(new FloatsConverter<Vector2>(2, 2, f => new Vector2(f[0], f[1]), v => [v.X, v.Y]));
        o.Converters.Add(new FloatsConverter<Vector3>(2, 3, f => new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f), v => [v.X, v.Y, v.Z]));
        o.Converters.Add(new FloatsConverter<Vector4>(4, 4, f => new Vector4(f[0], f[1], f[2], f[3]), v => [v.X, v.Y, v.Z, v.W]));
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new RegisteredConverterFactory());
        return o;
    }

    /// <summary>
    /// Starts on the opening bracket and stops on the closing one, which is where a JsonConverter
    /// must leave the reader. The count is left for the caller to check.
    /// </summary>
    internal static float[] ReadFloats(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array of numbers");
        var list = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected an array of numbers");
            list.Add(reader.GetSingle());
        }
        return list.ToArray();
    }

    private sealed class FloatsConverter<T>(int min, int max, Func<float[], T> make, Func<T, float[]> parts) : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader);
            // This check lets make index the first min numbers freely; it has to test the length
            // only for optional ones, as Vector3 does for z.
            if (f.Length < min || f.Length > max) throw new JsonException($"expected {min}{(max > min ? $" to {max}" : "")} numbers, got {f.Length}");
            return make(f);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var f in parts(value)) writer.WriteNumberValue(f);
            writer.WriteEndArray();
        }
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var s = reader.GetString();
                return Color.TryParseHex(s, out var c) ? c : throw new JsonException($"'{s}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
            }
            // Any token other than a string must be an array, or ReadFloats throws. Three numbers
            // give an opaque colour: [1, 0, 0] becomes (1, 0, 0, 1).
            var f = ReadFloats(ref reader);
            if (f.Length is < 3 or > 4) throw new JsonException("a colour needs 3 or 4 numbers");
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
    }

    private sealed class RegisteredConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => converters.ContainsKey(typeToConvert);

        /// <summary>
        /// Closes Registered&lt;T&gt; over the exact type asked for, since the serializer needs a
        /// JsonConverter&lt;T&gt; of that type and T is known only at run time.
        /// </summary>
        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(Registered<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class Registered<T> : JsonConverter<T>
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return default;
            if (reader.TokenType != JsonTokenType.String) throw new JsonException($"a {typeof(T).Name} is named by a string");
            // The converter is fetched from the registry on each read, not stored in this object.
            // It may return null, which becomes the value.
            return (T?)converters[typeof(T)](reader.GetString()!);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value?.ToString());
    }
}
