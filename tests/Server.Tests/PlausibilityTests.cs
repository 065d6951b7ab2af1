using System.Globalization;
using System.Text.Json.Nodes;
using Pairlink.Server;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>A valid signature says nothing about the amount: credits are held against their source's largest
/// prize and the player's daily limit, with the shipped limits.</summary>
public class PlausibilityTests
{
    public static TheoryData<string, string, double, int> Refused => new()
    {
        // type, client_type, amount, expected code
        { "1", "508", 1e12, 3001 },     // the reproduced +1e12 cash
        { "1", "508", 0.26, 3001 },     // just above the largest pair prize in cash
        { "2", "501", 151, 3001 },      // above the largest level coin reward
        { "1", "506", 1, 3001 },        // the cash-out source never credits
        { "1", "999", 0.01, 3001 },     // a source that does not exist
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_credit_above_its_sources_limit_is_refused_logged_with_the_player_and_stores_nothing(
        string type, string clientType, double amount, int code)
    {
        await using var s = await StartAsync(ShippedLimits);
        var (token, userId) = await s.Login();
        var a = await s.Upload(token, ("1", "508", 0.25), (type, clientType, amount));
        AssertCode(code, a);
        Assert.StartsWith("balance_list[1]", (string)a["errors"]![0]!);
        Assert.Equal(0, s.Count("currency_change"));
        Assert.Contains(s.Log, l => l.Contains($"player {userId} refused"));
    }

    [Fact]
    public async Task The_largest_prizes_pass_in_every_country_with_float_noise()
    {
        await using var s = await StartAsync(o =>
        {
            ShippedLimits(o);
            o.CountryOverrides["indo"] = "ID";
        });
        var (us, _) = await s.Login("us");
        AssertOk(await s.Upload(us, ("1", "508", 0.25), ("1", "501", 4), ("2", "505", 1500), ("1", "505", 3.0000000000000004)));
        var (id, _) = await s.Login("indo");
        AssertOk(await s.Upload(id, ("1", "508", 0.25 * 15000 + 4.5e-13), ("1", "501", 60000)));
    }

    [Fact]
    public async Task Credits_past_the_daily_limit_are_refused_by_index_until_the_next_day()
    {
        await using var s = await StartAsync(o =>
        {
            ShippedLimits(o);
            o.CurrencyLimits.PerDay = new AmountLimit { Cash = 10, Coins = 1000 };
        });
        var (token, _) = await s.Login();
        AssertOk(await s.Upload(token, ("1", "501", 4), ("1", "501", 4)));
        var a = await s.Upload(token, ("1", "508", 0.25), ("1", "501", 4), ("2", "501", 100), ("1", "508", 0.25));
        AssertCode(3002, a);
        Assert.Equal(["balance_list[1]"], a["errors"]!.AsArray().Select(e => ((string)e!)[..15]));
        // the rest of the batch fits, and a new day starts from nothing
        AssertOk(await s.Upload(token, ("1", "508", 0.25), ("2", "501", 100), ("1", "508", 0.25)));
        s.Clock.Advance(TimeSpan.FromDays(1));
        AssertOk(await s.Upload(token, ("1", "501", 4), ("1", "501", 4)));
        var money = (double)(await s.Post("api/user/info", token))["data"]!["balance"]!["money"]!;
        Assert.Equal(16.5, money);
    }

    [Fact]
    public async Task Debits_are_checked_against_the_running_balance_in_batch_order()
    {
        await using var s = await StartAsync(ShippedLimits);
        var (token, _) = await s.Login();
        // spend after earning in the same batch is fine; spending first is not
        AssertOk(await s.Upload(token, ("2", "508", 20), ("2", "507", -20)));
        var a = await s.Upload(token, ("2", "507", -5), ("2", "508", 20));
        AssertCode(3003, a);
        Assert.StartsWith("balance_list[0]", (string)a["errors"]![0]!);
        Assert.Equal(2, s.Count("currency_change"));
    }

    /// <summary>The shipped limits are derived from the reward tables: every prize any table can pay passes.
    /// A table tuned above its source's limit fails here instead of refusing real players' prizes.</summary>
    [Fact]
    public void The_shipped_limits_cover_every_prize_of_the_shipped_reward_tables()
    {
        var limits = ServerSettings.Defaults().CurrencyLimits;
        var largest = ShippedPrizes.Largest(ShippedPrizes.ConfigFolder());
        Assert.NotEmpty(largest);
        foreach (var ((source, type), amount) in largest)
        {
            var l = limits.PerChange[source];
            Assert.True((type == "1" ? l.Cash : l.Coins) >= amount, $"source {source} type {type}: prize {amount} above its limit");
        }
        Assert.True(limits.PerDay.Cash >= largest.Where(kv => kv.Key.Type == "1").Max(kv => kv.Value) * 100);
        Assert.True(limits.PerDay.Coins >= largest.Where(kv => kv.Key.Type == "2").Max(kv => kv.Value) * 100);
    }
}

/// <summary>Reads the largest prize per source and currency from the game's shipped reward tables.</summary>
static class ShippedPrizes
{
    public static string ConfigFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pairlink.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Game", "Resources", "Config", "Game");
    }

    /// <summary>(source, "1" cash in base units / "2" coins) -> the largest prize.</summary>
    public static Dictionary<(string Source, string Type), double> Largest(string folder)
    {
        var result = new Dictionary<(string, string), double>();
        void Add(string source, JsonNode? kind, double amount)
        {
            // reward kinds: 1 coins, 2 cash (the wire's types are the other way round)
            string? type = (int?)kind switch { 1 => "2", 2 => "1", _ => null };
            if (type is null) return;
            result[(source, type)] = Math.Max(result.GetValueOrDefault((source, type)), amount);
        }
        IEnumerable<JsonNode> Rows(string name) =>
            new[] { name, name + "Organic" }.SelectMany(n => JsonNode.Parse(File.ReadAllText(Path.Combine(folder, n + ".json")))!.AsArray()!)!;
        static double Upper(JsonNode? range) => double.Parse(((string)range!).Split('-')[^1], CultureInfo.InvariantCulture);
        static double Num(JsonNode? n) => double.Parse(n!.ToJsonString().Trim('"'), CultureInfo.InvariantCulture);

        foreach (var r in Rows("LevelReward")) Add("501", r["type"], Upper(r["reward"]));
        foreach (var r in Rows("RemovePrize")) Add("508", r["type1"], Upper(r["reward"]));
        foreach (var r in Rows("SignIn")) Add("505", r["rtype"], Num(r["num"]));
        foreach (var (table, source) in new[] { ("Turntable", "502"), ("FlipPlacard", "503"), ("Scratch", "504") })
            foreach (var r in Rows(table))
            {
                Add(source, r["type1"], Num(r["reward1"]));
                Add(source, r["type2"], Num(r["reward2"]));
            }
        // forced prizes of the n-th play: type 1 wheel, 2 flip cards, 3 scratch cards
        foreach (var r in Rows("Prize"))
        {
            string source = (int)r["type"]! switch { 1 => "502", 2 => "503", _ => "504" };
            Add(source, r["rtype"], Math.Max(Upper(r["reward1"]), Upper(r["reward2"])));
        }
        return result;
    }
}
