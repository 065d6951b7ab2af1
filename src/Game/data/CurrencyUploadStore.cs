using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Storage;
using game.managers;

namespace game;

/// <summary>Currency changes taken out of the queue for one upload. Its id goes with every try of that upload
/// (the "Idempotency-Key" header), so a server that booked it but whose answer was lost books it only once.</summary>
public sealed class CurrencyBatch
{
    public string id = "";
    public List<CurrencyData> changes = new();
}

/// <summary>
/// Where the currency changes wait on the device: the queue ("GetPoolData"), the batch being uploaded
/// ("CurrencyUploadBatch", kept until the server's success answer so it survives a lost answer and a restart),
/// and the changes set aside ("CurrencySetAside": refused for good by the server or unreadable in the store;
/// kept for an operator and never sent again). Queue and batch are written in one write of the store.
/// </summary>
public static class CurrencyUploadStore
{
    public const string QueueKey = "GetPoolData";
    public const string BatchKey = "CurrencyUploadBatch";
    public const string SetAsideKey = "CurrencySetAside";

    private static CacheManager Cache => Single<CacheManager>.Ins;

    /// <summary>Reads the queue and the batch in flight. Entries that are not a readable change are set aside
    /// (with one log line) instead of blocking every upload after them.</summary>
    public static (List<CurrencyData> Queue, CurrencyBatch? Batch) Restore()
    {
        var rejected = new List<(JsonNode? Entry, string Reason)>();
        List<CurrencyData> queue;
        using (var stored = ReadStored(QueueKey, rejected))
            queue = stored == null ? new List<CurrencyData>() : ReadChanges(stored.RootElement, QueueKey, rejected);
        CurrencyBatch? batch;
        using (var stored = ReadStored(BatchKey, rejected))
            batch = stored == null ? null : ReadBatch(stored.RootElement, rejected);
        if (rejected.Count > 0)
        {
            using (Prefs.Batch())
            {
                Save(queue, batch);
                SetAside(rejected);
            }
        }
        return (queue, batch);
    }

    /// <summary>Writes the queue and the batch in flight together.</summary>
    public static void Save(List<CurrencyData> queue, CurrencyBatch? batch)
    {
        using (Prefs.Batch())
        {
            Cache.SetRecord(QueueKey, queue, typeof(List<CurrencyData>));
            if (batch == null) Cache.DeleteKey(BatchKey);
            else Cache.SetRecord(BatchKey, batch, typeof(CurrencyBatch));
        }
    }

    /// <summary>Adds entries to the set-aside list, each with its reason and the time, and logs one line.</summary>
    public static void SetAside(IReadOnlyList<(JsonNode? Entry, string Reason)> entries)
    {
        if (entries.Count == 0) return;
        var list = ReadSetAside();
        var now = GameTools.TimeStampSeconds();
        foreach (var (entry, reason) in entries)
            list.Add(new JsonObject { ["reason"] = reason, ["time"] = now, ["change"] = entry?.DeepClone() });
        Cache.SetString(SetAsideKey, list.ToJsonString());
        MDebug.LogError($"Currency: {entries.Count} change(s) set aside under '{SetAsideKey}' and not sent again " +
                        $"({list.Count} in all): {entries[0].Reason}");
    }

    public static JsonArray ReadSetAside() => Cache.HasKey(SetAsideKey) && Cache.GetJSON(SetAsideKey) is JsonArray a ? a : new JsonArray();

    public static JsonNode ToNode(CurrencyData change) => JsonSerializer.SerializeToNode(change, GameTools.RecordJson)!;

    /// <summary>A change the server can take: type "1" or "2", a source, a finite amount.</summary>
    public static bool IsSendable(CurrencyData c) =>
        c.type is "1" or "2" && !string.IsNullOrEmpty(c.client_type) && double.IsFinite(c.amount);

    /// <summary>The stored JSON of a key; text that does not parse is set aside as it is.</summary>
    private static JsonDocument? ReadStored(string key, List<(JsonNode?, string)> rejected)
    {
        if (!Cache.HasKey(key)) return null;
        var text = Cache.GetString(key, "");
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            rejected.Add((JsonValue.Create(text), $"'{key}' is not JSON: {e.Message}"));
            return null;
        }
    }

    /// <summary>The stored batch: its id and its readable changes; none when it has no id or no change left.</summary>
    private static CurrencyBatch? ReadBatch(JsonElement stored, List<(JsonNode?, string)> rejected)
    {
        if (stored.ValueKind == JsonValueKind.Object && stored.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
            && id.GetString() is { Length: > 0 } idText && stored.TryGetProperty("changes", out var changes))
        {
            var list = ReadChanges(changes, BatchKey, rejected);
            return list.Count > 0 ? new CurrencyBatch { id = idText, changes = list } : null;
        }
        rejected.Add((JsonValue.Create(stored.GetRawText()), $"'{BatchKey}' is not a batch with an id"));
        return null;
    }

    /// <summary>The readable changes of a stored list; every other entry goes to <paramref name="rejected"/> as
    /// its raw text.</summary>
    private static List<CurrencyData> ReadChanges(JsonElement node, string key, List<(JsonNode?, string)> rejected)
    {
        var changes = new List<CurrencyData>();
        if (node.ValueKind != JsonValueKind.Array)
        {
            rejected.Add((JsonValue.Create(node.GetRawText()), $"'{key}' is not a list of changes"));
            return changes;
        }
        var i = 0;
        foreach (var item in node.EnumerateArray())
        {
            var change = Read(item);
            if (change != null) changes.Add(change);
            else rejected.Add((JsonValue.Create(item.GetRawText()), $"'{key}' entry {i} is not a change (type, client_type, amount)"));
            i++;
        }
        return changes;
    }

    /// <summary>An object with each of "type", "client_type" and "amount" once, as text or number, that the
    /// server can take; none otherwise.</summary>
    private static CurrencyData? Read(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        try
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in item.EnumerateObject())
                if (!names.Add(p.Name)) return null; // a member twice: which one was meant is not ours to guess
            if (!double.TryParse(Scalar(item, "amount"), NumberStyles.Float, CultureInfo.InvariantCulture, out var amount)) return null;
            var change = new CurrencyData().Set(Scalar(item, "type") ?? "", Scalar(item, "client_type") ?? "", amount);
            return IsSendable(change) ? change : null;
        }
        catch (InvalidOperationException)
        {
            return null; // a text that is not valid UTF-16
        }
    }

    private static string? Scalar(JsonElement o, string name) =>
        !o.TryGetProperty(name, out var v) ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString()
        : v.ValueKind == JsonValueKind.Number ? v.GetRawText()
        : null;
}
