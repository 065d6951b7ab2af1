using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Bench;

/// <summary>
/// Start-up of the whole game as a player sees it, against a bare Raylib-cs window doing the same: each run is
/// a new process from start to exit after its first frame (the game's first lobby frame, through a one-line
/// script). The two run in turn, game then bare window, under the display of this process, after warm-up runs;
/// every pair gives a ratio, so a machine whose speed drifts still compares like with like. Prints both
/// medians and the median ratio with its range.
///
///   DISPLAY=:99 dotnet run -c Release --project bench -- startup-vs [--runs N] [--warmup W] [--game FILE]
/// (--game times another build of the game, e.g. a published one; the default is the one beside this program)
/// </summary>
public static class StartupRatio
{
    public const string BareWindowMode = "bare-window";

    /// <summary>The bare window: open, draw cleared frames at the game's 60 a second (one unless told more: the
    /// memory figures hold it open to read it), close (with the game's window flags).</summary>
    public static int RunBareWindow(string[] args)
    {
        var frames = args.Length > 0 ? ParseCount(args[0], 1, 10_000) : 1;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(450, 800, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        // Paced only when held open: one frame must not wait out a frame's time, which would flatter the ratio.
        if (frames > 1) Raylib.SetTargetFPS(60);
        for (var i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }

    public static int Run(string[] args)
    {
        int runs = 10, warmup = 2;
        var gameFile = Path.Combine(AppContext.BaseDirectory, "Pairlink");
        if (!BenchOptions.TryRead(args, new Dictionary<string, Action<string>>
            {
                ["--runs"] = v => runs = ParseCount(v, 1, 100),
                ["--warmup"] = v => warmup = ParseCount(v, 0, 10),
                ["--game"] = v => gameFile = BenchOptions.GameFile(v),
            }, "usage: startup-vs [--runs 1..100] [--warmup 0..10] [--game FILE]   (needs DISPLAY)"))
            return 2;
        if (!BenchOptions.HasDisplay("startup-vs")) return 2;

        var folder = Path.Combine(Path.GetTempPath(), "pairlink-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var script = Path.Combine(folder, "first-frame.txt");
            File.WriteAllText(script, "expect-view Prefab/Modules/GameHall\n");
            var game = new Command(gameFile, ["--script", script, "--data-dir", Path.Combine(folder, "data")]);
            var bare = new Command(Environment.ProcessPath!, [BareWindowMode]);

            for (var i = 0; i < warmup; i++) { game.Time(); bare.Time(); }
            var pairs = new List<(Sample game, Sample bare)>();
            for (var i = 0; i < runs; i++) pairs.Add((game.Time(), bare.Time()));

            var ratios = pairs.Select(p => p.game.seconds / p.bare.seconds).Order().ToList();
            Console.WriteLine($"start to exit after the first frame, {runs} pairs after {warmup} warm-up pairs");
            Console.WriteLine($"  game          median {Median(pairs.Select(p => p.game.seconds)):0.000} s");
            Console.WriteLine($"  bare window   median {Median(pairs.Select(p => p.bare.seconds)):0.000} s");
            Console.WriteLine($"  ratio         median {Median(ratios):0.00}x (min {ratios[0]:0.00}x, max {ratios[^1]:0.00}x)");
            return pairs.All(p => p.game.exitCode == 0 && p.bare.exitCode == 0) ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private readonly record struct Sample(double seconds, int exitCode);

    private sealed class Command(string file, string[] arguments)
    {
        public Sample Time()
        {
            var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in arguments) info.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {file}");
            // Output is read and dropped so that a full pipe never stalls the child.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            var seconds = clock.Elapsed.TotalSeconds;
            Task.WaitAll(output, errors);
            if (process.ExitCode != 0) Console.Error.WriteLine($"{Path.GetFileName(file)} exited {process.ExitCode}: {Tail(errors.Result + output.Result)}");
            return new Sample(seconds, process.ExitCode);
        }

        private static string Tail(string text) => text.Length > 400 ? text[^400..] : text;
    }

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    internal static int ParseCount(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"'{text}' is not a whole number from {min} to {max}");
}
