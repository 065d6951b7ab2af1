using System.Diagnostics;

namespace Bench;

/// <summary>
/// Frame figures of the play screen on the largest level, headless (see <see cref="PlayScreen"/>): the opening
/// of the level (its longest frame, what it allocated, the full collections it caused), then the managed bytes
/// and the work of a frame, idle, over the first links (they fill the pools of what a link shows) and while
/// linking after them. Allocation counts the main thread, where frames run.
///
///   dotnet run -c Release --project bench -- frame-figures
/// </summary>
public static class FrameFigures
{
    public static int Run()
    {
        var screen = new PlayScreen();
        try
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var fullCollections = GC.CollectionCount(2);
            screen.OpenLevel();
            var longest = 0.0;
            for (var i = 0; i < 60; i++) longest = Math.Max(longest, Timed(screen.Frame));
            screen.CheckLevelIsOpen();
            Console.WriteLine($"level open      longest frame {longest:0.0} ms, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / 1048576.0:0.0} MB allocated, " +
                              $"{GC.CollectionCount(2) - fullCollections} full collections; {PlayScreen.logic.mapList!.Count} tiles");

            for (var i = 0; i < 60; i++) screen.Frame();
            Report("idle", 1200, () => { screen.Frame(); return 1; });
            // The first links fill the pools of what a link shows (lines, labels, icons) and run cold code once.
            var linkAPair = LinkAPairOn(screen);
            Report("first links", 5, linkAPair);
            Report("while linking", 30, linkAPair);
            return 0;
        }
        finally
        {
            BenchFolders.Remove(screen.dataDir);
        }
    }

    /// <summary>A pair tapped, then 20 frames; the frames run (none when no pair links).</summary>
    private static Func<int> LinkAPairOn(PlayScreen screen) => () =>
    {
        if (!screen.TapPair()) return 0;
        for (var i = 0; i < 20; i++) screen.Frame();
        return 20;
    };

    /// <summary>Runs <paramref name="step"/> <paramref name="times"/> times (each returns the frames it ran) and
    /// prints bytes and milliseconds a frame.</summary>
    private static void Report(string what, int times, Func<int> step)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        var frames = 0;
        for (var i = 0; i < times; i++) frames += step();
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Console.WriteLine($"{what,-15} {(GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Math.Max(1, frames):0} B a frame, " +
                          $"{ms / Math.Max(1, frames):0.000} ms a frame over {frames} frames");
    }

    private static double Timed(Action frame)
    {
        var started = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }
}
