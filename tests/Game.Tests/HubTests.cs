/*
 * Checks the game's shared statics from the outside: device id derivation, the singleton hub and
 * its managers, the message bus and the settings asset. The test classes hold a GameFixture, and
 * since xUnit builds a new class instance per test case, a theory row also starts with fresh
 * statics, a fresh runtime and its own temp folder. Dispose hands the world back, which matters
 * because the code under test keeps its state in static members. The expected values are literals,
 * so a change in an id, a message name or a default shows up here first.
 */
using Engine;
using game;
using game.managers;

namespace Game.Tests;

public class GenerateIdTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Bytes are weighted by their index: "abc" gives 97*0 + 98*1 + 99*2 = 296, and with fromCode
    /// 8000 the sum 8296 supplies the leading digits of 82961321191. The result is then filled up
    /// or cut to wei digits. Being a long, it loses leading zeros, so "0456" comes back as 456.
    /// </summary>
    [Theory]
    [InlineData("abc", 8000, 11, 82961321191L)]
    [InlineData("abc", 0, 4, 2966L)]
    [InlineData("a", 7, 8, 78910111L)]      // one byte: sum 0, so the groups are 8, 9, 10, 11
    [InlineData("a", 0, 4, 456L)]           // "0" + "4" + "5" + "6"
    [InlineData("abcdefghij", 0, 3, 465L)]  // sum 4650 is already longer: cut to three digits
    public void DerivesTheIdFromTheWeightedByteSum(string values, long fromCode, int wei, long expected)
    {
        Assert.Equal(expected, DeviceTools.GenerateID(fromCode, wei, values));
        Assert.Equal(expected, StartUp.GenerateID(fromCode, wei, values));
    }

    /// <summary>
    /// Null values fall back to the device id, so "abc" set there gives the same numbers as "abc"
    /// passed in. The call without arguments matches fromCode 0 with wei 4, and a single argument
    /// is the wei, not the fromCode. The last assertion shows that the device id is looked at even
    /// when values are passed: without one the result is 0.
    /// </summary>
    [Fact]
    public void UsesTheDeviceIdWhenNoValuesAreGivenAndZeroWithoutOne()
    {
        DeviceTools.deviceUniqueIdentifier = "abc";
        Assert.Equal(82961321191L, DeviceTools.GenerateID(8000, 11, null));
        Assert.Equal(2966L, DeviceTools.GenerateID());
        Assert.Equal(DeviceTools.GenerateID(0, 6, null), DeviceTools.GenerateID(6));
        DeviceTools.deviceUniqueIdentifier = "";
        Assert.Equal(0, DeviceTools.GenerateID(8000, 11, "abc"));
    }

    /// <summary>
    /// Parts are added as whole numbers, not digit by digit: "2.10" gives 2 + 10 = 12 and "1.0.3"
    /// gives 1 + 0 + 3 = 4.
    /// </summary>
    [Theory]
    [InlineData("2.10", 12)]
    [InlineData("1.0.3", 4)]
    [InlineData("1.0.0", 1)]
    public void BundleVersionCodeSumsTheVersionParts(string version, int code)
    {
        fx.App.version = version;
        Assert.Equal(code, fx.App.bundleVersionCode);
    }

    /// <summary>
    /// The version is parsed when the code is read, not when it is set, so only the getter sits
    /// inside Assert.Throws. Splitting at the dots leaves "0-beta", which is no number.
    /// </summary>
    [Fact]
    public void BundleVersionCodeFailsOnANonNumericPart()
    {
        fx.App.version = "1.0-beta";
        Assert.Throws<FormatException>(() => fx.App.bundleVersionCode);
    }
}

public class SingleTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    [Fact]
    public void EveryManagerLivesOnOneSurvivingNode()
    {
        var app = Single<App>.Ins;
        var cache = Single<CacheManager>.Ins;
        Assert.Same(app, Single<App>.Ins);
        Assert.Same(app.node, cache.node);
        Assert.Equal("GlobelScriptObject", app.node.name);
        Assert.Same(fx.Runtime.PersistentRoot, app.node.parent);
    }

    /// <summary>
    /// Covers two ways an instance goes stale: its component is destroyed, or the whole runtime is
    /// replaced. EndFrame runs before the next read so that the destruction has been carried out.
    /// After Reset, fx.Runtime is a different object, so the parent is compared with the new
    /// persistent root.
    /// </summary>
    [Fact]
    public void ADestroyedOrReplacedInstanceIsMadeAgain()
    {
        var first = Single<App>.Ins;
        Node.Destroy(first);
        fx.Runtime.EndFrame();
        var second = Single<App>.Ins;
        Assert.NotSame(first, second);
        fx.Reset();
        Assert.NotSame(second, Single<App>.Ins);
        Assert.Same(fx.Runtime.PersistentRoot, Single<App>.Ins.node.parent);
    }

    /// <summary>
    /// The node is looked up by name before one is created, even when it hangs under the scene root
    /// instead of the persistent root.
    /// </summary>
    [Fact]
    public void AnExistingNodeOfThatNameIsUsed()
    {
        var holder = new Node("GlobelScriptObject");
        holder.SetParent(fx.Runtime.SceneRoot);
        Assert.Same(holder, Single<Loader>.Ins.node);
    }

    [Fact]
    public void HubDefaults()
    {
        var app = fx.App;
        Assert.Equal(("US", 86, 1.0, 10f, GameStatus.None, TestFun.Default), (app.country, app.country_code, app.multiple, app.maxUpLoadTime, app.gameStatus, app.testFun));
        Assert.Equal("com.tile.brisko.pair.match", app.bundle_Id);
        Assert.Equal("1.0.0", app.version);
        Assert.Null(app.authorization);
    }
}

public class MsgManagerTests : IDisposable
{
    private readonly GameFixture fx = new();
    /// <summary>
    /// Shared with the listeners, so it records the order of calls across all of them.
    /// </summary>
    private readonly List<string> calls = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Records its name before running onCall, so a listener that throws still appears in the list.
    /// Every use of Handle as an argument creates a new delegate, which is what lets these tests
    /// prove that MsgManager compares receiver and method, not delegate references.
    /// </summary>
    private sealed class Listener(List<string> calls, string name)
    {
        public Action<object>? onCall;
        public void Handle(object value)
        {
            calls.Add(name);
            onCall?.Invoke(value);
        }
    }

    /// <summary>
    /// Adding a again takes it out of [a, b] and appends it, giving [b, a]; it is neither called
    /// twice nor left in first place.
    /// </summary>
    [Fact]
    public void TheSameReceiverAndMethodIsHeldOnceAndMovesToTheEnd()
    {
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        MsgManager.AddMsg("m", a.Handle);
        MsgManager.AddMsg("m", b.Handle);
        MsgManager.AddMsg("m", a.Handle);
        MsgManager.SendMsg("m");
        Assert.Equal(["b", "a"], calls);
    }

    /// <summary>
    /// Removing through another Listener leaves a in place, because the method is the same but the
    /// receiver differs. Once the list for a name runs empty its key goes too. Sending to or
    /// removing from an unknown name and adding a null handler must neither throw nor create an
    /// entry.
    /// </summary>
    [Fact]
    public void AFreshDelegateUnregistersAndTheLastRemovalDropsTheEntry()
    {
        var a = new Listener(calls, "a");
        MsgManager.AddMsg("m", a.Handle);
        MsgManager.Remove("m", new Listener(calls, "other").Handle);
        Assert.Single(MsgManager.msgList["m"]);
        MsgManager.Remove("m", a.Handle);
        Assert.False(MsgManager.msgList.ContainsKey("m"));
        MsgManager.SendMsg("m");
        MsgManager.Remove("never", a.Handle);
        MsgManager.AddMsg("m", null);
        Assert.Empty(calls);
        Assert.False(MsgManager.msgList.ContainsKey("m"));
    }

    /// <summary>
    /// Handlers receive the params array as one object and must cast it to object[]. A send without
    /// arguments delivers an empty array, not null, so handlers can check its length directly.
    /// </summary>
    [Fact]
    public void ListenersGetTheParameterArrayItself()
    {
        object? got = null;
        MsgManager.AddMsg("CashOutStatusChange", v => got = v);
        MsgManager.SendMsg("CashOutStatusChange", 3, 2);
        Assert.Equal(new object[] { 3, 2 }, (object[])got!);
        MsgManager.SendMsg("CashOutStatusChange");
        Assert.Empty((object[])got!);
    }

    /// <summary>
    /// Delivery walks the live list by index. While b runs at index 1, [a, b, c] becomes [b, c,
    /// late]; the walk goes on at index 2 and calls late, passing over c, which now sits at index
    /// 1.
    /// </summary>
    [Fact]
    public void RemovingDuringDeliveryShiftsTheListAndAddingIsCalledInTheSameDelivery()
    {
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        var c = new Listener(calls, "c");
        var late = new Listener(calls, "late");
        b.onCall = _ =>
        {
            MsgManager.Remove("m", a.Handle); // an earlier entry: c moves into b's position and is skipped
            MsgManager.AddMsg("m", late.Handle);
        };
        MsgManager.AddMsg("m", a.Handle);
        MsgManager.AddMsg("m", b.Handle);
        MsgManager.AddMsg("m", c.Handle);
        MsgManager.SendMsg("m");
        Assert.Equal(["a", "b", "late"], calls);
    }

    /// <summary>
    /// SendMsg swallows the exception, or the test itself would fail at the first send. The
    /// throwing listener stays registered, so the second send reaches all three once it no longer
    /// throws.
    /// </summary>
    [Fact]
    public void AThrowingListenerStopsTheRestOfThatDeliveryOnly()
    {
        var a = new Listener(calls, "a");
        var bad = new Listener(calls, "bad") { onCall = _ => throw new InvalidOperationException("boom") };
        var c = new Listener(calls, "c");
        MsgManager.AddMsg("gameAddGold", a.Handle);
        MsgManager.AddMsg("gameAddGold", bad.Handle);
        MsgManager.AddMsg("gameAddGold", c.Handle);
        MsgManager.SendMsg("gameAddGold");
        Assert.Equal(["a", "bad"], calls);
        calls.Clear();
        bad.onCall = null;
        MsgManager.SendMsg("gameAddGold");
        Assert.Equal(["a", "bad", "c"], calls);
    }

    [Fact]
    public void RemoveAllDropsEveryListener()
    {
        MsgManager.AddMsg("m", new Listener(calls, "a").Handle);
        MsgManager.AddMsg("m", new Listener(calls, "b").Handle);
        MsgManager.RemoveAll("m");
        MsgManager.SendMsg("m");
        Assert.Empty(calls);
    }
}

public class GameSettingAssetTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Reads the fixture's copy of the shipped asset. The message names matter because senders and
    /// listeners meet only through these strings. The PropConst numbers come from that class, not
    /// from the loaded object.
    /// </summary>
    [Fact]
    public void TheShippedAssetHoldsEveryTable()
    {
        var s = GameSetting.Load();
        Assert.Equal(("Config/Game/", "Config/Level/level", "Atlas/"), (s.conf_Dir, s.conf_Level_Path, s.atlas_Dir));
        Assert.Equal("Prefab/Modules/GameHall", s.prefab.Game_Hall);
        Assert.Equal("Prefab/Item/TileItem1", s.prefab.Game_Symbol_Prefab1);
        Assert.Equal("Prefab/Theme7/GamePrefab", s.prefab.Game_Prefab_7);
        Assert.Equal("Prefab/Modules/Withdraw", s.prefab.Game_CashOut);
        Assert.Equal(("gameAddGold", "gameAddMoney", "gameAddLevel", "WatchAd", "see_ad_complete"),
            (s.gameMsg.AddGold, s.gameMsg.AddMoney, s.gameMsg.AddLevel, s.gameMsg.WatchAd, s.gameMsg.SeeAdComplete));
        Assert.Equal("Prefab/Effect/GameDollarTip", s.effect.DollarTips);
        Assert.Equal(("background", "wheel"), (s.sound.BG, s.sound.Wheel));
        Assert.Equal((10000, 20000, 30000), (PropConst.Reset, PropConst.Tips, PropConst.Hide));
    }

    /// <summary>
    /// A null text stands for a deleted file; other rows overwrite the fixture's copy. The second
    /// row is valid JSON with one field filled, and the error must name a field that is absent. In
    /// all cases the message has to carry the file name as well as the reason.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{\"conf_Dir\":\"Config/Game/\"}", "'conf_Level_Path'")]
    [InlineData("{ broken", "is not valid")]
    public void AMissingOrIncompleteAssetIsAnErrorNamingIt(string? text, string part)
    {
        var path = Path.Combine(fx.ResourceRoot, "GameSetting.json");
        if (text == null) File.Delete(path);
        else File.WriteAllText(path, text);
        var e = Assert.Throws<GameDataException>(GameSetting.Load);
        Assert.Contains("GameSetting.json", e.Message);
        Assert.Contains(part, e.Message);
    }
}
