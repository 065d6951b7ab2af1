using System.Globalization;
using System.Text.Json.Nodes;
using game.managers;
using game.Net;

namespace game;

/// <summary>The hub's session with the game server: login, option list, currency upload, ad revenue and the
/// balance bands.</summary>
public sealed partial class App
{
    public const string PlayerDrawListKey = "PlayerDrawList";

    public GlobalHandler handler = null!;

    /// <summary>Cash-out options joined with their config rows, by "in_type".</summary>
    public Dictionary<string, List<CashOutData>> cashList = new();

    private bool loginSent;

    // ---------------------------------------------------------------- login

    public void OnGameLogin(JsonNode? jsonData)
    {
        if (jsonData is not JsonObject answer) return;
        MDebug.Log("------OnGameLogin-------");
        if (!IsSuccess(answer))
        {
            MDebug.Log("---------错误信息--------->" + FirstError(answer));
            return;
        }
        if (answer.TryGetPropertyValue("data", out var dataNode))
        {
            if (dataNode is not JsonObject data) return;
            if (data.TryGetPropertyValue("user_id", out var v)) userData.id = ReadInt(v);
            if (data.TryGetPropertyValue("authorization", out v)) authorization = GameTools.JsonText(v);
            if (data.TryGetPropertyValue("country", out v)) country = GameTools.JsonText(v) ?? "";
            if (data.TryGetPropertyValue("country_code", out v)) country_code = ReadInt(v);
            if (data.TryGetPropertyValue("login_days", out v)) login_days = ReadInt(v);
            if (data.TryGetPropertyValue("user_create_timestamp", out v)) user_create_timestamp = ReadLong(v);
            if (data["payout_chance"] is JsonObject chance && chance["config_total_payouts_chance"] is JsonObject total)
                playerConfigData = (JsonObject)total.DeepClone();
            MDebug.Log("获得服务器>>country > " + country);
        }
        handler.GetInfo(OnGetUserinfo);
        GameQuestDrawsList(null);
        if (!CountryManager.Ins.CheckCountry(country)) country = "US";
        multiple = GameTools.ToDouble(GlobalSettings.Text(GlobalSettings.CountryPrefix + country));
        MsgManager.SendMsg("OnGetServerData");
    }

    public void OnGetUserinfo(JsonNode? value)
    {
        if (value is not JsonObject answer || !IsSuccess(answer)) return;
        if (answer["data"] is JsonObject data && data.ContainsKey("balance")) MDebug.Log("user info: balance received");
    }

    // ---------------------------------------------------------------- cash-out options

    public void GameQuestDrawsList(Action? GetDrawsListCall)
    {
        if (cashoutList is { Count: > 0 })
        {
            GetDrawsListCall?.Invoke();
            return;
        }
        handler.GameQuestDrawsList(value =>
        {
            if (value != null) GetDrawListData(value);
            GetDrawsListCall?.Invoke();
        });
    }

    public void GetDrawListData(JsonNode? value)
    {
        if (value is not JsonObject answer || !IsSuccess(answer)) return;
        if ((answer["data"] as JsonObject)?["cash"] is not JsonArray cash)
        {
            MDebug.LogError("----获取提现配置错误!------");
            return;
        }
        Single<CacheManager>.Ins.SetString(PlayerDrawListKey, JSONTools.ToJson(answer));
        _cashoutList = new Dictionary<string, JsonNode?>();
        foreach (var item in cash)
        {
            if (item is not JsonObject option) continue;
            var id = ReadInt(option["id"]);
            var amount = ReadInt(option["amount"]);
            if (amount == 0 || GetPlayerItemCount(id) == 0) continue;
            var inType = GameTools.JsonText(option["in_type"]) ?? "";
            if (!_cashoutList.TryGetValue(inType, out var group) || group is not JsonArray list)
                _cashoutList[inType] = list = new JsonArray();
            list.Add(option.DeepClone());
        }
        CreateCashOutTask();
    }

    /// <summary>Rebuilds <see cref="cashList"/> from the option groups, then makes sure each option has its task.</summary>
    public void CreateCashOutTask()
    {
        cashList.Clear();
        if (cashoutList == null) return;
        var configs = ConfigManager.Ins.GetConfigList<CashOutConfig>() ?? new List<CashOutConfig>();
        foreach (var (_, group) in cashoutList)
        {
            if (group is not JsonArray options) continue;
            foreach (var node in options)
            {
                if (node is not JsonObject option) continue;
                var data = new CashOutData
                {
                    id = ReadInt(option["id"]),
                    data = option,
                    in_type = GameTools.JsonText(option["in_type"]) ?? "",
                    method = GameTools.JsonText(option["method"]) ?? "",
                };
                data.configs = configs.Where(c => c.cid == data.id).ToList();
                if (!Usable(data)) continue;
                if (!cashList.TryGetValue(data.in_type, out var list)) cashList[data.in_type] = list = new List<CashOutData>();
                list.Add(data);
                CreateTask(data, false);
            }
        }
    }

    /// <summary>An option is listed only with a config row whose conditions read; a broken one is skipped with a
    /// log line, so the options after it still get their tasks.</summary>
    private bool Usable(CashOutData data)
    {
        if (data.config is not { } row)
        {
            MDebug.Warning($"cash-out option {data.id} has no config row; it is not offered");
            return false;
        }
        if (CashOutConditions.Read(row, country, out var problem) != null) return true;
        MDebug.Warning($"cash-out option {data.id} is not offered: {problem}");
        return false;
    }

    public int GetPlayerItemCount(int id)
    {
        if (playerConfigData == null) return 0;
        foreach (var (name, value) in playerConfigData)
            if (GameTools.ToInt32(name) == id && int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                return GameTools.ToInt32(GameTools.JsonText(value));
        return 0;
    }

    // ---------------------------------------------------------------- the currency upload

    /// <summary>Takes the whole queue out: a copy is returned and the queue is empty.</summary>
    public List<CurrencyData> GetItemData()
    {
        countryDataList ??= new List<CurrencyData>();
        var batch = new List<CurrencyData>(countryDataList);
        countryDataList.Clear();
        return batch;
    }

    /// <summary>Sends the queue as one batch. On success the store keeps only the changes made since; on
    /// failure the batch goes back after them.</summary>
    public void UpLoadData()
    {
        var batch = GetItemData();
        if (batch.Count == 0) return;
        var encoded = CryptoJS.Base64Encode(JSONTools.ToJson(batch));
        var first = batch[0];
        upLoadsInFlight++;
        handler.UpLoadCurrency(first.client_type, first.type, 0, encoded, answer =>
        {
            upLoadsInFlight--;
            if (answer is JsonObject obj && IsSuccess(obj))
            {
                SavePool();
                UpLoadFinished?.Invoke(true);
                return;
            }
            countryDataList ??= new List<CurrencyData>();
            countryDataList.AddRange(batch);
            SavePool();
            MDebug.LogError("数据上报异常>>" + first.client_type + " " + first.type + " " + first.amount.ToString(CultureInfo.InvariantCulture));
            UpLoadFinished?.Invoke(false);
        });
    }

    /// <summary>Uploads sent and not answered yet.</summary>
    public int upLoadsInFlight;

    /// <summary>Raised when an upload is answered: true when the server took the batch.</summary>
    public event Action<bool>? UpLoadFinished;

    // ---------------------------------------------------------------- ad revenue

    public void MAXADComplete(string adUnitId, AdInfo adInfo, string type)
    {
        userData.adTotal += 1;
        MDebug.Log("广告价值>>type=" + type + " " + adUnitId + " " + adInfo.Revenue.ToString("R", CultureInfo.InvariantCulture) + " " + adInfo.NetworkName);
        var code = type == "2" ? "2001" : "501";
        handler.Ad_UpLoad(code, adUnitId, adInfo.Revenue, adInfo.NetworkName, null);
    }

    // ---------------------------------------------------------------- balance bands

    public static string GetBalance(double money) => money switch
    {
        >= 0 and < 40 => "0-40",
        >= 40 and < 70 => "40-70",
        >= 70 and < 90 => "70-90",
        _ => ">90",
    };

    public string GetBalance() => GetBalance(userData.money);

    public string GetRealBalance() => GetBalance(Math.Round(userData.money / multiple, 2));

    // ---------------------------------------------------------------- answer helpers

    public static bool IsSuccess(JsonObject answer) =>
        answer["code"] is { } code && int.TryParse(GameTools.JsonText(code), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) && c == 0;

    private static string FirstError(JsonObject answer) =>
        answer["errors"] is JsonArray { Count: > 0 } errors ? GameTools.JsonText(errors[0]) ?? "" : "";

    /// <summary>An integer member; text that is not an integer ends the handling of the answer.</summary>
    private static int ReadInt(JsonNode? v) =>
        int.Parse(GameTools.JsonText(v) ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static long ReadLong(JsonNode? v) =>
        long.Parse(GameTools.JsonText(v) ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
}
