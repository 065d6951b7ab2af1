using System.Numerics;
using Engine;
using Engine.UI;

namespace game.Components;

/// <summary>Where the underline of a link text runs.</summary>
public enum UnderLineType
{
    /// <summary>Under the text: "_".</summary>
    Bottom = 0,

    /// <summary>Through the middle: "-".</summary>
    Center = 1,
}

/// <summary>
/// A link text: setting <see cref="text"/> writes the label and, with <see cref="autoLink"/>, lays a copy of the
/// label over it made of underline characters, as many as fit the text's width (at least one), which takes the
/// clicks and calls <see cref="onClick"/>.
/// </summary>
public sealed class UnderLineTextComp : Component
{
    public const string LineNodeName = "UnderLine";

    public Action? onClick;
    public Label? linkText;
    public bool autoLink = true;
    public string underLineText = "_";
    public UnderLineType underLineType;

    private Label? line;

    protected override void Awake() => linkText ??= GetComponent<Label>();

    public string text
    {
        get => Label.text;
        set
        {
            Label.text = value;
            if (autoLink && !string.IsNullOrEmpty(value)) CreateLink();
        }
    }

    private Label Label => linkText ??= GetComponent<Label>() ?? AddComponent<Label>();

    /// <summary>The label of the underline, once made.</summary>
    public Label? underLine => line;

    private void CreateLink()
    {
        var source = Label;
        if (line == null || !Node.Alive(line.node))
        {
            var copy = new Node(LineNodeName);
            copy.SetParent(source.node);
            copy.Rect.Stretch();
            line = copy.AddComponent<Label>();
            line.raycastTarget = true;
            var button = copy.AddComponent<Button>();
            button.onClick.AddListener(() => onClick?.Invoke());
        }
        line.font = source.font;
        line.fontSize = source.fontSize;
        line.color = source.color;
        line.alignment = source.alignment;
        line.horizontalOverflow = HorizontalWrapMode.Overflow;
        line.supportRichText = false;
        var mark = underLineType == UnderLineType.Center ? "-" : underLineText.Length > 0 ? underLineText[..1] : "_";
        line.text = mark;
        var n = (int)Math.Round(source.preferredWidth / line.preferredWidth, MidpointRounding.ToEven);
        if (n >= 2) line.text = string.Concat(Enumerable.Repeat(mark, n));
    }
}
