using System.Text;
using System.Text.Json.Nodes;

namespace game.Net;

/// <summary>The request facade: builds URLs, bodies and headers and hands each request to a free runner.</summary>
public sealed class HttpManager : Single<HttpManager>
{
    public const string JsonContentType = "application/json;charset=utf-8";

    /// <summary>Base URL of <see cref="PosWWWFormRequest"/> and <see cref="Send(string, JsonObject, Action{JsonNode}, MethodType, IEnumerable{KeyValuePair{string, string}})"/>.</summary>
    public static string URL = "";

    /// <summary>How requests travel; tests put a fake here.</summary>
    public static IHttpTransport transport = new HttpClientTransport();

    public List<HttpCllient> httpList = new();

    public static string JoinUrl(string root, string path) => (root + "/" + path).Trim();

    public void PosWWWFormRequest(string path, IEnumerable<KeyValuePair<string, JsonNode?>> data, Action<JsonNode?>? complete,
        MethodType method = MethodType.Post, IEnumerable<KeyValuePair<string, string>>? headParam = null)
    {
        var fields = data.Select(kv => new KeyValuePair<string, string>(kv.Key, GameTools.JsonText(kv.Value) ?? "")).ToList();
        GetItem().PosWWWFormRequest(JoinUrl(URL, path), fields, complete, headParam);
    }

    public void SendCustom(string root, string path, JsonObject josn, Action<JsonNode?>? complete) =>
        GetItem().CustomRequest(JoinUrl(root, path), JSONTools.ToJson(josn), complete,
            [new KeyValuePair<string, string>("Content-Type", JsonContentType)]);

    public void Send(string path, JsonObject josn, Action<JsonNode?>? complete, MethodType method,
        IEnumerable<KeyValuePair<string, string>>? headParam = null) =>
        Send(path, GetSendData(josn, method), complete, method, headParam);

    public void Send(string path, string data, Action<JsonNode?>? complete, MethodType method,
        IEnumerable<KeyValuePair<string, string>>? headParam = null)
    {
        var url = JoinUrl(URL, path);
        if (method == MethodType.Get) GetItem().GetRequest(url + data, complete);
        else GetItem().PostRequest(url, data, complete, headParam);
    }

    /// <summary>Post: the JSON text. Get: "?" and key=value pairs in the object's order, not encoded.</summary>
    public static string GetSendData(JsonObject josn, MethodType method)
    {
        if (method == MethodType.Post) return JSONTools.ToJson(josn);
        if (josn.Count == 0) return "";
        var sb = new StringBuilder("?");
        sb.AppendJoin("&", josn.Select(kv => kv.Key + "=" + GameTools.JsonText(kv.Value)));
        return sb.ToString();
    }

    /// <summary>The first free runner, or a new one when every runner is busy.</summary>
    public HttpCllient GetItem()
    {
        foreach (var runner in httpList)
            if (!runner.isUse) return runner;
        var item = new HttpCllient();
        httpList.Add(item);
        return item;
    }
}
