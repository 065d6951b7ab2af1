using Engine;
using Engine.UI;
using game.managers;

namespace game;
using game.Components;

/// <summary>A fixed caption of a view template: writes the localized text of <see cref="key"/> into the label
/// on its node when the view starts.</summary>
public sealed class LanguageText : Component
{
    public string key = "";

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label == null || key.Length == 0) return;
        var text = Single<LanguageManager>.Ins.GetKeyValue(key);
        if (text.Length > 0) label.text = text;
    }
}
