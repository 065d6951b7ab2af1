using Engine.Templating;

namespace Engine.Assets;

public static partial class Resources
{
    /// <summary>The view template at a resource path ("Prefab/Modules/GameHall" -> ".json"), parsed and cached;
    /// null with one log line when there is none.</summary>
    public static Template? LoadTemplate(string path) => Templating.Templates.Load(path);
}
