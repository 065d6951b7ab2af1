using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace game;

/// <summary>
/// The level editor scene's controls: start-up of the hub without the lobby, the brush and erase toggles, the
/// keys (C create, O open, S save, R brush, D erase, acted on when released) and the buttons that do the same,
/// and saving with its checks and message boxes.
/// </summary>
public sealed class LevelEditorView : Component
{
    public const string MessageTitle = "提示";
    public const string OddCountMessage = "当前数据是计数，不能保存数据!";
    public const string SavedMessage = "成功导出数据!";
    public const string FailedMessage = "导出数据失败!";

    public Toggle? BrushPoint;
    public Toggle? ClearBrushPoint;
    public Button? createButton;
    public Button? openButton;
    public Button? saveButton;

    private static GameEditorView? Editor => GameEditorView.Ins;

    protected override void Awake()
    {
        Single<App>.Ins.ProInit(null, null);
        createButton?.onClick.AddListener(() => SetWindow(WindowStatus.CreateWindow));
        openButton?.onClick.AddListener(() => SetWindow(WindowStatus.OpenWindow));
        saveButton?.onClick.AddListener(OnSaveWindow);
    }

    protected override void Start()
    {
        BrushPoint?.SetIsOnWithoutNotify(true);
        ClearBrushPoint?.SetIsOnWithoutNotify(false);
        Editor?.ReadData();
        Single<App>.Ins.Init();
        BrushPoint?.onValueChanged.AddListener(on => OnToggle(BrushPoint, ClearBrushPoint, on));
        ClearBrushPoint?.onValueChanged.AddListener(on => OnToggle(ClearBrushPoint, BrushPoint, on));
        SetStatus();
    }

    /// <summary>Switching one toggle on switches the other off; the tap mode follows the brush toggle.</summary>
    private void OnToggle(Toggle? self, Toggle? other, bool on)
    {
        if (other != null) other.isOn = !on;
        SetStatus();
    }

    private void SetStatus()
    {
        if (Editor != null)
            Editor.status = BrushPoint is { isOn: true } ? GameEditorStatus.BrushPoint : GameEditorStatus.ClearBrushPoint;
    }

    private static void SetWindow(WindowStatus window)
    {
        if (PopManager.Ins != null) PopManager.Ins.status = (int)window;
    }

    protected override void Update()
    {
        // Keys are commands only while the grid has the author's attention: not while typing a size, with a
        // window up or a message box waiting for its OK.
        if (InputField.focused is { isFocused: true } || PopManager.Ins is { status: not 0 } || MessageBoxShown()) return;
        if (Input.GetKeyUp("C")) SetWindow(WindowStatus.CreateWindow);
        else if (Input.GetKeyUp("O")) SetWindow(WindowStatus.OpenWindow);
        else if (Input.GetKeyUp("S")) OnSaveWindow();
        else if (Input.GetKeyUp("R")) SwitchTo(BrushPoint);
        else if (Input.GetKeyUp("D")) SwitchTo(ClearBrushPoint);
    }

    private static void SwitchTo(Toggle? toggle)
    {
        if (toggle != null) toggle.isOn = true;
    }

    private static bool MessageBoxShown() =>
        Runtime.Current?.PersistentRoot.GetComponentsInChildren<MessageBox>().Any(b => !b.node.isDestroyPending) ?? false;

    // ---------------------------------------------------------------- saving

    /// <summary>Saves the grid into the level file: every level needs an even, non-zero number of tiles.</summary>
    public void OnSaveWindow()
    {
        var editor = Editor;
        if (editor == null) return;
        if (editor.Count == 0 || editor.Count % 2 != 0)
        {
            MessageBox.Show(MessageTitle, $"{OddCountMessage}\nA level needs an even number of tiles, not {editor.Count}.", ["OK"]);
            return;
        }
        var levels = editor.GetData();
        var level = editor.current!;
        var path = LevelFile.EditedPath();
        var report = LevelSolveReport.Measure(level, SolveRate.DefaultDeals, new Random());
        editor.ShowInfo(report);
        var said = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"Level {level.id} ({level.row} x {level.col}, {editor.Count} tiles) saved; {levels.data.Count} levels in {path}")
            .Append('\n').Append(report.Summary());
        if (report.Warning() is { } warning) said.Append('\n').Append(warning);
        SaveFile(path, LevelFile.Format(levels), said.ToString());
    }

    public void SaveFile(string outPath, string data, string detail)
    {
        try
        {
            LevelFile.WriteAtomically(outPath, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            MDebug.LogError($"level file not written to {outPath}: {e.Message}");
            MessageBox.Show(MessageTitle, $"{FailedMessage}\n{outPath}: {e.Message}\nThe file was left as it was.", ["OK"]);
            return;
        }
        MDebug.Log($"level file written: {outPath}");
        MessageBox.Show(MessageTitle, $"{SavedMessage}\n{detail}", ["OK"]);
    }
}
