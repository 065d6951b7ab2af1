using Engine.Platform;
using Engine;
using Engine.Assets;
using Engine.Storage;
using game;
using game.managers;

namespace Game.Tests;

/// <summary>
/// A fresh game world per test: a temp resource root (the shipped build settings and GameSetting asset, plus
/// whatever config tables the test writes), a temp preference store, a new runtime, and every static the game
/// keeps put back (<see cref="GameStatics.Reset"/>, at the start, at every <see cref="Reset"/> and at the end).
/// Log lines are captured; the fixed clock, device facts and the test doubles a world installs with
/// <see cref="Use"/> are put in again after every reset.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public string Dir { get; }
    public string ResourceRoot => Path.Combine(Dir, "Resources");
    public string PrefsFile => Path.Combine(Dir, "data", "prefs.json");
    public Runtime Runtime { get; private set; } = null!;
    public List<string> Lines { get; } = new();
    public DateTime Today = new(2024, 3, 3, 14, 5, 9, 42);

    private readonly string? oldRoot;
    private readonly List<Action> doubles = new();

    public GameFixture(bool withConfigFolder = true)
    {
        Dir = Path.Combine(Path.GetTempPath(), "pairlink-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(ResourceRoot, "Settings"));
        var shipped = ShippedResources();
        File.Copy(Path.Combine(shipped, "Settings", "build.json"), Path.Combine(ResourceRoot, "Settings", "build.json"));
        File.Copy(Path.Combine(shipped, "GameSetting.json"), Path.Combine(ResourceRoot, "GameSetting.json"));
        // Start-up ends by opening the lobby.
        Directory.CreateDirectory(Path.Combine(ResourceRoot, "Prefab", "Modules"));
        File.Copy(Path.Combine(shipped, "Prefab", "Modules", "GameHall.json"), Path.Combine(ResourceRoot, "Prefab", "Modules", "GameHall.json"));
        if (withConfigFolder) Directory.CreateDirectory(Path.Combine(ResourceRoot, "Config", "Game"));
        // Start-up checks the level file before the lobby opens.
        Directory.CreateDirectory(Path.Combine(ResourceRoot, "Config", "Level"));
        File.Copy(Path.Combine(shipped, "Config", "Level", "level.json"), Path.Combine(ResourceRoot, "Config", "Level", "level.json"));
        oldRoot = Resources.Root;
        Resources.Root = ResourceRoot;

        Use(() =>
        {
            MDebug.toConsole = false;
            MDebug.LineWritten += Capture;
            GameTools.clock = () => Today;
            DeviceTools.deviceUniqueIdentifier = "test-device";
            DeviceTools.systemLanguage = SystemLanguage.English;
            Loader.spriteLoader = _ => new List<Sprite>();
        });
        Reset();
    }

    /// <summary>Another run of the game on the same data folder: new runtime, statics put back, the test
    /// doubles put in again.</summary>
    public void Reset()
    {
        GameStatics.Reset();
        foreach (var install in doubles) install();
        Prefs.Open(PrefsFile);
        Runtime = new Runtime();
    }

    /// <summary>Installs a test double into the game's statics now and again after every <see cref="Reset"/>.</summary>
    public void Use(Action install)
    {
        doubles.Add(install);
        install();
    }

    public void WriteConfig(string name, string json) =>
        File.WriteAllText(Path.Combine(ResourceRoot, "Config", "Game", name + ".json"), json);

    public void WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(ResourceRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds * 60f - 1e-3f);
        for (var i = 0; i < frames; i++)
        {
            Runtime.Frame(1f / 60f);
            Runtime.EndFrame();
        }
    }

    public App App => Single<App>.Ins;
    public CacheManager Cache => Single<CacheManager>.Ins;

    private void Capture(Log.Level level, string line) => Lines.Add(line);

    public static string ShippedResources()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Game", "Resources");
            if (File.Exists(Path.Combine(candidate, "GameSetting.json"))) return candidate;
        }
        throw new InvalidOperationException("src/Game/Resources not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        GameStatics.Reset();
        if (oldRoot != null) Resources.Root = oldRoot;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        // A view that bound a missing node threw inside a step the engine logs and goes on after.
        var bindingFailures = Lines.Where(l => l.Contains(nameof(game.Components.ViewBindingException))).ToArray();
        Assert.True(bindingFailures.Length == 0, string.Join(Environment.NewLine, bindingFailures));
    }
}
