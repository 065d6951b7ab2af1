namespace game;

/// <summary>
/// Data shipped with the game is missing or broken (a config table, the "GameSetting" asset, the build
/// settings). The message names the file and, for tables, the row and the cell. Start-up stops on it.
/// </summary>
public sealed class GameDataException : Exception
{
    public GameDataException(string message) : base(message) { }
    public GameDataException(string message, Exception inner) : base(message, inner) { }
}
