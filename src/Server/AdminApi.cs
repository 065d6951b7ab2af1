/*
 * Records each valid login or event post as one database row and answers with the new row's id.
 * Map binds both routes to Handle, which checks the content type, parses the body and passes a
 * JsonMembers reader to Login or EventRecord. These read all their members first, then call
 * ThrowIfInvalid, so one reply can list several mistakes and nothing is written for a bad post.
 * What they return goes back to the client through Envelope.Ok.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Net.Http.Headers;
using Pairlink.Server.Wire;

namespace Pairlink.Server;

/// <summary>The admin server: two unsigned JSON posts that record analytics logins and events.</summary>
public static class AdminApi
{
    public static void Map(Routes routes, ServerState state)
    {
        routes.Post("/api/login", ctx => Handle(ctx, state, Login));
        routes.Post("/api/event_record", ctx => Handle(ctx, state, EventRecord));
    }

    /// <summary>Whether a Content-Type declares JSON: "application/json" or a type with the "+json" suffix, any case
    /// and parameters (ASP.NET Core's own test, kept here because its assembly would load for this one call).</summary>
    internal static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && (type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase) || type.Suffix.Equals("json", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Errors leave as ApiException; cancellation through RequestAborted is not caught here and
    /// passes on to the caller.
    /// </summary>
    static async Task Handle(HttpContext ctx, ServerState state, Func<ServerState, JsonMembers, Task<JsonNode>> handler)
    {
        if (!IsJson(ctx.Request.ContentType))
            throw new ApiException(Codes.BadContentType, "JSON post expected", "Content-Type must be application/json");
        JsonDocument doc;
        // Both failures arrive as JsonException, so only the message text tells a repeated member
        // from broken syntax; without the word "duplicate" in it the reply falls back to "not
        // JSON".
        try { doc = await JsonDocument.ParseAsync(ctx.Request.Body, GameApi.Strict, ctx.RequestAborted); }
        catch (JsonException e) { throw ApiException.Field(e.Message.Contains("duplicate", StringComparison.OrdinalIgnoreCase)
            ? "body: a member is given more than once" : "body: not JSON"); }
        // the duplicate check reads every member name; one that is not valid UTF-16 ends up here
        catch (InvalidOperationException) { throw ApiException.Field("body: holds text that is not valid (a lone surrogate)"); }
        // The document must outlive the handler, because JsonMembers reads from its buffers and
        // JsonElement fails once it is disposed.
        using (doc)
        {
            // The member lookups in JsonMembers throw InvalidOperationException on anything but an
            // object, so a body such as [1] or null has to stop here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ApiException.Field("body: not a JSON object");
            var data = await handler(state, new JsonMembers(doc.RootElement));
            await Envelope.Ok(ctx, data);
        }
    }

    static Task<JsonNode> Login(ServerState state, JsonMembers m)
    {
        m.AllowOnly("appsflyer_id", "bundle_id", "idfa", "timestamp", "nonce", "version");
        string afId = m.Text("appsflyer_id", allowEmpty: true);
        string bundleId = m.Text("bundle_id");
        string idfa = m.Text("idfa", allowEmpty: true);
        long timestamp = m.Integer("timestamp");
        string nonce = m.Text("nonce", allowEmpty: true);
        string version = m.Text("version", allowEmpty: true);
        // Failed reads above left "" or 0 in their variables; this call keeps those placeholders
        // out of the table.
        m.ThrowIfInvalid();

        // Read once, so the stored received_at and the returned server_time are the same value.
        long now = state.Now;
        return state.Db.WriteAsync<JsonNode>((c, tx) =>
        {
            long id = (long)c.Scalar("""
                INSERT INTO bi_login (appsflyer_id, bundle_id, idfa, timestamp, nonce, version, received_at)
                VALUES ($af, $b, $idfa, $ts, $nonce, $v, $now) RETURNING id
                """, tx, ("$af", afId), ("$b", bundleId), ("$idfa", idfa), ("$ts", timestamp), ("$nonce", nonce),
                ("$v", version), ("$now", now))!;
            return new JsonObject { ["id"] = id, ["server_time"] = now };
        });
    }

    static Task<JsonNode> EventRecord(ServerState state, JsonMembers m)
    {
        m.AllowOnly("event_type", "event_name", "duration", "appsflyer_id", "bundle_id", "timestamp", "nonce");
        string type = m.Text("event_type");
        // Text gives "" after noting its own error, so the length test keeps a missing event_type
        // from being reported twice. The match is case-sensitive: "reward" fails.
        if (type.Length > 0 && type is not ("REWARD" or "INTER")) m.Fail("event_type: must be \"REWARD\" or \"INTER\"");
        string name = m.Text("event_name");
        long duration = m.Integer("duration");
        string afId = m.Text("appsflyer_id", allowEmpty: true);
        string bundleId = m.Text("bundle_id");
        long timestamp = m.Integer("timestamp");
        string nonce = m.Text("nonce", allowEmpty: true);
        m.ThrowIfInvalid();

        long now = state.Now;
        return state.Db.WriteAsync<JsonNode>((c, tx) =>
        {
            long id = (long)c.Scalar("""
                INSERT INTO bi_event (event_type, event_name, duration, appsflyer_id, bundle_id, timestamp, nonce, received_at)
                VALUES ($t, $n, $d, $af, $b, $ts, $nonce, $now) RETURNING id
                """, tx, ("$t", type), ("$n", name), ("$d", duration), ("$af", afId), ("$b", bundleId), ("$ts", timestamp),
                ("$nonce", nonce), ("$now", now))!;
            return new JsonObject { ["id"] = id };
        });
    }

    /// <summary>Typed readers over the members of a JSON object, collecting every reason like the form reader.</summary>
    sealed class JsonMembers(JsonElement root)
    {
        readonly List<string> errors = [];

        /// <summary>
        /// Names are compared exactly: "Nonce" is reported as unknown, and the missing "nonce" as
        /// required as well.
        /// </summary>
        public void AllowOnly(params string[] names)
        {
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(names, Name(p)) < 0) errors.Add($"{Name(p)}: unknown member");
        }

        /// <summary>A member name; one that is not valid UTF-16 (a lone surrogate escape) reads as a marker.</summary>
        static string Name(JsonProperty p)
        {
            try { return p.Name; }
            catch (InvalidOperationException) { return "(a name that is not valid text)"; }
        }

        /// <summary>
        /// Notes at most one error per call and then returns "". With allowEmpty the member must
        /// still be present and a string, so null fails either way. Accepted text comes back
        /// untrimmed.
        /// </summary>
        public string Text(string name, bool allowEmpty = false, int maxLength = 256)
        {
            if (!root.TryGetProperty(name, out var v)) { errors.Add($"{name}: required"); return ""; }
            if (v.ValueKind != JsonValueKind.String) { errors.Add($"{name}: must be a JSON string"); return ""; }
            string s;
            try { s = v.GetString()!; }
            catch (InvalidOperationException) { errors.Add($"{name}: not valid text (a lone surrogate)"); return ""; }
            if (!allowEmpty && string.IsNullOrWhiteSpace(s)) { errors.Add($"{name}: must not be empty"); return ""; }
            // Length counts UTF-16 units: 256 passes, 257 fails, and a character outside the basic
            // plane counts as two.
            if (s.Length > maxLength) { errors.Add($"{name}: longer than {maxLength} characters"); return ""; }
            return s;
        }

        /// <summary>
        /// 5 and -5 pass; "5" in quotes, 1.5 and numbers beyond 64 bits are noted as errors and
        /// read as 0.
        /// </summary>
        public long Integer(string name)
        {
            if (!root.TryGetProperty(name, out var v)) { errors.Add($"{name}: required"); return 0; }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
            { errors.Add($"{name}: must be a whole JSON number"); return 0; }
            return n;
        }

        public void Fail(string error) => errors.Add(error);

        /// <summary>
        /// Call it after the last read or Fail, since errors added later would go unreported.
        /// </summary>
        public void ThrowIfInvalid()
        {
            if (errors.Count > 0) throw ApiException.Field([.. errors]);
        }
    }
}
