using Engine;
using Engine.UI;

namespace game;

/// <summary>The start-up view shown until the lobby exists: its button changes the label's text.</summary>
public sealed class PlaceholderView : Component
{
    public IText? label;
    public Button? button;
    public string clickedText = "Clicked";
    public int clicks;

    protected override void Awake()
    {
        button?.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        clicks++;
        if (label != null) label.text = clicks == 1 ? clickedText : $"{clickedText} x{clicks}";
    }
}
