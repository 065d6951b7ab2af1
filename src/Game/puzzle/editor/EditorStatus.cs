namespace game;

/// <summary>What a press on a cell of the level editor does.</summary>
public enum GameEditorStatus
{
    /// <summary>Marks a tile cell.</summary>
    BrushPoint = 0,

    /// <summary>Erases a marked cell.</summary>
    ClearBrushPoint = 1,
}

/// <summary>Which pop-up window of the level editor is up (also the values of <see cref="PopManager.status"/>).</summary>
public enum WindowStatus
{
    None = 0,
    CreateWindow = 1,
    OpenWindow = 2,
}
