using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pairlink.Server.Wire;

/// <summary>Answer codes. 0 is success; every other value is a failure with a message and reasons.</summary>
public static class Codes
{
    public const int Ok = 0;
    public const int BadField = 1001;
    public const int BadSignature = 1002;
    public const int MissingToken = 1003;
    public const int BadToken = 1004;
    public const int StaleTimestamp = 1005;
    public const int BadContentType = 1006;
    public const int IdempotencyConflict = 1007;
    public const int UnknownOption = 2001;
    public const int NoPayoutsLeft = 2002;
    public const int BalanceTooLow = 2003;
    public const int UnknownPayInfo = 2004;
    public const int AboveSourceLimit = 3001;
    public const int AboveDailyLimit = 3002;
    public const int BelowZero = 3003;
    public const int NotFound = 404;
    public const int MethodNotAllowed = 405;
    public const int Internal = 500;
}

/// <summary>A failure that ends a request with an error envelope.</summary>
public sealed class ApiException(int code, string message, params string[] errors) : Exception(message)
{
    public int Code { get; } = code;
    public IReadOnlyList<string> Errors { get; } = errors.Length > 0 ? errors : [message];

    public static ApiException Field(params string[] errors) => new(Codes.BadField, "invalid field", errors);
}

/// <summary>Writes the answer envelope: "code", "message", "errors" and, on success, "data".</summary>
public static class Envelope
{
    static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public static Task Ok(HttpContext ctx, JsonNode? data)
    {
        var o = new JsonObject
        {
            ["code"] = Codes.Ok,
            ["message"] = "ok",
            ["errors"] = new JsonArray(),
            ["data"] = data ?? new JsonObject(),
        };
        return Write(ctx, StatusCodes.Status200OK, o);
    }

    /// <summary>A failure answer. "data" is left out so a caller that looks for it sees none.</summary>
    public static Task Error(HttpContext ctx, int code, string message, IEnumerable<string> errors, int httpStatus = 200)
    {
        var list = new JsonArray();
        foreach (var e in errors) list.Add(e);
        var o = new JsonObject { ["code"] = code, ["message"] = message, ["errors"] = list };
        return Write(ctx, httpStatus, o);
    }

    static async Task Write(HttpContext ctx, int status, JsonObject o)
    {
        ctx.Items[LogKey] = o["code"]!.GetValue<int>();
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        byte[] body = Encoding.UTF8.GetBytes(o.ToJsonString(Options));
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>Key of the answer code in the request's items, for the request log.</summary>
    public const string LogKey = "pairlink.code";
}
