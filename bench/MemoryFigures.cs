using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Bench;

/// <summary>
/// Resident memory of the game in its window, as the system counts it: the game runs a script that stays in the
/// lobby, then opens a level and links pairs, with every level of its level file made the largest one (the most
/// tiles); its /proc status is read in the lobby and in play. A bare Raylib-cs window (this executable's
/// bare-window mode, held open for a while) is read the same way. Runs in turn, N each; prints the medians.
///
///   DISPLAY=:99 dotnet run -c Release --project bench -- memory [--runs N] [--game FILE]
/// </summary>
public static class MemoryFigures
{
    // Seconds after the game's first frame ("Pairlink started" in its log) at which it is read: the script stays
    // in the lobby for 5 s of game time, then plays from about 6 s to its end at about 15 s.
    private const double LobbyAt = 3.0, PlayAt = 11.0;
    private const string Script = """
        wait 5
        expect-view Prefab/Modules/GameHall
        click Prefab/Modules/GameHall:Bg/StartBtn/Bg
        wait 1
        expect-view Prefab/Theme3/GamePrefab
        autoplay 6
        wait 6
        """;

    /// <summary>Frames the bare window stays open for, and when it is read (seconds after its start).</summary>
    public const int BareFrames = 120;
    private const double BareAt = 1.0;

    public static int Run(string[] args)
    {
        var runs = 3;
        var gameFile = Path.Combine(AppContext.BaseDirectory, "Pairlink");
        if (!BenchOptions.TryRead(args, new Dictionary<string, Action<string>>
            {
                ["--runs"] = v => runs = StartupRatio.ParseCount(v, 1, 20),
                ["--game"] = v => gameFile = BenchOptions.GameFile(v),
            }, "usage: memory [--runs 1..20] [--game FILE]   (needs DISPLAY, Linux)"))
            return 2;
        if (!BenchOptions.HasDisplay("memory")) return 2;
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("memory reads /proc: it runs on Linux");
            return 2;
        }

        var folder = Path.Combine(Path.GetTempPath(), "pairlink-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var script = Path.Combine(folder, "lobby-then-level.txt");
            File.WriteAllText(script, Script);
            var levels = Path.Combine(folder, "largest.json");
            var shipped = Path.Combine(Path.GetDirectoryName(gameFile)!, "Resources", "Config", "Level", "level.json");
            File.WriteAllText(levels, AllLargest(File.ReadAllText(shipped)));

            var lobby = new List<Status>();
            var play = new List<Status>();
            var bare = new List<Status>();
            var failed = false;
            for (var i = 0; i < runs; i++)
            {
                var samples = Sample(gameFile, ["--script", script, "--level-file", levels, "--data-dir", Path.Combine(folder, "data" + i)],
                    "Pairlink started", [LobbyAt, PlayAt]);
                if (samples == null) failed = true;
                else
                {
                    lobby.Add(samples[0]);
                    play.Add(samples[1]);
                }
                if (Sample(Environment.ProcessPath!, [StartupRatio.BareWindowMode, BareFrames.ToString()], null, [BareAt]) is { } b) bare.Add(b[0]);
                else failed = true;
            }
            if (lobby.Count == 0 || bare.Count == 0) return 1;
            Console.WriteLine($"resident memory (MB), median of {runs} runs; largest level of the level file");
            Console.WriteLine("                       rss  anon  file shmem   peak");
            Print("game, lobby", lobby);
            Print("game, in play", play);
            Print("bare window", bare);
            Console.WriteLine($"  in play vs bare window: {Median(play.Select(s => s.rss)) / Median(bare.Select(s => s.rss)):0.00}x");
            return failed ? 1 : 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The level file with every level given the rows, columns, tile size and layout of the one with the
    /// most tiles.</summary>
    public static string AllLargest(string levelFile)
    {
        var root = JsonNode.Parse(levelFile)!.AsObject();
        var levels = root["data"]!.AsArray();
        var largest = levels.MaxBy(l => (int)l!["row"]! * (int)l["col"]!)!;
        foreach (var level in levels)
            foreach (var key in (string[])["row", "col", "tw", "th", "list"])
                level![key] = largest[key]!.DeepClone();
        return root.ToJsonString();
    }

    /// <summary>The memory figures of /proc/PID/status, in kB.</summary>
    public readonly record struct Status(long rss, long anon, long file, long shmem, long peak)
    {
        public static Status? Read(int pid)
        {
            try
            {
                var values = File.ReadAllLines($"/proc/{pid}/status")
                    .Select(l => l.Split(':', 2))
                    .Where(p => p.Length == 2 && p[1].TrimEnd().EndsWith(" kB", StringComparison.Ordinal))
                    .ToDictionary(p => p[0], p => long.Parse(p[1].Trim()[..^3]));
                return new Status(values["VmRSS"], values["RssAnon"], values["RssFile"], values["RssShmem"], values["VmHWM"]);
            }
            catch (Exception e) when (e is IOException or KeyNotFoundException or UnauthorizedAccessException)
            {
                return null; // the process has ended
            }
        }
    }

    /// <summary>Runs a program and reads its status at the given seconds after it printed <paramref name="mark"/>
    /// (after its start without one); null when it ended first or failed.</summary>
    private static Status[]? Sample(string file, string[] arguments, string? mark, double[] at)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {file}");
        using var marked = new ManualResetEventSlim(mark == null);
        var clock = Stopwatch.StartNew();
        process.OutputDataReceived += (_, e) => { if (mark != null && e.Data?.Contains(mark) == true) { clock.Restart(); marked.Set(); } };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var samples = new List<Status>();
        if (marked.Wait(TimeSpan.FromSeconds(30)))
            foreach (var seconds in at)
            {
                var wait = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                if (Status.Read(process.Id) is not { } s || process.HasExited) break;
                samples.Add(s);
            }
        if (!process.WaitForExit(60_000)) process.Kill(true);
        process.WaitForExit();
        if (process.ExitCode != 0) Console.Error.WriteLine($"{Path.GetFileName(file)} exited {process.ExitCode}");
        else if (samples.Count < at.Length) Console.Error.WriteLine($"{Path.GetFileName(file)} ended before it was read");
        return process.ExitCode == 0 && samples.Count == at.Length ? samples.ToArray() : null;
    }

    private static void Print(string what, List<Status> samples)
    {
        static string Mb(double kb) => (kb / 1024).ToString("0").PadLeft(6);
        Console.WriteLine($"  {what,-18}{Mb(Median(samples.Select(s => s.rss)))}{Mb(Median(samples.Select(s => s.anon)))}" +
                          $"{Mb(Median(samples.Select(s => s.file)))}{Mb(Median(samples.Select(s => s.shmem)))}{Mb(Median(samples.Select(s => s.peak))),7}");
    }

    private static double Median(IEnumerable<long> values) => StartupRatio.Median(values.Select(v => (double)v));
}
