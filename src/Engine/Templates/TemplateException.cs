namespace Engine.Templating;

/// <summary>A view template that cannot be built: the message names the file, and where it applies the node
/// path inside the template, the component and the field.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Marks the root of a node tree built from a view template, with the template's resource path
/// ("Prefab/Modules/GameHall"). Automation scripts find views by it.</summary>
public sealed class TemplateSource : Component
{
    public string path = "";
}
