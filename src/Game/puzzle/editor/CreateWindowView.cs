/*
 * Reads two typed counts, and either shows why they are refused and stays open, or hands them to
 * the open level editor and closes through the same path as the cancel button.
 */
using Engine;
using Engine.UI;

namespace game;

/// <summary>The level editor's window for a new grid: the row and column counts, checked before the grid is
/// made.</summary>
public sealed class CreateWindowView : Component
{
    public InputField? RowWidth;
    public InputField? ColHeight;
    public IText? TipsText;
    public Button? okButton;
    public Button? cancelButton;

    protected override void Awake()
    {
        okButton?.onClick.AddListener(OnCreate);
        cancelButton?.onClick.AddListener(OnCanncel);
    }

    public void OnCreate()
    {
        var problem = LevelGridSize.Validate(RowWidth?.text, ColHeight?.text, out var rows, out var cols);
        if (problem != null)
        {
            if (TipsText != null) TipsText.text = problem;
            return;
        }
        if (TipsText != null) TipsText.text = "";
        var editor = GameEditorView.Ins;
        if (editor != null)
        {
            // The editor's OnCreate takes no arguments, so the counts are set on it first.
            editor.row = rows;
            editor.col = cols;
            editor.OnCreate();
        }
        // Also reached when no editor exists: the window then closes with no grid requested.
        OnCanncel();
    }

    public void OnCanncel()
    {
        if (TipsText != null) TipsText.text = "";
        if (PopManager.Ins != null) PopManager.Ins.status = (int)WindowStatus.None;
    }
}
