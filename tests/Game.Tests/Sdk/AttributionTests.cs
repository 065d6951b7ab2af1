/*
 * Checks how the attribution answer decides between organic and non-organic players and starts the
 * login requests. Fakes for attribution, ads and transport take the place of the real services, so
 * a test reports a status and then reads the flags, the requests sent and the log. The first
 * report with a status leads to the admin login and then to the guest login, while later reports
 * change just the flags.
 */
using game;
using game.managers;
using game.Net;

namespace Game.Tests;

public class AttributionTests : IDisposable
{
    private readonly NetWorld w = new();
    private readonly FakeAttribution attribution = new();
    private readonly FakeAdNetwork ads = new();

    public AttributionTests()
    {
        // Both factories must be set before Start, because the SDKs make their services from them
        // during initialisation.
        w.fx.Use(() =>
        {
            AppFlyerSDK.SdkFactory = _ => attribution;
            MaxAdSDK.NetworkFactory = _ => ads;
        });
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// ProInit has to come before Init. The app's own completion handlers are passed in, so a
    /// report runs on into the real login sequence.
    /// </summary>
    private AppFlyerSDK Start()
    {
        var sdk = Single<SDK>.Ins;
        sdk.ProInit();
        sdk.Init(w.App.SDKComplete, w.App.MAXADComplete);
        return sdk.dotManager!.appFlyerSDK!;
    }

    /// <summary>
    /// The comparison is exact and case-sensitive: "organic" in lower case counts as non-organic,
    /// and so does an empty status. Until a report arrives the player counts as organic.
    /// </summary>
    [Theory]
    [InlineData("Organic", true)]
    [InlineData("organic", false)]
    [InlineData("Non-organic", false)]
    [InlineData("", false)]
    public void OnlyTheExactTextOrganicIsOrganic(string status, bool organic)
    {
        var af = Start();
        Assert.True(af.isOrganic);
        attribution.Report(status);
        Assert.Equal((organic, !organic), (af.isOrganic, af.isNotOrganic));
        Assert.Equal("af-123", Single<SDK>.Ins.SDKData!.afId);
    }

    /// <summary>
    /// The two flags are not opposites under the switch. With isOrganic set and "Non-organic"
    /// reported both are true, since isNotOrganic still follows the report; the reverse pair makes
    /// both false.
    /// </summary>
    [Theory]
    [InlineData(TestFun.isOrganic, "Non-organic", true, true)]
    [InlineData(TestFun.isNotOrganic, "Organic", false, false)]
    public void TheTestSwitchOverridesIsOrganicButNotIsNotOrganic(TestFun fun, string status, bool organic, bool notOrganic)
    {
        w.App.testFun = fun;
        var af = Start();
        attribution.Report(status);
        Assert.Equal((organic, notOrganic), (af.isOrganic, af.isNotOrganic));
    }

    [Fact]
    public void DataWithoutStatusChangesNothingAndASecondReportDoesNotLogInAgain()
    {
        var af = Start();
        // Neither a dictionary without a status nor a null one may start the login, hence no
        // request after settling.
        af.OnConversionDataSuccess(new Dictionary<string, object?> { ["campaign"] = "x" });
        af.OnConversionDataSuccess(null);
        w.Settle();
        Assert.Empty(w.transport.To("api/login"));
        attribution.Report("Non-organic");
        w.Settle();
        attribution.Report("Organic");
        w.Settle();
        // Leaves three seconds for a repeated login to show itself before the requests are
        // counted.
        w.fx.Run(3f);
        Assert.True(af.isOrganic);
        Assert.Single(w.transport.To("api/login"));
        Assert.Single(w.transport.To("api/user/guest"));
        Assert.Single(w.fx.Lines, l => l.EndsWith("<<<<<<<AppFlyer初始化完成>>>>>>"));
        Assert.Single(w.fx.Lines, l => l.EndsWith(".........SDK初始化完成.............."));
        Assert.Equal(["game_start", "game_enter"], attribution.events.Select(e => e.name));
        Assert.Equal("12345", attribution.events[1].values["UserId"]);
    }

    [Fact]
    public void AFailedAdminLoginStillStartsTheGameLogin()
    {
        // A null reply stands for a failed request. Just the admin login fails; the other
        // addresses get a successful empty answer.
        w.transport.reply = r => r.url.EndsWith("api/login", StringComparison.Ordinal) ? null : """{"code":0,"data":{}}""";
        Start();
        attribution.Report("Non-organic");
        w.Settle();
        w.Settle();
        Assert.Single(w.transport.To("api/user/guest"));
        Assert.Equal("af-123", FakeTransport.Field(w.transport.To("api/user/guest")[0], "afid"));
    }

    /// <summary>
    /// The text after "adid:" is taken as it is, even when empty. Another prefix, or "adid" without
    /// its colon, leaves the starting value "none".
    /// </summary>
    [Theory]
    [InlineData("adid:", "")]
    [InlineData("adid:38400000-8cf0-11bd-b23e-10b96e40000d", "38400000-8cf0-11bd-b23e-10b96e40000d")]
    [InlineData("token:abc", "none")]
    [InlineData("adid", "none")]
    public void TheAndroidAnswerSetsTheAdvertisingIdOnlyForAdid(string msg, string adid)
    {
        var bridge = new Engine.Node("Bridge").AddComponent<BaseSDK>();
        bridge.FromAndroid(msg);
        Assert.Equal(adid, bridge.adid);
    }

    /// <summary>
    /// Arguments are read as alternating names and values, and the number 5 is turned into the text
    /// "5".
    /// </summary>
    [Fact]
    public void GetParamsPairsTheValues() =>
        Assert.Equal(new Dictionary<string, string> { ["level"] = "5", ["name"] = "x" }, AppFlyerSDK.GetParams("level", 5, "name", "x"));
}
