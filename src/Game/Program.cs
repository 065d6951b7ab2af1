using Engine;
using Engine.Automation;
using Engine.Hosting;
using Engine.Storage;
using Engine.Templating;
using Engine.UI;
using game.managers;

namespace game;

/// <summary>The game's entry: command line, data folder, log, preference store, host, scenes.</summary>
public static class Program
{
    public const string LevelEditorView = "Prefab/Editor/LevelEditor";

    public static int Main(string[] args)
    {
        Engine.Platform.NativeHeap.Configure();
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Pairlink: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(CommandLine.Usage);
            Console.Write(SetKeys.Help());
            return 0;
        }
        try
        {
            SetKeys.Check(options.settings.Keys);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Pairlink: {e.Message}");
            return 2;
        }
        CommandLine.Current = options;

        Directory.CreateDirectory(options.dataDir);
        // The methods this run compiles are written down in the data folder; the next start has them compiled on
        // other cores ahead of need (about a quarter of the start's time goes to compiling the game's own code).
        System.Runtime.ProfileOptimization.SetProfileRoot(options.dataDir);
        System.Runtime.ProfileOptimization.StartProfile(options.editor ? "editor.jitprofile" : options.headless ? "headless.jitprofile" : "window.jitprofile");
        var previousSink = Log.Sink;
        MDebug.SetLogFile(Path.Combine(options.dataDir, "logs", "game.log"));
        MDebug.Install();
        try
        {
            return Run(options);
        }
        catch (Exception e)
        {
            Log.Error($"Pairlink stopped: {e}");
            return 1;
        }
        finally
        {
            MDebug.SetLogFile(null);
            Log.Sink = previousSink;
        }
    }

    private static int Run(CommandLine options)
    {
        LevelFile.dataDir = options.dataDir;
        LevelFile.overridePath = options.levelFile;
        if (options.solve) return PrintSolveRates();
        var prefsFile = Path.Combine(options.dataDir, "prefs.json");
        Prefs.Open(prefsFile);
        if (!File.Exists(prefsFile)) Prefs.Save();
        // The embedded server starts on a worker thread while the window opens; the scene waits for it, since
        // start-up reads the server's address from the build settings.
        var serverStart = options.editor ? Task.CompletedTask : Task.Run(() => game.Net.EmbeddedServer.StartFor(options));
        try
        {
            return RunScene(options, serverStart);
        }
        finally
        {
            Task.WaitAny(serverStart); // a window that failed to open leaves the start running; it ends first
            game.Net.EmbeddedServer.Stop();
        }
    }

    private static int RunScene(CommandLine options, Task serverStart)
    {
        GameFonts.Install();
        var host = options.headless ? CreateHeadlessHost() : CreateWindowHost(options);
        try
        {
            serverStart.GetAwaiter().GetResult();
        }
        catch (GameDataException e)
        {
            (host as IDisposable)?.Dispose();
            Log.Error(e.Message);
            Console.Error.WriteLine($"Pairlink: {e.Message}");
            return 2;
        }
        string? startUpFailure = null;
        void OnStartUpFailed(string message)
        {
            startUpFailure = message;
            MessageBox.Show("Pairlink cannot start", message, ["Quit"], _ => host.RequestClose());
        }
        StartUp.Failed += OnStartUpFailed;
        try
        {
            RegisterScenes(host.Runtime);
            host.Runtime.LoadSceneNow(options.editor ? "Editor" : "Main");
            // The start-up component works when created and before its first frame: both are start-up.
            host.Step();
        }
        finally
        {
            StartUp.Failed -= OnStartUpFailed;
        }
        Log.Info($"Pairlink started ({(options.headless ? "headless" : "window")}, data in {options.dataDir})");

        // Shipped data that does not load stops the game: the window shows why until the player quits.
        if (startUpFailure != null)
        {
            if (!options.headless) while (!host.ShouldClose) host.Step();
            (host as IDisposable)?.Dispose();
            Console.Error.WriteLine($"Pairlink cannot start: {startUpFailure}");
            return 1;
        }

        if (options.script != null)
        {
            var runner = new ScriptRunner(host);
            GameScriptCommands.Register(runner);
            game.Net.ServerScriptCommands.Register(runner);
            if (options.editor) EditorScriptCommands.Register(runner);
            var result = runner.RunFile(options.script);
            if (!result.passed)
            {
                Log.Error($"Script '{options.script}' failed at {result}");
                Console.Error.WriteLine($"script failed at {result}");
                return 1;
            }
            Log.Info($"Script '{options.script}' passed.");
        }

        if (options.seconds is { } seconds) RunFor(host, seconds);
        else if (options.script == null) while (!host.ShouldClose) host.Step();
        // No frame runs after this, so nothing asks the server any more: it stops while the window closes.
        game.Net.EmbeddedServer.BeginStop();
        (host as IDisposable)?.Dispose();
        return 0;
    }

    /// <summary>The solve-rate table of every level the game would load, on standard output.</summary>
    private static int PrintSolveRates()
    {
        MDebug.toConsole = false; // standard output holds the table alone; the log file keeps the lines
        ConfigManager.Ins.LoadDirConfig(SettingAsset.Get().conf_Dir, null);
        var levels = GameLevel.Parse(LevelFile.ReadGameText()).data;
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("Pairlink: the level file holds no level.");
            return 1;
        }
        Console.Write(LevelSolveReport.Table(levels, SolveRate.DefaultDeals, seed: 1));
        return 0;
    }

    private static void RunFor(IHost host, float seconds)
    {
        var until = Time.time + seconds - 1e-4f;
        while (Time.time < until && !host.ShouldClose) host.Step();
    }

    private static IHost CreateHeadlessHost()
    {
        Engine.Sound.Audio.Init(headless: true);
        return new HeadlessHost { paceToWallClock = true };
    }

    /// <summary>The file in the data folder that keeps the window's size and position between runs.</summary>
    public const string WindowPlacementFile = "window.json";

    /// <summary>The window host (drawn with Raylib), where the player last left it, with the game's icon.</summary>
    private static IHost CreateWindowHost(CommandLine options) => new RaylibHost(title: "Pairlink",
        placementFile: Path.Combine(options.dataDir, WindowPlacementFile),
        iconFile: Path.Combine(Engine.Assets.Resources.Root, "Icon", "Pairlink.png"))
    {
        // The bars continue the screen behind any pop-up.
        backdropLastOrder = (int)game.managers.UILayerIndex.UILayer + 1,
    };

    private static void RegisterScenes(Runtime runtime)
    {
        runtime.RegisterScene("Main", root =>
        {
            var startUpNode = new Node("StartUp");
            startUpNode.SetParent(root);
            StartUp.Attach(startUpNode, CommandLine.Current?.settings);
        });
        runtime.RegisterScene("Editor", root =>
        {
            if (CommandLine.Current?.settings is { } settings) BuildSettings.Apply(settings);
            ShowView(LevelEditorView, root);
        });
    }

    /// <summary>Shows a view; a view that cannot be built is logged and the game goes on.</summary>
    private static void ShowView(string path, Node root)
    {
        try
        {
            Templates.Instantiate(path, root);
        }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
        }
    }
}
