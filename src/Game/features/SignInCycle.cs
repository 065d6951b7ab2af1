using System.Text.Json;
using System.Text.Json.Nodes;
using game.managers;

namespace game;

/// <summary>
/// The daily sign-in's cycle as the store keeps it: its days under <see cref="ListKey"/> (the table rows in cycle
/// order; only their ids are read back, the rows are looked up again in the table) and the positions signed so
/// far under <see cref="SignedKey"/>. A cycle is never longer than the screen has day cells, and it is complete
/// once its last day is signed, whatever its length. A stored cycle that no longer fits the table (an id that is
/// gone, a damaged value) or that is already complete gives way to a fresh one.
/// </summary>
public sealed class SignInCycle
{
    public const string ListKey = "SingnInDataList";
    public const string SignedKey = "SingnInData";

    /// <summary>Days drawn for a cycle of the later rows (when the table holds enough of them).</summary>
    public const int DrawnDays = 7;

    private readonly List<SignInConfig> days;
    private readonly List<int> signed;

    private SignInCycle(List<SignInConfig> days, List<int> signed)
    {
        this.days = days;
        this.signed = signed;
    }

    /// <summary>The day rows in cycle order.</summary>
    public IReadOnlyList<SignInConfig> Days => days;

    /// <summary>The last signed position; -1 when none is signed.</summary>
    public int LastSigned => signed.Count == 0 ? -1 : signed.Max();

    /// <summary>The position the next collect signs.</summary>
    public int Next => LastSigned + 1;

    /// <summary>True when every day is signed (or the cycle has no day at all).</summary>
    public bool IsComplete => Next >= days.Count;

    private static CacheManager Cache => Single<CacheManager>.Ins;

    /// <summary>The stored cycle, or a fresh one (stored at once) when there is none that still fits the table.</summary>
    /// <param name="cells">the day cells of the screen: the longest cycle it can show</param>
    public static SignInCycle Open(int cells)
    {
        var user = Single<App>.Ins.userData;
        var rows = PlayerKind.Rows<SignInConfig, SignInOrganicConfig>();
        var stored = ReadDays(rows, cells);
        if (stored != null)
        {
            var cycle = new SignInCycle(stored, ReadSigned(stored.Count));
            if (!cycle.IsComplete) return cycle;
            // The last day was paid but the cycle was not cleared (the game stopped in between).
            MDebug.Log("sign-in: the stored cycle is already complete; a fresh one starts");
        }
        var fresh = NewDays(rows.Where(r => r.type == (user.isNew ? 1 : 2)).ToList(), user.isNew, cells);
        Cache.SetString(ListKey, JsonSerializer.Serialize(fresh, GameTools.RecordJson));
        Cache.DeleteKey(SignedKey);
        return new SignInCycle(fresh, new List<int>());
    }

    /// <summary>
    /// The days of a new cycle from the rows of the player's type: a new player, or a table of fewer than 8 rows,
    /// takes the rows in table order; otherwise 7 rows are drawn without repetition, the first drawn numbered day
    /// 7, the last day 1. The rows are copies: the table's own rows are shared and stay as loaded. At most
    /// <paramref name="cells"/> days.
    /// </summary>
    public static List<SignInConfig> NewDays(List<SignInConfig> rows, bool isNew, int cells)
    {
        if (isNew || rows.Count < DrawnDays + 1) return rows.Take(cells).Select(Copy).ToList();
        var pool = rows.ToList();
        var result = new List<SignInConfig>();
        for (var n = Math.Min(DrawnDays, cells); n >= 1; n--)
        {
            var index = GameTools.Range(0, pool.Count);
            var day = Copy(pool[index]);
            day.day = n;
            result.Add(day);
            pool.RemoveAt(index);
        }
        return result;
    }

    /// <summary>Marks <see cref="Next"/> signed in the store and gives its row.</summary>
    /// <exception cref="InvalidOperationException">the cycle is complete</exception>
    public SignInConfig SignNext()
    {
        if (IsComplete) throw new InvalidOperationException("The sign-in cycle is complete; nothing is left to sign.");
        var position = Next;
        signed.Add(position);
        Cache.SetString(SignedKey, new JsonArray(signed.Select(p => (JsonNode)p).ToArray()).ToJsonString());
        return days[position];
    }

    /// <summary>Forgets the cycle: the next opening starts a fresh one.</summary>
    public static void End()
    {
        Cache.DeleteKey(ListKey);
        Cache.DeleteKey(SignedKey);
    }

    /// <summary>The stored days looked up in <paramref name="rows"/> (the first <paramref name="cells"/>), or null
    /// when none are stored, the value is damaged or an id is no longer in the table.</summary>
    private static List<SignInConfig>? ReadDays(List<SignInConfig> rows, int cells)
    {
        if (!Cache.HasKey(ListKey)) return null;
        if (Cache.GetJSON(ListKey) is not JsonArray entries || entries.Count == 0)
        {
            MDebug.Warning("sign-in: the stored cycle is not a list of days; a fresh one starts");
            return null;
        }
        var result = new List<SignInConfig>();
        foreach (var entry in entries.Take(cells))
        {
            var id = entry is JsonObject o && o["id"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : (int?)null;
            var row = id == null ? null : rows.Find(r => r.id == id);
            if (row == null)
            {
                MDebug.Warning($"sign-in: the stored day {entry?.ToJsonString()} is not in the table; a fresh cycle starts");
                return null;
            }
            result.Add(row);
        }
        return result;
    }

    /// <summary>The stored signed positions that lie in a cycle of <paramref name="length"/> days.</summary>
    private static List<int> ReadSigned(int length)
    {
        var result = new List<int>();
        if (Cache.GetJSON(SignedKey) is not JsonArray entries) return result;
        foreach (var entry in entries)
        {
            if (entry is JsonValue v && v.TryGetValue<int>(out var p) && p >= 0 && p < length) result.Add(p);
            else MDebug.Warning("sign-in: a stored signed day is not a day of the cycle: " + (entry?.ToJsonString() ?? "null"));
        }
        return result;
    }

    private static SignInConfig Copy(SignInConfig row) => GameTools.CopySingle<SignInConfig, SignInConfig>(row);
}
