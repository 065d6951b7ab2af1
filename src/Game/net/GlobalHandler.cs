/*
 * Turns the arguments of each call into a JsonObject of fields, which Post flattens, signs with
 * the inherited Signature and hands to the shared HttpManager. The manager sends the form through
 * a free runner, and the callback later gets the parsed JSON, or null on any failure. Base URL,
 * token and player data are read from the shared App when a call is made, so a changed token
 * applies from the next call on.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using game.managers;

namespace game.Net;

/// <summary>The game server's eight calls: each a signed form post to <c>App.Game_URL</c>.</summary>
public sealed class GlobalHandler : BaseHandler
{
    public const string FormContentType = "application/x-www-form-urlencoded;charset=utf-8";

    private static App app => Single<App>.Ins;

    /// <summary>Signs the fields with the session token, appends "signature" last and posts them.</summary>
    private void Post(string path, JsonObject fields, Action<JsonNode?>? call, bool withHeaders = true,
        KeyValuePair<string, string>? extraHeader = null)
    {
        // The base URL is static and shared by users of HttpManager, so it is set before each
        // post; PosWWWFormRequest joins it to the path before returning.
        HttpManager.URL = app.Game_URL;
        var headers = new List<KeyValuePair<string, string>>();
        if (withHeaders)
        {
            headers.Add(new("Content-Type", FormContentType));
            // An empty token sends no header and likewise adds nothing to the signed text.
            if (!string.IsNullOrEmpty(app.authorization)) headers.Add(new("Authorization", app.authorization));
        }
        if (extraHeader is { } extra) headers.Add(extra);
        var map = GameTools.ConvertToDictionary(fields);
        // Needs the complete map, since a field added later would travel unsigned. Page 1 with
        // limit 20 signs the token, then "limit=20&page=1&timestamp=...", then the key.
        map["signature"] = Signature(map, app.authorization);
        Single<HttpManager>.Ins.PosWWWFormRequest(path, map, call, MethodType.Post, headers);
    }

    /// <summary>
    /// A new object each time, because callers add their own fields to it.
    /// </summary>
    private static JsonObject Stamped() => new() { ["timestamp"] = GameTools.TimeStampSeconds() };

    public void GameLogin(Action<JsonNode?>? call)
    {
        var device = new JsonObject
        {
            ["name"] = DeviceTools.deviceName,
            ["os"] = DeviceTools.operatingSystem,
        };
        var fields = new JsonObject
        {
            ["bundle_id"] = app.bundle_Id,
            ["udid"] = DeviceTools.deviceUniqueIdentifier ?? "",
            ["client_id"] = app.userData.userId,
            ["afid"] = AppFlyerSDK.CurrentAfId,
        };
        // With no country the key is left out altogether, so it is neither sent nor signed.
        if (!string.IsNullOrEmpty(app.country)) fields["country"] = app.country;
        fields["version"] = app.bundleVersionCode;
        // Nested data is packed into JSON text, so that it fits in a single form field.
        fields["device_info"] = JSONTools.ToJson(device);
        fields["timestamp"] = GameTools.TimeStampSeconds();
        Post(GameCMD.Login, fields, call, withHeaders: false);
    }

    public void GetInfo(Action<JsonNode?>? call) => Post(GameCMD.Info, Stamped(), call);

    public void GameQuestDrawsList(Action<JsonNode?>? call) => Post(GameCMD.Config, Stamped(), call);

    /// <summary>Header naming one batch of currency changes; outside the signed fields, so the form is the same
    /// with or without it.</summary>
    public const string IdempotencyHeader = "Idempotency-Key";

    /// <summary>The currency upload. <paramref name="batchId"/> names the batch: every try of one batch sends the
    /// same id, and the server answers a repeat with its first answer.</summary>
    public void UpLoadCurrency(string client_type, string type, double amount, string balance_list, Action<JsonNode?>? call,
        string? batchId = null)
    {
        var fields = Stamped();
        fields["type"] = type;
        fields["client_type"] = client_type;
        // Midpoints round to the even digit, so 0.125 is sent as "0.12"; trailing zeros are not
        // written, so 2.50 becomes "2.5".
        fields["amount"] = Math.Round(amount, 2).ToString(CultureInfo.InvariantCulture);
        fields["balance_list"] = balance_list;
        Post(GameCMD.Currency, fields, call, extraHeader: batchId == null ? null : new(IdempotencyHeader, batchId));
    }

    public void Ad_UpLoad(string type, string network_id, double revenue, string ad_source, Action<JsonNode?>? call)
    {
        var fields = Stamped();
        fields["type"] = type;
        fields["network_id"] = network_id;
        // Unlike the currency amount, revenue keeps full precision; very small values take
        // exponent form, such as "1E-05".
        fields["revenue"] = revenue.ToString("R", CultureInfo.InvariantCulture);
        fields["ad_source"] = ad_source;
        Post(GameCMD.AD_UPLoad, fields, call);
    }

    public void GameCashOutList(int page, int limit, Action<JsonNode?>? call)
    {
        var fields = Stamped();
        fields["page"] = page;
        fields["limit"] = limit;
        Post(GameCMD.List, fields, call);
    }

    public void GameAddUserCashOutInfo(string account, string playerName, string? bank_code, string? address, string? payee_phone,
        string? remark, Action<JsonNode?>? call)
    {
        var fields = Stamped();
        fields["payee_account_no"] = account;
        fields["payee_name"] = playerName;
        // From here on, a null or empty optional argument is replaced by a fixed text, so its key
        // is sent with a value; account "555" without a remark gives "555cashOut". A value of
        // spaces only is kept.
        fields["bank_code"] = string.IsNullOrEmpty(bank_code) ? "123" : bank_code;
        fields["address"] = string.IsNullOrEmpty(address) ? "address" : address;
        fields["payee_phone"] = string.IsNullOrEmpty(payee_phone) ? "12345678910" : payee_phone;
        fields["remark"] = string.IsNullOrEmpty(remark) ? account + "cashOut" : remark;
        Post(GameCMD.PlayerInfo, fields, call);
    }

    public void GameCashOutPay(int cash_id, string payinfo_id, string method, Action<JsonNode?>? call)
    {
        var fields = Stamped();
        fields["cash_id"] = cash_id.ToString(CultureInfo.InvariantCulture);
        fields["payinfo_id"] = payinfo_id;
        fields["method"] = method;
        Post(GameCMD.Pay, fields, call);
    }
}
