namespace Engine.UI;

/// <summary>A component that shows a text (labels); input fields and drop-downs write through it.</summary>
public interface IText
{
    string text { get; set; }
}
