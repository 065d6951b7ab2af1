using Engine.Assets;

namespace Bench;

/// <summary>Where the game benchmarks read the shipped resources and keep their throw-away data.</summary>
internal static class BenchFolders
{
    /// <summary>Reads resources from the folder beside the executable, or from PAIRLINK_RESOURCES when set.</summary>
    public static void UseShippedResources() =>
        Resources.Root = Environment.GetEnvironmentVariable("PAIRLINK_RESOURCES") is { Length: > 0 } root
            ? root
            : Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>A new, not yet created folder in the temporary folder.</summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "pairlink-bench-" + Guid.NewGuid().ToString("N"));

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
