using System.Text.Json.Nodes;

namespace game;

/// <summary>One usable cash-out option of the session: the server's option with its config rows.</summary>
public sealed class CashOutData
{
    public int id;
    public int amount;
    public List<CashOutConfig> configs = new();
    public JsonObject data = new();
    public string method = "";
    public string in_type = "";

    /// <summary>The current config row, or null when there is none.</summary>
    public CashOutConfig? config => configs.Count > 0 ? configs[0] : null;

    public void SubConfig()
    {
        if (configs.Count > 0) configs.RemoveAt(0);
    }
}
