using Engine.Assets;
using Engine.Automation;
using Engine.Hosting;
using Engine.Templating;
using game;

namespace Game.Tests.Editor;

/// <summary>
/// The level editor in the headless host on the shipped templates and tables, editing a level file of the
/// test's own (a copy of the shipped one unless given).
/// </summary>
public sealed class EditorWorld : IDisposable
{
    public const string View = "Prefab/Editor/LevelEditor";

    public readonly GameFixture fx = new();
    public readonly HeadlessHost host;
    public readonly string levelPath;

    public EditorWorld(string? levelFileText = null)
    {
        var shipped = GameFixture.ShippedResources();
        Resources.Root = shipped;
        Templates.ClearCache();
        levelPath = Path.Combine(fx.Dir, "levels", "level.json");
        Directory.CreateDirectory(Path.GetDirectoryName(levelPath)!);
        File.WriteAllText(levelPath, levelFileText ?? File.ReadAllText(Path.Combine(shipped, LevelFile.RelativePath)));
        LevelFile.overridePath = levelPath;
        host = new HeadlessHost();
        Templates.Instantiate(View, host.Runtime.SceneRoot);
        host.RunFor(0.2f);
    }

    public GameEditorView Editor => GameEditorView.Ins!;

    public ScriptResult Run(string script)
    {
        var runner = new ScriptRunner(host);
        EditorScriptCommands.Register(runner);
        return runner.Run(script.Replace("{out}", fx.Dir));
    }

    public List<LevelData> FileLevels() => GameLevel.Parse(File.ReadAllText(levelPath)).data;

    public void Dispose()
    {
        LevelFile.overridePath = null;
        Templates.ClearCache();
        fx.Dispose();
    }
}
