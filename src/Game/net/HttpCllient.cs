using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace game.Net;

/// <summary>One request runner: busy from the start of its request until the request completes. Every request
/// ends in exactly one call of its callback, on the main thread, with the parsed answer or, on any failure,
/// with no value.</summary>
public sealed class HttpCllient
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    public string url = "";
    public bool isUse;

    /// <summary>The request in flight.</summary>
    public Task<HttpResponseData>? request;

    public void GetRequest(string url, Action<JsonNode?>? action)
    {
        Begin(url);
        MDebug.Log("GET请求数据>>" + url);
        Send(new HttpRequestData { method = MethodType.Get, url = url }, action, response =>
        {
            if (!response.ok)
            {
                MDebug.Log(url + " > 请求数据错误 > " + response.error);
                return null;
            }
            MDebug.Log(url + " > 收到服务器数据: " + LogText(response.text));
            return Parse(response);
        });
    }

    public void PostRequest(string url, string jsonParam, Action<JsonNode?>? action, IEnumerable<KeyValuePair<string, string>>? headParam)
    {
        Begin(url);
        MDebug.Log("请求数据 form-urlencode > 【" + url + "】 >  " + jsonParam);
        var request = new HttpRequestData { method = MethodType.Post, url = url, body = Encoding.UTF8.GetBytes(jsonParam ?? "") };
        if (headParam != null) request.headers.AddRange(headParam);
        Send(request, action, response =>
        {
            if (response.ok) MDebug.Log("收到服务器数据 > " + LogText(response.text));
            return Parse(response);
        });
    }

    public void CustomRequest(string url, string jsonParam, Action<JsonNode?>? action, IEnumerable<KeyValuePair<string, string>>? headParam) =>
        PostRequest(url, jsonParam, action, headParam);

    public void PosWWWFormRequest(string url, IEnumerable<KeyValuePair<string, string>> data, Action<JsonNode?>? action,
        IEnumerable<KeyValuePair<string, string>>? headParam)
    {
        Begin(url);
        var fields = data.ToList();
        var request = new HttpRequestData
        {
            method = MethodType.Post,
            url = url,
            body = Encoding.UTF8.GetBytes(EncodeForm(fields)),
            contentType = FormContentType,
        };
        if (headParam != null) request.headers.AddRange(headParam);
        MDebug.Log(url + " > " + string.Join("&", fields.Select(f => f.Key + "=" + (f.Key == "udid" ? MaskId(f.Value) : f.Value))));
        Send(request, action, response =>
        {
            if (response.ok) MDebug.Log(url + " >> 收到服务器数据 > \n" + LogText(response.text));
            return Parse(response);
        });
    }

    /// <summary>A device id for the log: its first 4 characters and its length, enough to tell devices apart in
    /// a support case without writing the id itself.</summary>
    public static string MaskId(string id) =>
        id.Length <= 4 ? new string('*', id.Length) : id[..4] + "…(" + id.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    /// <summary>Standard URL-encoded form text of the UTF-8 fields, in their order.</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => WebUtility.UrlEncode(f.Key) + "=" + WebUtility.UrlEncode(f.Value ?? "")));

    private void Begin(string url)
    {
        this.url = url;
        isUse = true;
    }

    /// <summary>Sends, then on the main thread turns the response into the callback's value (null = failure),
    /// frees the runner and calls back once.</summary>
    private void Send(HttpRequestData data, Action<JsonNode?>? action, Func<HttpResponseData, JsonNode?> read)
    {
        var runtime = Runtime.Current;
        Task<HttpResponseData> task;
        try
        {
            task = HttpManager.transport.SendAsync(data);
        }
        catch (Exception e)
        {
            task = Task.FromResult(HttpResponseData.Failure(e.Message));
        }
        request = task;
        task.ContinueWith(t =>
        {
            var response = t.IsCompletedSuccessfully ? t.Result : HttpResponseData.Failure(t.Exception?.GetBaseException().Message ?? "cancelled");
            void Finish()
            {
                JsonNode? value;
                try
                {
                    value = read(response);
                }
                catch (Exception e)
                {
                    MDebug.Log("Http 请求失败 " + e.Message);
                    value = null;
                }
                if (ReferenceEquals(request, task)) request = null;
                isUse = false;
                action?.Invoke(value);
            }
            if (runtime != null) runtime.MainThread.Post(Finish);
            else Finish();
        }, TaskScheduler.Default);
    }

    /// <summary>The parsed body; a failure, an empty body or a body that is not JSON gives no value.</summary>
    private static JsonNode? Parse(HttpResponseData response)
    {
        if (!response.ok)
        {
            MDebug.Log("Http 请求失败 " + response.error);
            return null;
        }
        var value = string.IsNullOrWhiteSpace(response.text) ? null : JSONTools.FromJson<JsonNode>(response.text);
        if (value == null) MDebug.Log("Http 请求失败 " + (string.IsNullOrWhiteSpace(response.text) ? "empty answer" : "the answer is not JSON"));
        return value;
    }

    /// <summary>The body for the log: every "authorization" member of a JSON answer is left out.</summary>
    public static string LogText(string body)
    {
        if (!body.Contains("authorization", StringComparison.OrdinalIgnoreCase)) return body;
        var node = JSONTools.FromJson<JsonNode>(body);
        if (node == null) return body;
        Strip(node);
        return JSONTools.ToJson(node);

        static void Strip(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o:
                    foreach (var key in o.Select(kv => kv.Key).Where(k => string.Equals(k, "authorization", StringComparison.OrdinalIgnoreCase)).ToList())
                        o.Remove(key);
                    foreach (var (_, v) in o) Strip(v);
                    break;
                case JsonArray a:
                    foreach (var v in a) Strip(v);
                    break;
            }
        }
    }
}
