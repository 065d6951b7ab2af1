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

    /// <summary>Waits between tries of a guest login that got no answer: doubling from the first to the last.</summary>
    public const float FirstLoginRetrySeconds = 5, MaxLoginRetrySeconds = 300;

    private float loginRetrySeconds = FirstLoginRetrySeconds;

    public void OnGameLogin(JsonNode? jsonData)
    {
        if (jsonData is not JsonObject answer)
        {
            // the server is away: try again later, so a session that starts offline syncs once it is back
            MDebug.Log($"guest login got no answer; trying again in {loginRetrySeconds.ToString(CultureInfo.InvariantCulture)} s");
            Invoke(RetryLogin, loginRetrySeconds);
            loginRetrySeconds = Math.Min(loginRetrySeconds * 2, MaxLoginRetrySeconds);
            return;
        }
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

    private void RetryLogin() => handler.GameLogin(OnGameLogin);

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
        // The answer and every option's task reach the file in one write: a write apiece, each synced to the disk,
        // held the lobby's frame for tens of milliseconds.
        using var save = Engine.Storage.Prefs.Batch();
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

    /// <summary>Most changes in one upload: the server's limit of a batch.</summary>
    public const int MaxChangesPerUpload = 10000;

    /// <summary>Answer codes that refuse the batch's content for good (a bad field, an upload id used for another
    /// batch, a change above its limit or the day's, a debit below zero): sending it again would be refused again.</summary>
    public static bool IsPermanentRefusal(int code) => code is 1001 or 1007 or 3001 or 3002 or 3003;

    private bool uploadInFlight;

    /// <summary>Takes the oldest changes out of the queue, at most <see cref="MaxChangesPerUpload"/>.</summary>
    public List<CurrencyData> GetItemData()
    {
        countryDataList ??= new List<CurrencyData>();
        var count = Math.Min(countryDataList.Count, MaxChangesPerUpload);
        var batch = countryDataList.GetRange(0, count);
        countryDataList.RemoveRange(0, count);
        return batch;
    }

    /// <summary>Sends one batch at a time. A batch leaves the queue with a new id and stays in the store until
    /// its success answer; every try sends the same id, so the server books it once however many answers are
    /// lost. A permanent refusal sets the refused changes aside and puts the rest back at the front.</summary>
    public void UpLoadData()
    {
        if (uploadInFlight) return;
        if (uploadBatch == null)
        {
            var changes = GetItemData();
            if (changes.Count == 0) return;
            uploadBatch = new CurrencyBatch { id = Guid.NewGuid().ToString("N"), changes = changes };
            SavePool();
        }
        var batch = uploadBatch;
        var encoded = CryptoJS.Base64Encode(JSONTools.ToJson(batch.changes));
        var first = batch.changes[0];
        uploadInFlight = true;
        try
        {
            handler.UpLoadCurrency(first.client_type, first.type, 0, encoded, answer => OnUploadAnswer(batch, answer), batch.id);
        }
        catch
        {
            uploadInFlight = false; // nothing was sent; the batch stays for the next try
            throw;
        }
    }

    private void OnUploadAnswer(CurrencyBatch batch, JsonNode? answer)
    {
        uploadInFlight = false;
        if (answer is JsonObject obj && IsSuccess(obj))
        {
            uploadBatch = null;
            SavePool();
            UpLoadAnswered?.Invoke(true);
            return;
        }
        if (answer is JsonObject refusal && IsPermanentRefusal(AnswerCode(refusal)))
        {
            SetAsideRefused(batch, refusal);
            UpLoadAnswered?.Invoke(true);
            return;
        }
        var first = batch.changes[0];
        MDebug.LogError("数据上报异常>>" + first.client_type + " " + first.type + " " + first.amount.ToString(CultureInfo.InvariantCulture));
        UpLoadAnswered?.Invoke(false);
    }

    /// <summary>Raised when an upload is answered: true when the server has decided on the batch (taken, or
    /// refused for good), false when it is to be sent again.</summary>
    public event Action<bool>? UpLoadAnswered;

    /// <summary>True while an upload is in flight.</summary>
    public bool IsUpLoading => uploadInFlight;

    /// <summary>True when no change waits to be sent: the queue is empty and no batch waits for a try.</summary>
    public bool IsUpLoadQueueEmpty => uploadBatch == null && (countryDataList?.Count ?? 0) == 0;

    /// <summary>Sets aside the changes a refusal names ("balance_list[i]"), or the whole batch when it names
    /// none; the rest goes back to the front of the queue, to be sent as a new batch.</summary>
    private void SetAsideRefused(CurrencyBatch batch, JsonObject refusal)
    {
        var errors = (refusal["errors"] as JsonArray)?.Select(e => GameTools.JsonText(e) ?? "").ToList() ?? new List<string>();
        var named = new Dictionary<int, string>();
        foreach (var error in errors)
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(error, @"balance_list\[(\d+)\]"))
                if (int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < batch.changes.Count)
                    named.TryAdd(i, error);
        var reason = $"refused by the server (code {AnswerCode(refusal)})";
        var refused = named.Count > 0
            ? named.Select(kv => (batch.changes[kv.Key], reason + ": " + kv.Value)).ToList()
            : batch.changes.Select(c => (c, reason + ": " + (errors.FirstOrDefault() ?? ""))).ToList();
        using (Engine.Storage.Prefs.Batch())
        {
            CurrencyUploadStore.SetAside(refused.Select(r => ((JsonNode?)CurrencyUploadStore.ToNode(r.Item1), r.Item2)).ToList());
            countryDataList ??= new List<CurrencyData>();
            countryDataList.InsertRange(0, batch.changes.Where((_, i) => named.Count > 0 && !named.ContainsKey(i)));
            uploadBatch = null;
            SavePool();
        }
    }

    private static int AnswerCode(JsonObject answer) =>
        int.TryParse(GameTools.JsonText(answer["code"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : -1;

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
