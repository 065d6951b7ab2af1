/*
 * Checks the bytes and headers that Envelope writes when answers of very different sizes follow
 * one another. Each case pairs a call to Envelope with the text that Expected builds on its own
 * through JsonObject, and Answer runs the call on a fresh context and captures the result. Since
 * buffers are reused, the order of the cases is part of the test.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Pairlink.Server.Wire;

namespace Server.Tests;

/// <summary>The answer envelope's bytes, written one answer after another on the same thread (which reuses its
/// buffer): each is the JSON text of its own envelope alone, with its length in the header.</summary>
public class EnvelopeTests
{
    /// <summary>
    /// The body is replaced by a MemoryStream because that of a DefaultHttpContext discards what is
    /// written to it.
    /// </summary>
    static async Task<(string Body, long? Length, string? Type, int Status)> Answer(Func<HttpContext, Task> write)
    {
        var ctx = new DefaultHttpContext();
        var body = new MemoryStream();
        ctx.Response.Body = body;
        await write(ctx);
        return (Encoding.UTF8.GetString(body.ToArray()), ctx.Response.ContentLength, ctx.Response.ContentType, ctx.Response.StatusCode);
    }

    static string Expected(int code, string message, string[] errors, JsonNode? data)
    {
        var o = new JsonObject { ["code"] = code, ["message"] = message, ["errors"] = new JsonArray([.. errors.Select(e => (JsonNode)e)]) };
        // Data is left out when null, as in an error answer, whereas Ok with null data must give
        // an empty object. A JsonNode can have one parent only, so the cases build a second copy
        // for this call instead of sharing a node.
        if (data != null) o["data"] = data;
        return o.ToJsonString();
    }

    /// <summary>Data that writes itself, as the upload's answer does.</summary>
    sealed class Written(long id, double money) : IAnswerData
    {
        /// <summary>
        /// Writes one complete JSON value, as it lands where the envelope puts its data. The
        /// property order must match the JsonObject it is compared with, since the texts are
        /// compared as they stand.
        /// </summary>
        public void WriteTo(System.Text.Json.Utf8JsonWriter json)
        {
            json.WriteStartObject();
            json.WriteNumber("upload_id", id);
            json.WriteNumber("money", money);
            json.WriteEndObject();
        }
    }

    [Fact]
    public async Task Answers_in_turn_carry_nothing_of_the_one_before()
    {
        // Eight characters repeated 20,000 times give 160,000, with quotes, markup, a control
        // character and non-ASCII letters to escape. Coming first, it leaves a long text that the
        // short answers after it could pick up by mistake.
        string longText = string.Concat(Enumerable.Repeat("<&>\"é北\u0001 ", 20_000));
        var answers = new (Func<HttpContext, Task> Write, string Expected, int Status)[]
        {
            (c => Envelope.Ok(c, new JsonObject { ["text"] = longText, ["n"] = 0.1 + 0.2 }),
                Expected(0, "ok", [], new JsonObject { ["text"] = longText, ["n"] = 0.1 + 0.2 }), 200),
            (c => Envelope.Ok(c, new JsonObject { ["upload_id"] = 7L, ["balance"] = new JsonObject { ["money"] = 1.25, ["chips"] = -3.0 } }),
                Expected(0, "ok", [], new JsonObject { ["upload_id"] = 7L, ["balance"] = new JsonObject { ["money"] = 1.25, ["chips"] = -3.0 } }), 200),
            (c => Envelope.Ok(c, null), Expected(0, "ok", [], new JsonObject()), 200),
            (c => Envelope.Error(c, Codes.BadField, "invalid field", ["a: \"x\" <b>", "c"]),
                Expected(Codes.BadField, "invalid field", ["a: \"x\" <b>", "c"], null), 200),
            (c => Envelope.Error(c, Codes.NotFound, "no such endpoint", [], 404), Expected(Codes.NotFound, "no such endpoint", [], null), 404),
            (c => Envelope.Ok(c, new JsonArray(1, 2)), Expected(0, "ok", [], new JsonArray(1, 2)), 200),
            (c => Envelope.Ok(c, new Written(9, 0.1 + 0.2)), Expected(0, "ok", [], new JsonObject { ["upload_id"] = 9L, ["money"] = 0.1 + 0.2 }), 200),
        };
        // The list is run twice so that the long answer also follows short ones.
        foreach (var (write, expected, status) in answers.Concat(answers))
        {
            var (body, length, type, got) = await Answer(write);
            Assert.Equal(expected, body);
            // The header counts bytes and not characters, so it is checked against the UTF-8 size.
            Assert.Equal(Encoding.UTF8.GetByteCount(body), length);
            Assert.Equal("application/json; charset=utf-8", type);
            Assert.Equal(status, got);
            // a text made between two answers takes nothing from them either
            Assert.Equal("""{"upload_id":-1,"money":1E+300}""", Envelope.Text(new Written(-1, 1e300)));
        }
    }
}
