using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Pairlink.Server.Wire;

/// <summary>Reads an upload's "balance_list": Base64 of the UTF-8 JSON text of an array of {"type", "client_type",
/// "amount"}. The Base64 is decoded into a pooled buffer and read as a JSON document straight from those bytes, with
/// no string of the JSON text and no tree of nodes: every upload comes through here.</summary>
static class BalanceList
{
    /// <summary>Most reasons of a malformed batch listed in one answer.</summary>
    const int MaxErrors = 20;

    public static List<GameApi.Change> Decode(string text, int maxChanges)
    {
        byte[] bytes = ArrayPool<byte>.Shared.Rent(text.Length / 4 * 3 + 3);
        try
        {
            if (!Convert.TryFromBase64String(text, bytes, out int length)) throw ApiException.Field("balance_list: not Base64");
            var json = bytes.AsMemory(0, length);
            if (!System.Text.Unicode.Utf8.IsValid(json.Span)) throw ApiException.Field("balance_list: not UTF-8 text");
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json, GameApi.Strict); }
            catch (JsonException) { throw ApiException.Field("balance_list: not JSON"); }
            catch (InvalidOperationException) { throw ApiException.Field("balance_list: holds text that is not valid (a lone surrogate)"); }
            using (doc) return Changes(doc.RootElement, maxChanges);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    static List<GameApi.Change> Changes(JsonElement root, int maxChanges)
    {
        if (root.ValueKind != JsonValueKind.Array) throw ApiException.Field("balance_list: not a JSON array");
        int count = root.GetArrayLength();
        if (count == 0) throw ApiException.Field("balance_list: empty");
        if (count > maxChanges) throw ApiException.Field($"balance_list: more than {maxChanges} changes");

        var list = new List<GameApi.Change>(count);
        List<string>? errors = null;
        int i = -1;
        foreach (var item in root.EnumerateArray())
        {
            i++;
            if (item.ValueKind != JsonValueKind.Object) { (errors ??= []).Add($"balance_list[{i}]: not an object"); continue; }
            string? type = Scalar(item, "type") switch { "1" => "1", "2" => "2", _ => null };
            string? clientType = Scalar(item, "client_type");
            if (type is null) (errors ??= []).Add($"balance_list[{i}].type: must be \"1\" or \"2\"");
            if (string.IsNullOrEmpty(clientType) || clientType.Length > 16) (errors ??= []).Add($"balance_list[{i}].client_type: required");
            if (Amount(item) is not { } amount)
            {
                (errors ??= []).Add($"balance_list[{i}].amount: not a number");
                continue;
            }
            if (errors is null) list.Add(new GameApi.Change(type!, clientType!, amount));
        }
        if (errors is not null) throw ApiException.Field([.. errors.Take(MaxErrors)]);
        return list;
    }

    /// <summary>The plain text of a JSON text or number; none for anything else, and for a text that is not valid
    /// UTF-16 (a lone surrogate written as an escape). "1" and "2" are given as the constants, so the changes of a
    /// batch share them.</summary>
    static string? Scalar(JsonElement item, string name)
    {
        if (!item.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number)
        {
            var raw = JsonMarshal.GetRawUtf8Value(v);
            return raw.SequenceEqual("1"u8) ? "1" : raw.SequenceEqual("2"u8) ? "2" : v.GetRawText();
        }
        if (v.ValueKind != JsonValueKind.String) return null;
        try { return v.ValueEquals("1") ? "1" : v.ValueEquals("2") ? "2" : v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The amount, given as a JSON number or a text of one, finite and at most 1e12 either way.</summary>
    static double? Amount(JsonElement item)
    {
        if (!item.TryGetProperty("amount", out var v)) return null;
        double d = 0;
        bool read = v.ValueKind == JsonValueKind.Number
            ? double.TryParse(JsonMarshal.GetRawUtf8Value(v), Fields.NumberStyle, CultureInfo.InvariantCulture, out d) && double.IsFinite(d)
            : Scalar(item, "amount") is { } text && Fields.TryNumber(text, out d);
        return read && Math.Abs(d) <= 1e12 ? d : null;
    }
}
