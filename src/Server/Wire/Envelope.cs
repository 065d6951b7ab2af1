using System.Buffers;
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

/// <summary>An answer's "data" that writes its JSON itself, with no tree of nodes made for it.</summary>
public interface IAnswerData
{
    void WriteTo(Utf8JsonWriter json);
}

/// <summary>Writes the answer envelope: "code", "message", "errors" and, on success, "data".</summary>
public static class Envelope
{
    public static Task Ok(HttpContext ctx, JsonNode? data) => Ok(ctx, new NodeData(data ?? new JsonObject()));

    public static Task Ok<T>(HttpContext ctx, T data) where T : class, IAnswerData =>
        Write(ctx, StatusCodes.Status200OK, Codes.Ok, "ok", [], data);

    /// <summary>A failure answer. "data" is left out so a caller that looks for it sees none.</summary>
    public static Task Error(HttpContext ctx, int code, string message, IEnumerable<string> errors, int httpStatus = 200) =>
        Write<NodeData>(ctx, httpStatus, code, message, errors, null);

    /// <summary>The JSON text of <paramref name="data"/> alone, written as in an answer.</summary>
    public static string Text<T>(T data) where T : IAnswerData
    {
        var (buffer, json) = Buffer();
        data.WriteTo(json);
        json.Flush();
        string text = Encoding.UTF8.GetString(buffer.WrittenSpan);
        if (buffer.Capacity > MaxKeptBuffer) kept = null;
        return text;
    }

    sealed class NodeData(JsonNode node) : IAnswerData
    {
        public void WriteTo(Utf8JsonWriter json) => node.WriteTo(json);
    }

    /// <summary>The envelope's JSON is written into a buffer of the thread's (its length goes into the header before
    /// the body), then copied into the response's pipe; the buffer is free again before anything is awaited.</summary>
    static Task Write<T>(HttpContext ctx, int status, int code, string message, IEnumerable<string> errors, T? data) where T : class, IAnswerData
    {
        ctx.Items[LogKey] = code;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var (buffer, json) = Buffer();
        json.WriteStartObject();
        json.WriteNumber("code", code);
        json.WriteString("message", message);
        json.WriteStartArray("errors");
        foreach (var e in errors) json.WriteStringValue(e);
        json.WriteEndArray();
        if (data != null)
        {
            json.WritePropertyName("data");
            data.WriteTo(json);
        }
        json.WriteEndObject();
        json.Flush();
        int length = buffer.WrittenCount;
        ctx.Response.ContentLength = length;
        var pipe = ctx.Response.BodyWriter;
        buffer.WrittenSpan.CopyTo(pipe.GetSpan(length));
        pipe.Advance(length);
        if (buffer.Capacity > MaxKeptBuffer) kept = null;
        return Flush(ctx);
    }

    // no cancellation: a flush to a client that went away completes by itself
    static async Task Flush(HttpContext ctx) => await ctx.Response.BodyWriter.FlushAsync();

    /// <summary>A buffer larger than this (a long answer) is not kept for the thread's next answer.</summary>
    const int MaxKeptBuffer = 64 * 1024;

    [ThreadStatic] static (ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Json)? kept;

    static (ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Json) Buffer()
    {
        if (kept is not { } k)
        {
            var buffer = new ArrayBufferWriter<byte>(1024);
            kept = k = (buffer, new Utf8JsonWriter(buffer));
        }
        k.Buffer.ResetWrittenCount();
        k.Json.Reset(k.Buffer);
        return k;
    }

    /// <summary>Key of the answer code in the request's items, for the request log.</summary>
    public const string LogKey = "pairlink.code";
}
