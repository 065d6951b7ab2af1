/*
 * Lets the user pick one of the levels the editor holds and passes its id to GameEditorView. When
 * enabled, the window copies the level list and refills the drop-down; a choice then changes only
 * selectId until OK is pressed. Closing means setting PopManager.status to none, after which
 * PopManager hides the window at its next fixed step.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace game;

/// <summary>The level editor's window that opens a level of the file, chosen from a drop-down list.</summary>
public sealed class OpenWindownView : Component
{
    public const string OptionPrefix = "LeveID:";

    public Dropdown? dropdown;
    public List<LevelData> list = new();
    public int selectId;
    public IText? TipsText;
    public Button? okButton;
    public Button? cancelButton;

    protected override void Awake()
    {
        dropdown?.onValueChanged.AddListener(OnChoose);
        okButton?.onClick.AddListener(OnOkay);
        cancelButton?.onClick.AddListener(OnCanncel);
    }

    /// <summary>Offers every level of the file, the first one chosen.</summary>
    protected override void OnEnable()
    {
        list = GameEditorView.Ins?.gameData.data.ToList() ?? new List<LevelData>();
        // Set here because SetValueWithoutNotify below does not run OnChoose.
        selectId = list.Count > 0 ? list[0].id : 0;
        if (TipsText != null) TipsText.text = list.Count == 0 ? "The level file holds no level yet: press C for a new grid." : "";
        if (dropdown == null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(list.Select(l => OptionPrefix + l.id.ToString(CultureInfo.InvariantCulture)));
        dropdown.SetValueWithoutNotify(0);
    }

    private void OnChoose(int index)
    {
        if (dropdown == null || index < 0 || index >= dropdown.options.Count) return;
        var text = dropdown.options[index].text;
        // The id is read back from the label: "LeveID:12" gives 12, the text after the first
        // colon, so OptionPrefix must hold no earlier colon.
        if (int.TryParse(text[(text.IndexOf(':') + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) selectId = id;
    }

    public void OnOkay()
    {
        if (list.Count == 0) return;
        GameEditorView.Ins?.OpenAndCreateWindow(selectId);
        OnCanncel();
    }

    public void OnCanncel()
    {
        dropdown?.Hide();
        if (PopManager.Ins != null) PopManager.Ins.status = (int)WindowStatus.None;
    }
}
