/*
 * Answers the game client's form posts: login, account data, cash-out options, currency uploads,
 * ad revenue, payout accounts and orders. Map ties each path to a handler, and Handle takes a
 * request through Check, the handler and the answer, so a handler starts only with a verified
 * signature and, guest login aside, a known player. Handlers validate their fields first, then
 * read or queue a database write, and refuse by throwing ApiException. Cash and coins move as
 * currency_change rows, and AddToBalance has to run in the same transaction so that the running
 * balance stays the sum of those rows.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Data.Common;
using Pairlink.Server.Wire;

namespace Pairlink.Server;

/// <summary>The game server: eight signed form posts.</summary>
public static class GameApi
{
    /// <summary>One checked request: its fields, and the account behind its session (0 for the guest login).</summary>
    sealed record Call(ServerState State, Fields Fields, long UserId, string Country, long Now, HttpContext Http);

    /// <summary>
    /// Client type under which Pay books the debit of a cash-out; the row also carries the order's
    /// id.
    /// </summary>
    public const string CashSource = "506";
    /// <summary>
    /// The order states are defined by PayoutOrders and only passed on here. Pay stores this one on
    /// a new order.
    /// </summary>
    public const int StatusPending = PayoutOrders.Pending;
    public const int StatusSettled = PayoutOrders.Settled;

    /// <summary>
    /// Only the guest login runs without a session, since it is the call that creates one.
    /// SyncCurrency returns Task&lt;Stored&gt; and not Task&lt;JsonNode&gt;, so its line binds to
    /// the generic Route overload, whose answer writes itself; the others take the JsonNode
    /// overload.
    /// </summary>
    public static void Map(Routes routes, ServerState state)
    {
        Route(routes, state, "/api/user/guest", session: false, GuestLogin);
        Route(routes, state, "/api/user/info", session: true, Info);
        Route(routes, state, "/api/configs", session: true, Configs);
        Route(routes, state, "/api/sync/currency", session: true, SyncCurrency);
        Route(routes, state, "/api/sync/otherAd", session: true, OtherAd);
        Route(routes, state, "/api/payout/order/list", session: true, OrderList);
        Route(routes, state, "/api/payout/payinfo", session: true, PayInfo);
        Route(routes, state, "/api/payout/pay", session: true, Pay);
    }

    static void Route(Routes routes, ServerState state, string path, bool session, Func<Call, Task<JsonNode>> handler) =>
        routes.Post(path, ctx => Handle(ctx, state, session, handler, Envelope.Ok));

    /// <summary>An endpoint whose answer writes itself (the upload's, made for every upload).</summary>
    static void Route<T>(Routes routes, ServerState state, string path, bool session, Func<Call, Task<T>> handler) where T : class, IAnswerData =>
        routes.Post(path, ctx => Handle(ctx, state, session, handler, (c, data) => Envelope.Ok(c, data)));

    /// <summary>
    /// The answer is written only after the handler has ended, so an exception from Check or the
    /// handler leaves with nothing of the answer sent. The two Route overloads differ only in the
    /// writer they pass in.
    /// </summary>
    static async Task Handle<T>(HttpContext ctx, ServerState state, bool session, Func<Call, Task<T>> handler, Func<HttpContext, T, Task> answer)
    {
        var call = await Check(ctx, state, session);
        var data = await handler(call);
        await answer(ctx, data);
    }

    /// <summary>Form, signature, timestamp and session, in that order.</summary>
    static async Task<Call> Check(HttpContext ctx, ServerState state, bool session)
    {
        // The raw values are kept beside the checked Fields because the signature is verified over
        // the form as it was read, while Fields collects the complaints about single values.
        var values = await FormBody.ReadAsync(ctx.Request);
        var fields = new Fields(values);

        // A request without a signature is turned away before anything else in the form is judged.
        if (!values.TryGetValue("signature", out var signature) || signature.Length == 0)
            throw new ApiException(Codes.BadSignature, "missing signature", "signature: required");
        long timestamp = fields.Integer("timestamp", 0);
        // Has to come before the timestamp is used: a field that failed its check must not reach
        // the window comparison.
        fields.ThrowIfInvalid();
        long now = state.Now;
        // A window of 0 or less turns the timestamp check off. Otherwise it works both ways: with
        // a window of 300 and a server time of 1000, timestamps 700 to 1300 pass, while 699 and
        // 1301 are refused as stale.
        int window = state.Settings.TimestampWindowSeconds;
        if (window > 0 && Math.Abs(now - timestamp) > window)
            throw new ApiException(Codes.StaleTimestamp, "timestamp out of range",
                $"timestamp: {timestamp} is more than {window} s away from the server time {now}");

        // Stays empty for the guest login, and it is this empty text that goes into the signature
        // check there.
        string token = "";
        if (session)
        {
            var header = ctx.Request.Headers.Authorization;
            if (header.Count == 0 || string.IsNullOrEmpty(header[0]))
                throw new ApiException(Codes.MissingToken, "not logged in", "Authorization: session token required");
            // With two headers it would be unclear which token the signature and the session
            // belong to, so more than one is refused instead of taking the first.
            if (header.Count > 1) throw new ApiException(Codes.BadToken, "invalid session", "Authorization: given more than once");
            token = header[0]!;
        }

        // The token is verified together with the form's values, so a signature made for one
        // session does not fit another. This comes before FindSession, which keeps a wrongly
        // signed request from costing a session lookup.
        if (!Signing.Verify(signature, values, token, state.Settings.SigningKey))
            throw new ApiException(Codes.BadSignature, "bad signature", "signature: does not match the request");

        // Without a session there is no player yet: user id 0 and an empty country. GuestLogin
        // finds both itself and must not use these two.
        if (!session) return new Call(state, fields, 0, "", now, ctx);
        var (userId, country) = FindSession(state, token, now);
        // Hands the player's id to the request log through the request's items; a request refused
        // earlier has no id there.
        ctx.Items[Ops.RequestLog.PlayerKey] = userId;
        return new Call(state, fields, userId, country, now, ctx);
    }

    /// <summary>
    /// The session table holds only this digest (64 lowercase hex digits), never the token itself.
    /// Login and lookup both have to go through this method, or a stored session would no longer be
    /// found.
    /// </summary>
    static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Finds the player behind a token, first in the session cache and then in the database. An
    /// unknown token and an expired one are both answered with BadToken, but with different texts.
    /// </summary>
    static (long UserId, string Country) FindSession(ServerState state, string token, long now)
    {
        // The cache reports an ended session as found and expired, so that case is refused here
        // without a query; only a token the cache does not have goes on to the database.
        if (state.Sessions.TryGet(token, now, out long cachedUser, out string cachedCountry, out bool expired))
            return expired ? throw SessionExpired() : (cachedUser, cachedCountry);
        using var c = state.Db.Open();
        using var cmd = c.Command("""
            SELECT s.user_id, s.expires_at, a.country FROM session s JOIN account a ON a.id = s.user_id
            WHERE s.token_hash = $h
            """, null, ("$h", HashToken(token)));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) throw new ApiException(Codes.BadToken, "invalid session", "Authorization: unknown session token");
        // NULL means a session without an end. The comparison below is then false, as a comparison
        // with null always is, and the session passes. An end of 1000 is already expired when now
        // is 1000, since the last valid second is 999.
        long? expiresAt = r.IsDBNull(1) ? null : r.GetInt64(1);
        if (expiresAt <= now) throw SessionExpired();
        var (userId, country) = (r.GetInt64(0), r.GetString(2));
        // Only a live session gets here. Its end is cached with it, so that later requests can be
        // refused from the cache once the time is up.
        state.Sessions.Add(token, userId, expiresAt, country);
        return (userId, country);
    }

    static ApiException SessionExpired() => new(Codes.BadToken, "session expired", "Authorization: session token expired");

    // ---- api/user/guest ----

    static async Task<JsonNode> GuestLogin(Call call)
    {
        // Logs a device in by its udid: the first login creates the account, later ones refresh
        // it, and each login makes a new session with a token of its own. Earlier sessions of the
        // account are left as they are.
        var f = call.Fields;
        f.AllowOnly("bundle_id", "udid", "client_id", "afid", "country", "version", "device_info");
        string bundleId = f.Text("bundle_id", maxLength: 128);
        string udid = f.Text("udid", maxLength: 128);
        long clientId = f.Integer("client_id");
        string afid = f.Text("afid", allowEmpty: true, maxLength: 128);
        string? clientCountry = f.OptionalText("country", maxLength: 8);
        long version = f.Integer("version", 0, int.MaxValue);
        string deviceInfo = f.Text("device_info", maxLength: 4096);
        // Adds its complaint only when the field is there and not empty, so that a missing or
        // empty device_info is not also reported as bad JSON.
        if (f.Has("device_info") && deviceInfo.Length > 0 && !IsJsonObject(deviceInfo))
            f.Fail("device_info: not the JSON text of an object");
        // All fields are read before this call, so one answer can name every faulty field, and
        // nothing below works with a value that failed.
        f.ThrowIfInvalid();

        var state = call.State;
        long now = call.Now;
        string day = state.Day(now);
        // The country that counts for limits and options comes from CountryFor. The one the client
        // sends is only stored, as client_country.
        string country = state.CountryFor(udid);
        // 32 random bytes give a token of 64 hex digits. It is returned to the client and kept in
        // the cache; the database gets its digest.
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        // A SessionSeconds of 0 or less makes sessions without an end, stored as NULL.
        long? expires = state.Settings.SessionSeconds > 0 ? now + state.Settings.SessionSeconds : null;

        // Declared outside the write because the seed, the payout chances and the session cache
        // need it afterwards. The work sets it on the writer's side, so it may be read only after
        // the await.
        long userId = 0;
        // Account, login day and session are stored in one transaction, so a token is handed out
        // only when its session and account are both on disk.
        var answer = await state.Db.WriteAsync((c, tx) =>
        {
            long createdAt, loginDays;
            using (var find = c.Command("SELECT id, created_at, last_login_day, login_days FROM account WHERE udid = $u", tx, ("$u", udid)))
            using (var r = find.ExecuteReader())
            {
                if (r.Read())
                {
                    userId = r.GetInt64(0);
                    createdAt = r.GetInt64(1);
                    // Counts the days with a login, not a streak: with 3 days so far, a second
                    // login on the same day leaves 3, and a login on any other day gives 4,
                    // however long the gap.
                    loginDays = r.GetInt64(3) + (r.GetString(2) == day ? 0 : 1);
                }
                else
                {
                    // 0 marks a device without an account and selects the INSERT below.
                    userId = 0;
                    createdAt = now;
                    loginDays = 1;
                }
            }
            // One parameter list serves both statements; each uses the ones it names. The INSERT
            // has no need of $id, and the UPDATE none of $udid.
            var ps = new (string, object?)[]
            {
                ("$udid", udid), ("$bundle", bundleId), ("$client", clientId), ("$afid", afid), ("$cc", clientCountry),
                ("$country", country), ("$version", version), ("$device", deviceInfo), ("$now", now), ("$day", day),
                ("$days", loginDays), ("$id", userId),
            };
            if (userId == 0)
            {
                // RETURNING gives the new account's id in the same statement; the login day and
                // the session below refer to it.
                userId = (long)c.Scalar("""
                    INSERT INTO account (udid, bundle_id, client_id, afid, client_country, country, version, device_info,
                                         created_at, last_login_at, last_login_day, login_days)
                    VALUES ($udid, $bundle, $client, $afid, $cc, $country, $version, $device, $now, $now, $day, $days)
                    RETURNING id
                    """, tx, ps)!;
            }
            else
            {
                // Everything the client reported is overwritten with the latest login's values.
                // The udid and created_at stay, so user_create_timestamp remains the time of the
                // first login.
                c.Exec("""
                    UPDATE account SET bundle_id = $bundle, client_id = $client, afid = $afid, client_country = $cc,
                        country = $country, version = $version, device_info = $device, last_login_at = $now,
                        last_login_day = $day, login_days = $days
                    WHERE id = $id
                    """, tx, ps);
            }
            // The day is stored here as a number, seconds divided by the length of a day, unlike
            // the text in last_login_day. A second login on the same day meets the existing row
            // and changes nothing.
            c.Exec("INSERT INTO login_day (user_id, day) VALUES ($u, $d) ON CONFLICT DO NOTHING", tx,
                ("$u", userId), ("$d", now / Ops.OpsQueries.DaySeconds));
            c.Exec("INSERT INTO session (token_hash, user_id, created_at, expires_at) VALUES ($h, $u, $now, $exp)", tx,
                ("$h", HashToken(token)), ("$u", userId), ("$now", now), ("$exp", expires));
            return new JsonObject
            {
                ["user_id"] = userId,
                ["authorization"] = token,
                ["country"] = country,
                ["country_code"] = state.Settings.CountryCodeOf(country),
                ["login_days"] = loginDays,
                ["user_create_timestamp"] = createdAt,
            };
        });
        // The seed is booked in the player's tables, which may be in another file than the account: in a write of its
        // own after the account's, at every login of a seeded device until it is booked, so a crash between the two
        // writes books it at the next login, and only once.
        if (state.Settings.BalanceSeeds.TryGetValue(udid, out var seed))
            await state.Db.WriteForPlayerAsync(userId, (c, tx) => SeedBalance(c, tx, state, seed, userId, now));
        // Read from the player's own tables after the writes above are committed, and added to the
        // answer here because the account's write may run on another file.
        using (var c = state.Db.OpenForPlayer(userId))
            answer["payout_chance"] = new JsonObject { ["config_total_payouts_chance"] = ChanceMap(c, null, state, userId, country) };
        // committed: the account's country as this login stored it, and its new session
        state.Sessions.SetCountry(userId, country);
        // Cached only now that the session is committed, so the cache never knows a session the
        // database lacks. The next request with this token then needs no query.
        state.Sessions.Add(token, userId, expires, country);
        return answer;
    }

    /// <summary>
    /// Text that does not parse gives false, and so does valid JSON of another kind, such as [1] or
    /// 5.
    /// </summary>
    static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Option id text -> payouts the account may still take, for the options of its country.</summary>
    static JsonObject ChanceMap(DbConnection c, DbTransaction? tx, ServerState state, long userId, string country)
    {
        // An option without a row has not been used yet and counts with its full number from the
        // settings: with 3 payouts and no row it gives 3, with a row of 2 it gives 2. Rows of
        // options that are not offered in this country are left out.
        var taken = new Dictionary<long, long>();
        using (var cmd = c.Command("SELECT cash_id, remaining FROM payout_chance WHERE user_id = $u", tx, ("$u", userId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) taken[r.GetInt64(0)] = r.GetInt64(1);
        var o = new JsonObject();
        foreach (var option in state.Settings.OptionsFor(country))
            o[option.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)] =
                taken.TryGetValue(option.Id, out var left) ? left : option.Payouts;
        return o;
    }

    // ---- api/user/info ----

    static Task<JsonNode> Info(Call call)
    {
        // The call takes no fields of its own. The country comes from the session, and the login
        // data from the account row.
        call.Fields.AllowOnly();
        call.Fields.ThrowIfInvalid();
        using var c = call.State.Db.Open();
        long createdAt, loginDays;
        // one command at a time on a connection: PostgreSQL runs no second one while a reader is open
        using (var cmd = c.Command("SELECT created_at, login_days FROM account WHERE id = $u", null, ("$u", call.UserId)))
        using (var r = cmd.ExecuteReader())
        {
            r.Read();
            (createdAt, loginDays) = (r.GetInt64(0), r.GetInt64(1));
        }
        return Task.FromResult<JsonNode>(new JsonObject
        {
            ["user_id"] = call.UserId,
            ["country"] = call.Country,
            ["login_days"] = loginDays,
            ["user_create_timestamp"] = createdAt,
            ["balance"] = BalanceNode(PlayerBalance(call.State, call.UserId)),
        });
    }

    // ---- api/configs ----

    static Task<JsonNode> Configs(Call call)
    {
        call.Fields.AllowOnly();
        call.Fields.ThrowIfInvalid();
        // Lists the options in the order the settings give them, for the country of the session
        // and not one named in the request.
        var cash = new JsonArray();
        foreach (var o in call.State.Settings.OptionsFor(call.Country)) cash.Add(OptionNode(o));
        return Task.FromResult<JsonNode>(new JsonObject { ["country"] = call.Country, ["cash"] = cash });
    }

    /// <summary>
    /// The number of payouts is not part of this answer; the client gets what is left for it from
    /// ChanceMap, at login and after each cash-out.
    /// </summary>
    static JsonObject OptionNode(CashOption o) => new()
    {
        ["id"] = o.Id,
        ["amount"] = o.Amount,
        ["in_type"] = o.InType,
        ["in_amount"] = o.InAmount,
        ["out_amount"] = o.OutAmount,
        ["method"] = o.Method,
    };

    // ---- balances ----

    /// <summary>Cash ("1") and coin ("2") balances: the sum of the account's currency changes, rounded to 2
    /// decimals. Read from the running totals, so the cost does not grow with the history.</summary>
    internal static (double Money, double Chips) PlayerBalance(ServerState state, long userId)
    {
        // A player without a balance row has booked nothing yet and is answered with 0 and 0.
        double money = 0, chips = 0;
        using var c = state.Db.OpenForPlayer(userId);
        using var cmd = c.Command("SELECT money, chips FROM balance WHERE user_id = $u", null, ("$u", userId));
        using var r = cmd.ExecuteReader();
        if (r.Read())
        {
            money = r.GetDouble(0);
            chips = r.GetDouble(1);
        }
        return Shown(money, chips);
    }

    /// <summary>A stored balance as it is answered: in cents, and never clamped (a balance below zero is a fault to
    /// see, not to hide; uploads refuse debits below zero).</summary>
    internal static (double Money, double Chips) Shown(double money, double chips) => (Math.Round(money, 2), Math.Round(chips, 2));

    /// <summary>Client type of the currency changes that book a seeded starting balance.</summary>
    public const string SeedClientType = "seed";

    /// <summary>Books the starting balance the settings give this device, as currency changes, unless the account has
    /// a balance row already: the seed makes that row (with amounts of 0 too), so the row marks it booked, and an
    /// account that has a balance without the seed has booked something since it was made and is not seeded after
    /// the fact. Gives whether it booked.</summary>
    static bool SeedBalance(DbConnection c, DbTransaction tx, ServerState state, BalanceSeed seed, long userId, long now)
    {
        // This test makes the seed safe to repeat: GuestLogin calls it at every login of a seeded
        // device, and from the second time on it ends here.
        if (c.Scalar("SELECT 1 FROM balance WHERE user_id = $u", tx, ("$u", userId)) is not null) return false;
        foreach (var (type, amount) in new[] { ("1", seed.Money), ("2", seed.Chips) })
        {
            // An amount of 0 gets no change row, but AddToBalance below still runs, so even a seed
            // of 0 and 0 leaves the balance row that marks it as booked.
            if (amount == 0) continue;
            c.Exec("""
                INSERT INTO currency_change (id, user_id, type, client_type, amount, created_at)
                VALUES ($newid, $u, $t, $ct, $a, $now)
                """, tx, RowIds.NewId(c, tx, "currency_change"), ("$u", userId), ("$t", type), ("$ct", SeedClientType),
                ("$a", amount), ("$now", now));
        }
        AddToBalance(c, tx, userId, seed.Money, seed.Chips);
        state.Log($"seeded the new account {userId} with money {seed.Money.ToString(System.Globalization.CultureInfo.InvariantCulture)}, chips {seed.Chips.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return true;
    }

    /// <summary>Adds to the player's running totals in the transaction that stores the changes; gives the new
    /// balance as it is answered.</summary>
    internal static (double Money, double Chips) AddToBalance(DbConnection c, DbTransaction tx, long userId, double money, double chips)
    {
        // The stored totals stay unrounded; only the value given back is rounded to cents.
        // Otherwise each booking would add its own rounding error to the balance.
        var (m, ch) = RunningTotals.AddToBalance(c, tx, userId, money, chips);
        return Shown(m, ch);
    }

    static JsonObject BalanceNode((double Money, double Chips) balance) =>
        new() { ["money"] = balance.Money, ["chips"] = balance.Chips };

    // ---- api/sync/currency ----

    internal sealed record Change(string Type, string ClientType, double Amount);

    /// <summary>
    /// Passed to BalanceList.Decode as the limit for one batch.
    /// </summary>
    public const int MaxChangesPerUpload = 10000;

    /// <summary>Header naming an upload: a repeat of a key is answered with the first answer and books nothing.
    /// Peers that leave it out are served as before.</summary>
    public const string IdempotencyHeader = "Idempotency-Key";
    public const int MaxIdempotencyKeyLength = 128;

    /// <summary>
    /// Takes a batch of currency changes in three steps: check the form, decode the list, and have
    /// StoreUpload check and store it as a whole. A refused batch is recorded through
    /// RefusedChanges and then answered with the refusal.
    /// </summary>
    static async Task<Stored> SyncCurrency(Call call)
    {
        var f = call.Fields;
        f.AllowOnly("type", "client_type", "amount", "balance_list");
        string type = f.Text("type", maxLength: 8);
        // Complains only about a value that is there and not empty, so a missing type is not
        // reported here as a wrong one.
        if (f.Has("type") && type.Length > 0 && type is not ("1" or "2")) f.Fail("type: must be \"1\" (cash) or \"2\" (coins)");
        string clientType = f.Text("client_type", maxLength: 16);
        double amount = f.Number("amount");
        string balanceList = f.Text("balance_list", maxLength: 4 * 1024 * 1024);
        string? key = IdempotencyKey(call.Http, f);
        f.ThrowIfInvalid();

        // The line below reads changes[0], so Decode has to give at least one change.
        var changes = BalanceList.Decode(balanceList, MaxChangesPerUpload);
        if (changes[0].Type != type || changes[0].ClientType != clientType)
            throw ApiException.Field("type, client_type: must be those of the first change in balance_list");
        // The digest covers the text as it was sent, not the decoded changes. A client that
        // repeats an upload therefore has to send the same text: the same changes written in
        // another way count as another batch. Without a key there is nothing to compare and no
        // digest.
        string? batchHash = key is null ? null : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(balanceList)));

        try
        {
            // The await has to stay inside the try: returning the task itself would let a refusal
            // pass the catch below.
            return await StoreUpload(call, type, clientType, amount, changes, key, batchHash);
        }
        catch (RefusedUploadException refused)
        {
            // Runs after the batch's write has ended, because that write is undone by the refusal
            // and would take these rows with it. It gets every refused change, while the answer
            // lists at most MaxReasons of them.
            await RefusedChanges.RecordAsync(call.State, call.UserId, call.Now, key, changes, refused.Changes);
            throw refused.Answer;
        }
    }

    /// <summary>What the writer gives back for a stored upload, and its answer: {"upload_id", "count", "balance"},
    /// written straight into the answer after the commit, off the writer's thread. A repeat gives its first answer as
    /// it is.</summary>
    sealed record Stored(long UploadId, long Count, (double Money, double Chips) Balance, JsonNode? FirstAnswer) : IAnswerData
    {
        public void WriteTo(Utf8JsonWriter json)
        {
            // A repeat is written out just as FirstAnswer rebuilt it; the other values of such a
            // record are 0 and are not used.
            if (FirstAnswer is not null)
            {
                FirstAnswer.WriteTo(json);
                return;
            }
            json.WriteStartObject();
            json.WriteNumber("upload_id", UploadId);
            json.WriteNumber("count", Count);
            json.WritePropertyName("balance");
            new BalanceText(Balance).WriteTo(json);
            json.WriteEndObject();
        }
    }

    /// <summary>A balance as it is answered and stored for a repeat: {"money", "chips"}.</summary>
    readonly record struct BalanceText((double Money, double Chips) Balance) : IAnswerData
    {
        public void WriteTo(Utf8JsonWriter json)
        {
            json.WriteStartObject();
            json.WriteNumber("money", Balance.Money);
            json.WriteNumber("chips", Balance.Chips);
            json.WriteEndObject();
        }
    }

    /// <summary>
    /// Checks and stores one batch in a single write for the player. There are three ways out: the
    /// batch is booked and its new balance returned, a repeated key gets its first answer, or an
    /// exception leaves nothing stored.
    /// </summary>
    static async Task<Stored> StoreUpload(Call call, string type, string clientType, double amount, List<Change> changes,
        string? key, string? batchHash)
    {
        // Built before the write is queued, so the work of rounding the amounts and checking each
        // source's limit does not hold up the writer.
        var batch = new CurrencyCheck.Batch(call.State.Settings.CurrencyLimits, call.Country, changes);
        // Taken from the time the request was checked, not the time the write runs, so a batch
        // that waits in the queue past midnight still counts for the day it arrived.
        string day = call.State.Day(call.Now);
        var stored = await call.State.Db.WriteForPlayerAsync(call.UserId, (c, tx) =>
        {
            // The check reads only the player's totals, so nothing is written before a refusal. A key already used
            // is found by the upload row's insert below (the key's unique index turns it away), so a new key costs
            // no lookup of its own; only a refused batch looks its key up first, as a repeat of an accepted upload
            // must still get its first answer.
            var verdict = CurrencyCheck.Run(c, tx, call.UserId, day, batch);
            if (verdict.Refusal is { } refused)
            {
                // An accepted upload may fail the check when it is repeated, for instance because
                // its own credits have since used up the daily limit. It is recognised by its key
                // and answered normally. If the key belongs to another batch, FirstAnswer throws
                // the conflict instead.
                if (key is not null && FirstAnswer(c, tx, call, key, batchHash!) is { } first) return new Stored(0, 0, default, first);
                call.State.Log(refused.LogLine);
                throw refused;
            }
            // Net sums of the batch, debits included: cash +5 and -2 with coins +10 give 3 and 10.
            // The daily limit needs the credits alone, which for the same batch are 5 and 10 and
            // come from verdict.Credits.
            double money = 0, chips = 0;
            foreach (var ch in changes)
                if (ch.Type == "1") money += ch.Amount;
                else chips += ch.Amount;
            // The row is written once, with what a repeat is answered: the balance after this batch (its id and
            // count are the row's own). The balance is the totals the check read plus the batch, added as the
            // balance's statement below adds them.
            var balance = Shown(verdict.Totals.Money + money, verdict.Totals.Chips + chips);
            // Without a key the upload cannot be repeated by name, so no answer is kept for it.
            string? answer = key is null ? null : Envelope.Text(new BalanceText(balance));
            // On a conflict DO NOTHING returns no row, Scalar gives null, and the batch is taken
            // as a repeat. The unique index leaves out rows without a key, so those do not
            // conflict there. This insert has to stay ahead of the balance, daily total and change
            // rows: a repeat returns here with none of them touched.
            if (c.Scalar("""
                    INSERT INTO currency_upload (id, user_id, type, client_type, amount, change_count, created_at, idempotency_key, batch_hash, answer)
                    VALUES ($newid, $u, $t, $ct, $a, $n, $now, $key, $hash, $answer) ON CONFLICT DO NOTHING RETURNING id
                    """, tx, RowIds.NewId(c, tx, "currency_upload"), ("$u", call.UserId), ("$t", type), ("$ct", clientType), ("$a", amount), ("$n", changes.Count),
                    ("$now", call.Now), ("$key", key), ("$hash", batchHash), ("$answer", answer)) is not long uploadId)
                return new Stored(0, 0, default, FirstAnswer(c, tx, call, key!, batchHash!)
                    ?? throw new InvalidOperationException("an upload's key conflicted but its row is not there"));
            // Gives the balance as it really stands after this booking; this value is what the
            // client gets, whatever was computed before the insert.
            var booked = AddToBalance(c, tx, call.UserId, money, chips);
            // Another server on the same database may have booked for this player since the totals were read.
            if (booked != balance && key is not null)
                c.Exec("UPDATE currency_upload SET answer = $answer WHERE id = $id", tx,
                    ("$answer", Envelope.Text(new BalanceText(booked))), ("$id", uploadId));
            // Only the credits are added, so a debit does not make room under the daily limit:
            // after +5 and -2 the day stands at 5.
            CurrencyCheck.AddToDay(c, tx, call.UserId, day, verdict.Credits);
            // The change rows refer to the upload by its id, so its row has to be there first.
            ChangeRows.Insert(c, tx, call.UserId, uploadId, call.Now, changes);
            return new Stored(uploadId, changes.Count, booked, null);
        });
        return stored;
    }

    /// <summary>
    /// Rebuilds the full answer of an upload from its row, with the same three keys that
    /// Stored.WriteTo writes for a new one.
    /// </summary>
    static JsonObject UploadAnswer(long uploadId, long count, JsonNode balance) =>
        new() { ["upload_id"] = uploadId, ["count"] = count, ["balance"] = balance };

    /// <summary>The header's key: visible ASCII, at most <see cref="MaxIdempotencyKeyLength"/> characters.</summary>
    static string? IdempotencyKey(HttpContext ctx, Fields f)
    {
        var values = ctx.Request.Headers[IdempotencyHeader];
        // null means the client sent no key, and the upload is then stored without protection
        // against repeats. A faulty header gives a text instead, but its complaint makes
        // ThrowIfInvalid in SyncCurrency stop the request before that text is used.
        if (values.Count == 0) return null;
        string key = values.Count == 1 ? values[0] ?? "" : "";
        // The range '!' to '~' is ASCII without the space and the control characters, so "a b" is
        // refused, as are an empty key and one of 129 characters.
        if (values.Count > 1) f.Fail($"{IdempotencyHeader}: given more than once");
        else if (key.Length is 0 or > MaxIdempotencyKeyLength || key.AsSpan().ContainsAnyExceptInRange('!', '~'))
            f.Fail($"{IdempotencyHeader}: 1 to {MaxIdempotencyKeyLength} visible ASCII characters");
        return key;
    }

    /// <summary>The stored answer of an upload already made under this key, or none. The same key naming another
    /// batch is refused: the client would otherwise take the first batch's answer for this one.</summary>
    static JsonNode? FirstAnswer(DbConnection c, DbTransaction tx, Call call, string key, string batchHash)
    {
        // The key is looked up together with the player, so two players may use the same key
        // without meeting each other's uploads.
        if (c.FirstRow("SELECT id, batch_hash, answer, change_count FROM currency_upload WHERE user_id = $u AND idempotency_key = $k",
                tx, ("$u", call.UserId), ("$k", key)) is not { } row)
            return null;
        var (id, answer, count) = (Convert.ToInt64(row[0]), (string)row[2]!, Convert.ToInt64(row[3]));
        // A row without a digest does not match either, since the digest passed in is never null
        // when there is a key.
        if (row[1] as string != batchHash)
            throw new ApiException(Codes.IdempotencyConflict, "upload id already used",
                $"{IdempotencyHeader}: already used by this player for another batch");
        call.State.Log($"upload {id} repeated by player {call.UserId}: answered with its first answer, nothing booked");
        // the stored answer is the balance; rows stored before that hold the whole answer
        var stored = JsonNode.Parse(answer)!;
        // A stored {"money":3,"chips":10} has no upload_id and is wrapped with the row's id and
        // count; an answer that already has one is returned unchanged.
        return stored["upload_id"] is null ? UploadAnswer(id, count, stored) : stored;
    }

    /// <summary>JSON as the client writes it: a key twice in one object is an error, not a silent choice.</summary>
    internal static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    // ---- api/sync/otherAd ----

    static Task<JsonNode> OtherAd(Call call)
    {
        // Stores one ad's revenue and answers with the player's total so far. This does not touch
        // the balance: revenue is only recorded.
        var f = call.Fields;
        f.AllowOnly("type", "network_id", "revenue", "ad_source");
        string type = f.Text("type", maxLength: 8);
        if (f.Has("type") && type.Length > 0 && type is not ("501" or "2001"))
            f.Fail("type: must be \"501\" (interstitial) or \"2001\" (rewarded)");
        string networkId = f.Text("network_id", maxLength: 128);
        // Revenue has to lie between 0 and one million, so a report cannot lower the total.
        double revenue = f.Number("revenue", 0, 1e6);
        string adSource = f.Text("ad_source", allowEmpty: true, maxLength: 128);
        f.ThrowIfInvalid();

        return call.State.Db.WriteAsync<JsonNode>((c, tx) =>
        {
            // The amount is kept twice: as a number for summing, and in revenue_text exactly as
            // the client wrote it.
            long id = (long)c.Scalar("""
                INSERT INTO ad_revenue (user_id, type, network_id, revenue, revenue_text, ad_source, created_at)
                VALUES ($u, $t, $n, $r, $rt, $s, $now) RETURNING id
                """, tx, ("$u", call.UserId), ("$t", type), ("$n", networkId), ("$r", revenue),
                ("$rt", f.All["revenue"]), ("$s", adSource), ("$now", call.Now))!;
            // Runs in the transaction of the insert above, so the new row is already counted: 0.25
            // stored before and 0.5 now give 0.75. Converted, not cast, so the result does not
            // depend on the number type the database hands back.
            double total = Convert.ToDouble(c.Scalar("SELECT COALESCE(SUM(revenue), 0) FROM ad_revenue WHERE user_id = $u", tx, ("$u", call.UserId)),
                System.Globalization.CultureInfo.InvariantCulture);
            return new JsonObject { ["id"] = id, ["total_revenue"] = total };
        });
    }

    // ---- api/payout/order/list ----

    public const int MaxPageSize = 100;

    /// <summary>
    /// Gives one page of the player's orders, highest id first, with the count of all of them. With
    /// a limit of 20, pages 0 and 1 start at the first order and page 3 skips 40. A page past the
    /// end is an empty list, not an error.
    /// </summary>
    static async Task<JsonNode> OrderList(Call call)
    {
        var f = call.Fields;
        f.AllowOnly("page", "limit");
        long page = f.Integer("page", 0, 1_000_000);
        long limit = f.Integer("limit", 1, MaxPageSize);
        f.ThrowIfInvalid();

        // Orders that are due are settled before the list is read, and the await makes sure this
        // is committed, so the page below already shows their new status. With AutoSettle off,
        // listing changes nothing.
        if (call.State.Settings.AutoSettle)
            await call.State.Db.WriteForPlayerAsync(call.UserId, (c, tx) =>
            {
                PayoutOrders.SettleDue(c, tx, call.UserId, call.Now, call.State.Settings.SettleStatus);
                // The write has to return something; the value is not used.
                return 0;
            });
        using var c = call.State.Db.OpenForPlayer(call.UserId);
        // Counts all orders of the player, not those of the page, so the client can work out how
        // many pages there are.
        long total = (long)c.Scalar("SELECT COUNT(*) FROM payout_order WHERE user_id = $u", null, ("$u", call.UserId))!;
        var rows = new JsonArray();
        // pages count from 1; page 0 is the first page too
        long offset = (Math.Max(page, 1) - 1) * limit;
        using (var cmd = c.Command(OrderSelect + " WHERE user_id = $u ORDER BY id DESC LIMIT $l OFFSET $o", null,
                   ("$u", call.UserId), ("$l", limit), ("$o", offset)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) rows.Add(OrderNode(r));
        return new JsonObject { ["total"] = total, ["page"] = page, ["limit"] = limit, ["data"] = rows };
    }

    /// <summary>
    /// OrderNode reads these columns by position, so a change to their order or number has to be
    /// made in both places.
    /// </summary>
    const string OrderSelect =
        "SELECT id, cash_id, payinfo_id, method, in_type, in_amount, out_amount, status, created_at, settled_at FROM payout_order";

    /// <summary>
    /// Shared by the order list and Pay, so an order looks the same in both answers. settled_at is
    /// null while the order has no settling time.
    /// </summary>
    static JsonObject OrderNode(DbDataReader r) => new()
    {
        ["id"] = r.GetInt64(0),
        ["cash_id"] = r.GetInt64(1),
        ["payinfo_id"] = r.GetInt64(2),
        ["method"] = r.GetString(3),
        ["in_type"] = r.GetString(4),
        ["in_amount"] = r.GetDouble(5),
        ["out_amount"] = r.GetDouble(6),
        ["status"] = (int)r.GetInt64(7),
        ["created_at"] = ServerState.TimeText(r.GetInt64(8)),
        ["settled_at"] = r.IsDBNull(9) ? null : ServerState.TimeText(r.GetInt64(9)),
    };

    // ---- api/payout/payinfo ----

    static Task<JsonNode> PayInfo(Call call)
    {
        // Saves a payout account and answers with all of the player's accounts, oldest first.
        // Number and name together identify an account; bank code, address, phone and remark may
        // be empty.
        var f = call.Fields;
        f.AllowOnly("payee_account_no", "payee_name", "bank_code", "address", "payee_phone", "remark");
        string account = f.Text("payee_account_no", maxLength: 128);
        string name = f.Text("payee_name", maxLength: 128);
        string bank = f.Text("bank_code", allowEmpty: true, maxLength: 64);
        string address = f.Text("address", allowEmpty: true, maxLength: 256);
        string phone = f.Text("payee_phone", allowEmpty: true, maxLength: 64);
        string remark = f.Text("remark", allowEmpty: true, maxLength: 512);
        f.ThrowIfInvalid();

        return call.State.Db.WriteAsync<JsonNode>((c, tx) =>
        {
            // Saving the same number and name again updates the existing row and keeps its id and
            // created_at, so orders that refer to the account stay valid. The same number under
            // another name is a new account.
            c.Exec("""
                INSERT INTO payinfo (user_id, payee_account_no, payee_name, bank_code, address, payee_phone, remark, created_at, updated_at)
                VALUES ($u, $acc, $name, $bank, $addr, $phone, $remark, $now, $now)
                ON CONFLICT (user_id, payee_account_no, payee_name) DO UPDATE SET
                    bank_code = excluded.bank_code, address = excluded.address, payee_phone = excluded.payee_phone,
                    remark = excluded.remark, updated_at = excluded.updated_at
                """, tx, ("$u", call.UserId), ("$acc", account), ("$name", name), ("$bank", bank), ("$addr", address),
                ("$phone", phone), ("$remark", remark), ("$now", call.Now));
            // Read in the same transaction, so the list already holds the account just saved.
            var list = new JsonArray();
            using (var cmd = c.Command("""
                SELECT id, payee_account_no, payee_name, bank_code, address, payee_phone, remark, created_at
                FROM payinfo WHERE user_id = $u ORDER BY id
                """, tx, ("$u", call.UserId)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    list.Add(new JsonObject
                    {
                        ["id"] = r.GetInt64(0),
                        ["payee_account_no"] = r.GetString(1),
                        ["payee_name"] = r.GetString(2),
                        ["bank_code"] = r.GetString(3),
                        ["address"] = r.GetString(4),
                        ["payee_phone"] = r.GetString(5),
                        ["remark"] = r.GetString(6),
                        ["created_at"] = ServerState.TimeText(r.GetInt64(7)),
                    });
            return list;
        });
    }

    // ---- api/payout/pay ----

    static Task<JsonNode> Pay(Call call)
    {
        // Exchanges balance for a payout order. The option, the method and the payout account are
        // checked before the write; the payouts left and the balance are checked inside it, where
        // the values they depend on are also changed.
        var f = call.Fields;
        f.AllowOnly("cash_id", "payinfo_id", "method");
        long cashId = f.Integer("cash_id", 1, int.MaxValue);
        long payInfoId = f.Integer("payinfo_id", 1);
        string method = f.Text("method", maxLength: 64);
        f.ThrowIfInvalid();

        var state = call.State;
        // Searches only the options of the session's country, so an id that exists elsewhere is
        // refused as unknown.
        var option = state.Settings.OptionsFor(call.Country).FirstOrDefault(o => o.Id == cashId)
            ?? throw new ApiException(Codes.UnknownOption, "no such cash-out option",
                $"cash_id: option {cashId} is not offered in {call.Country}");
        // The method is compared without regard to case, but the order stores the spelling from
        // the settings: a request for "BANK" against an offered "Bank" is stored as "Bank".
        var offered = option.Methods.FirstOrDefault(m => string.Equals(m, method, StringComparison.OrdinalIgnoreCase))
            ?? throw ApiException.Field($"method: \"{method}\" is not offered by option {cashId} ({option.Method})");

        // A payout account is never deleted nor given to another player, so it is checked before the order's write
        // (the order is written with the player's rows, which may be in another file than the payout accounts).
        using (var read = state.Db.Open())
            if (read.Scalar("SELECT user_id FROM payinfo WHERE id = $p", null, ("$p", payInfoId)) is not long ownerId || ownerId != call.UserId)
                throw new ApiException(Codes.UnknownPayInfo, "no such payout account", $"payinfo_id: {payInfoId} is not an account of this player");

        // Order, debit, balance and remaining payouts go into one transaction. An exception at any
        // step undoes them all, so no order exists without its debit, nor a debit without its
        // order.
        return state.Db.WriteForPlayerAsync<JsonNode>(call.UserId, (c, tx) =>
        {
            var left = c.Scalar("SELECT remaining FROM payout_chance WHERE user_id = $u AND cash_id = $c", tx,
                ("$u", call.UserId), ("$c", cashId));
            // No row means the option has not been used, so the settings' number applies. With 3
            // payouts the first cash-out finds 3 and stores 2, the third stores 0, and a fourth is
            // refused. Once a row exists it alone counts, even if the settings change.
            long remaining = left is long l ? l : option.Payouts;
            if (remaining <= 0)
                throw new ApiException(Codes.NoPayoutsLeft, "no payouts left for this option", $"cash_id: option {cashId} has no payouts left");

            // Of the totals only the balance is used here; a cash-out is no credit and leaves the
            // daily sums alone.
            var totals = RunningTotals.Read(c, tx, call.UserId, state.Day(call.Now));
            var (money, chips) = Shown(totals.Money, totals.Chips);
            double have = option.InType == "1" ? money : chips;
            // Both sides are rounded to cents, so a stored sum of 9.999999999 still pays a price
            // of 10. A balance equal to the price is enough and leaves 0.
            if (have < Math.Round(option.InAmount, 2))
                throw new ApiException(Codes.BalanceTooLow, "balance too low",
                    $"balance: {have.ToString(System.Globalization.CultureInfo.InvariantCulture)} is below the price {option.InAmount.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

            // The order comes first because the debit below carries its id. Its amounts are copied
            // from the option, so later changes to the settings do not alter it, and it falls due
            // SettleSeconds after the request.
            long orderId = (long)c.Scalar("""
                INSERT INTO payout_order (id, user_id, cash_id, payinfo_id, method, country, in_type, in_amount, out_amount, status,
                                          created_at, settle_at)
                VALUES ($newid, $u, $c, $p, $m, $country, $it, $ia, $oa, $status, $now, $settle) RETURNING id
                """, tx, RowIds.NewId(c, tx, "payout_order"), ("$u", call.UserId), ("$c", cashId), ("$p", payInfoId), ("$m", offered), ("$country", call.Country),
                ("$it", option.InType), ("$ia", option.InAmount), ("$oa", option.OutAmount), ("$status", StatusPending),
                ("$now", call.Now), ("$settle", call.Now + state.Settings.SettleSeconds))!;
            // The price is booked as a negative change in the option's currency, so the history of
            // changes still adds up to the balance.
            c.Exec("""
                INSERT INTO currency_change (id, user_id, order_id, type, client_type, amount, created_at)
                VALUES ($newid, $u, $o, $t, $ct, $a, $now)
                """, tx, RowIds.NewId(c, tx, "currency_change"), ("$u", call.UserId), ("$o", orderId), ("$t", option.InType), ("$ct", CashSource),
                ("$a", -option.InAmount), ("$now", call.Now));
            // Only the currency of the price moves: a price of 50 in cash adds -50 and 0, the same
            // price in coins 0 and -50.
            var balance = BalanceNode(AddToBalance(c, tx, call.UserId,
                option.InType == "1" ? -option.InAmount : 0, option.InType == "2" ? -option.InAmount : 0));
            // Creates the row at the first cash-out of an option and replaces its number at later
            // ones, with the count read at the start of this transaction less one.
            c.Exec("""
                INSERT INTO payout_chance (user_id, cash_id, remaining) VALUES ($u, $c, $r)
                ON CONFLICT (user_id, cash_id) DO UPDATE SET remaining = excluded.remaining
                """, tx, ("$u", call.UserId), ("$c", cashId), ("$r", remaining - 1));

            // The order is read back from its row so that the answer shows what was stored,
            // through the same OrderNode as the list. The transaction has to be passed along, as
            // the row is not committed yet.
            JsonObject order;
            using (var cmd = c.Command(OrderSelect + " WHERE id = $o", tx, ("$o", orderId)))
            using (var r = cmd.ExecuteReader())
            {
                r.Read();
                order = OrderNode(r);
            }
            // Called after the count was lowered and inside the same transaction, so the answer
            // already shows one payout less for this option.
            var chances = ChanceMap(c, tx, state, call.UserId, call.Country);
            return new JsonObject
            {
                ["balance"] = balance,
                ["order"] = order,
                ["payout_chance"] = new JsonObject { ["config_total_payouts_chance"] = chances },
            };
        });
    }
}
