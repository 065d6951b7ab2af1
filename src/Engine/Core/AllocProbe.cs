/*
 * Measures bytes allocated on the current thread between two points and sums them per key while
 * switched on. An AllocScope takes the counter when constructed and reports the difference when
 * disposed, so both must happen on one thread. Nested scopes count inner allocations under both
 * keys.
 */
namespace Engine;
public static class AllocProbe
{
    public static bool on;
    public static readonly Dictionary<(string, object?), long> bytes = new();
    public static long Now() => GC.GetAllocatedBytesForCurrentThread();
    public static void Add(string k, object? o, long since)
    {
        if (!on) return;
        var d = GC.GetAllocatedBytesForCurrentThread() - since;
        if (d == 0) return;
        var key = (k, o); bytes[key] = bytes.GetValueOrDefault(key) + d;
    }
    public static void Dump(string title, int frames)
    {
        Console.WriteLine("== " + title);
        // Totals are divided by the frame count, so 6000 bytes over 60 frames prints 100.0.
        foreach (var kv in bytes.OrderByDescending(k => k.Value).Take(40)) Console.WriteLine($"  {kv.Value / (double)frames,10:0.0} {kv.Key}");
        bytes.Clear();
    }
}
public readonly struct AllocScope : IDisposable
{
    private readonly string key; private readonly long at;
    public AllocScope(string key) { this.key = key; at = AllocProbe.Now(); }
    public void Dispose() => AllocProbe.Add(key, null, at);
}
