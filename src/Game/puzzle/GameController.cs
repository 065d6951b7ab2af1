using System.Globalization;
using System.Numerics;
using Engine;
using game.managers;
using game.Net;

namespace game;

/// <summary>
/// Runs a level around the match rules: pays each linked pair's prize, places bubbles that open the prize
/// wheel, fills the flip-card bar, keeps the board playable, and hands the level reward to the settlement.
/// Also reports the coin, cash and level milestones.
/// </summary>
public sealed class GameController
{
    /// <summary>Shuffles tried in a row before the board is left to the shuffle prop.</summary>
    public const int MaxReshuffles = 30;

    private static GameController? _Ins;
    public static GameController Ins => _Ins ??= new GameController();

    /// <summary>Forgets the instance (a new run of the game).</summary>
    public static void Reset() => _Ins = null;

    public int levelDotmax;
    private GameView? _view;
    public List<LevelRewardConfig> levelRewards = new();
    public List<FlipPlacardNumConfig> flipPlacardNumConfigs = new();
    public FlipPlacardNumConfig? flipPlacardNumConfig;
    public int[] goldlist;
    public int[] moneyList;
    public int bubbleCount;
    public string bubbleStr;
    public int bubblelimit;
    public int maxWheelLimitCount;
    public int clearUpCount;
    public Dictionary<int, BubbleItem> bubblelist = new();
    public int FlipCardlimit;

    public GameView? view => _view;

    public GameController()
    {
        levelDotmax = GlobalSettings.Int("game.dot.level");
        goldlist = Milestones(GlobalSettings.Text("game.dot.gold"));
        moneyList = Milestones(GlobalSettings.Text("game.dot.money"));
        bubbleStr = GlobalSettings.Text("game.tile.clearup.limit");
        bubblelimit = GlobalSettings.Int("game.tile.bubble.limit");
        maxWheelLimitCount = GlobalSettings.Int("game.turntable.limit.count");
        FlipCardlimit = GlobalSettings.Int("game.flip.placard.day.limit.count");
    }

    private static int[] Milestones(string text) =>
        string.IsNullOrEmpty(text) ? [] : text.Split(',').Select(GameTools.ToInt32).ToArray();

    private static App app => Single<App>.Ins;
    private static UserData user => Single<App>.Ins.userData;
    private static GameSetting setting => SettingAsset.Get();
    private static DotManager? Dots => Single<SDK>.HasInstance ? Single<SDK>.Ins.dotManager : null;

    // ---------------------------------------------------------------- a level starts

    public void Init(GameView? gameView)
    {
        _view = gameView;
        app.gameStatus = GameStatus.Game;
        InitMsg();
        InitData();
        // A fresh deal can leave no pair that links; the player has not seen it yet, so shuffle quietly.
        CheckClearUpItem(announce: false);
    }

    public void InitMsg()
    {
        var msg = setting.gameMsg;
        MsgManager.AddMsg(msg.Link_Complete, OnLinkComplete);
        MsgManager.AddMsg(msg.Game_Level_Complete, OnGameLevelComplete);
        MsgManager.AddMsg(msg.AddGold, OnGameGoldChange);
        MsgManager.AddMsg(msg.AddMoney, OnGameMoneyChange);
    }

    public void InitData()
    {
        levelRewards = PlayerKind.Rows<LevelRewardConfig, LevelRewardOrganicConfig>();
        flipPlacardNumConfigs = ConfigManager.Ins.GetConfigList<FlipPlacardNumConfig>() ?? new List<FlipPlacardNumConfig>();
        flipPlacardNumConfig = GetFlipPlacardNext();
        if (flipPlacardNumConfig != null) _view?.SetSliderValue(user.fexp / (float)Exp(flipPlacardNumConfig), true);
    }

    private static int Exp(FlipPlacardNumConfig row) => Math.Max(1, row.exp);

    public FlipPlacardNumConfig? GetFlipPlacardNext()
    {
        var next = user.flipCardCount + 1;
        return flipPlacardNumConfigs.Find(r => (r.count ?? "").Contains('>') || GameTools.ToInt32(r.count) == next);
    }

    public LevelRewardConfig? GetLevelRewardConfig(string balance) => levelRewards.Find(r => r.balance == balance);

    public BubbleItem? GetBubbleItem(int x, int y)
    {
        foreach (var bubble in bubblelist.Values)
            if (bubble.x == x && bubble.y == y && !bubble.isDestroyed && Node.Alive(bubble.node)) return bubble;
        return null;
    }

    // ---------------------------------------------------------------- a link

    public void OnLinkComplete(object value)
    {
        // The prize and the flip-card bar are saved at once, in one write of the store for the whole link.
        using var save = Engine.Storage.Prefs.IsOpen ? Engine.Storage.Prefs.Batch() : null;
        clearUpCount += 1;
        Single<AudioManager>.Ins.PlaySound(setting.sound.Connect, null);
        var line = (value as object[])?.FirstOrDefault() as DrawLineView ?? value as DrawLineView;
        int ax = line?.a?.x ?? -1, ay = line?.a?.y ?? -1, bx = line?.b?.x ?? -1, by = line?.b?.y ?? -1;
        CheckReward(line);
        TriggerTurntable(ax, ay, bx, by);
        TriggerFlipCard();
        CheckClearUpItem();
    }

    public void CheckReward(DrawLineView? line)
    {
        var a = line?.a;
        if (line == null || a == null || string.IsNullOrEmpty(a.reward)) return;
        var bounds = a.reward.Split('-');
        var L = bounds[0];
        var H = bounds.Length > 1 ? bounds[1] : bounds[0];
        MDebug.Log("--CheckReward-a-->" + a.reward);
        var r = GameTools.RangeDobleStr(L, H, 2);
        MDebug.Log("--CheckReward--->" + r.ToString(CultureInfo.InvariantCulture));
        switch (a.type1)
        {
            case 1:
            {
                int lo = GameTools.ToInt32(L), hi = GameTools.ToInt32(H);
                var gold = hi > lo ? GameTools.Range(lo, hi) : lo;
                user.AddGold(gold, "508");
                DollarEffect(line, gold, 1);
                break;
            }
            case 2:
            {
                // Booked in whole cents: the multiplied draw carries float noise otherwise.
                var money = Math.Round(r * app.multiple, 2, MidpointRounding.AwayFromZero);
                if (money <= 0) break;
                user.AddMoney(money, "508", false);
                DollarEffect(line, money, 2);
                break;
            }
            case 3:
                user.AddProp(GameTools.ToInt32(r.ToString(CultureInfo.InvariantCulture)), a.number);
                break;
            case 4:
                user.AddStrength(a.number, 0);
                break;
        }
    }

    /// <summary>The floating label on one of the two tiles and the icon flying to the top bar. It only shows a
    /// prize that is already booked: leaving the level or closing the game during the flight loses nothing.</summary>
    public void DollarEffect(DrawLineView line, double reward, int type)
    {
        Single<AudioManager>.Ins.PlaySound(setting.sound.Coin, null);
        var tile = GameTools.Range(0, 2) == 0 ? line.a : line.b;
        tile ??= line.a ?? line.b;
        var target = type == 2 ? _view?.top?.moneyRect : _view?.top?.goldRect;
        if (tile == null || target?.node.parent == null || !Node.Alive(target.node)) return;
        var layer = Single<UIManager>.Ins.Getlayer((int)UILayerIndex.UILayer);
        var start = GameTools.ConvertlPoint(tile.node, layer);
        var tip = Pool.Ins.GetgameObject(GameDollarTipView.PoolName, setting.effect.DollarTips, layer);
        if (tip != null)
        {
            tip.SetActive(true);
            tip.Rect.position = start;
            (tip.GetComponent<GameDollarTipView>() ?? tip.AddComponent<GameDollarTipView>()).SetData(tile, reward, start, type);
        }
        var fly = Single<FlyManager>.Ins;
        fly.parent = layer.Rect;
        fly.ExplodeAndFly(new Vector2(start.X, start.Y), target, type, 0, 1, 0.5f, null, null);
    }

    // ---------------------------------------------------------------- bubbles and the prize wheel

    public void InitBubble()
    {
        if (user.turntableCount >= maxWheelLimitCount) return;
        if (bubblelist.Count >= bubblelimit) return;
        if (bubbleCount == 0) bubbleCount = DrawBubbleCount();
        if (app.testFun == TestFun.Wheel) bubbleCount = 1;
        if (clearUpCount < bubbleCount) return;
        var map = Single<GameLogic>.Ins.map;
        if (map.GetCount() < 2)
        {
            bubbleCount = 1;
            return;
        }
        clearUpCount = 0;
        bubbleCount = 0;
        var tile = map.GetRandomTile();
        if (tile == null || bubblelist.ContainsKey(tile.id)) return;
        CreateBubble(tile);
    }

    private int DrawBubbleCount()
    {
        var parts = (bubbleStr ?? "").Split('-');
        if (parts.Length < 2) return Math.Max(1, GameTools.ToInt32(parts[0]));
        int lo = GameTools.ToInt32(parts[0]), hi = GameTools.ToInt32(parts[1]);
        return hi > lo ? GameTools.RangeStr(bubbleStr!, '-') : Math.Max(1, lo);
    }

    public BubbleItem? CreateBubble(TileItem parent)
    {
        var n = Pool.Ins.GetgameObject("CreateBubble", setting.prefab.GameTile_Bubble_Effect, parent.node);
        if (n == null) return null;
        n.name = "BubbleItem";
        n.SetActive(true);
        var bubble = n.GetComponent<BubbleItem>() ?? n.AddComponent<BubbleItem>();
        bubble.x = parent.x;
        bubble.y = parent.y;
        bubble.id = parent.id;
        bubble.ResetPosition();
        bubblelist[parent.id] = bubble;
        return bubble;
    }

    public void TriggerTurntable(int ax, int ay, int bx, int by)
    {
        InitBubble();
        var first = GetBubbleItem(ax, ay);
        var second = GetBubbleItem(bx, by);
        if (first == null && second == null) return;
        Burst(first);
        Burst(second);
        Views.OpenQuietly<TurntableView>();
    }

    /// <summary>A link's line starts to draw between <paramref name="a"/> and <paramref name="b"/>: when the link
    /// will burst a bubble, the prize wheel opens as the line ends, so its atlas is decoded on a worker meanwhile.</summary>
    public void OnLinkDrawing(TileItem a, TileItem b)
    {
        if (GetBubbleItem(a.x, a.y) != null || GetBubbleItem(b.x, b.y) != null) Single<AtlasManager>.Ins.PrepareWheel();
    }

    private void Burst(BubbleItem? bubble)
    {
        if (bubble == null) return;
        bubblelist.Remove(bubble.id);
        Node.Destroy(bubble.node);
    }

    // ---------------------------------------------------------------- flip cards

    public void TriggerFlipCard()
    {
        var test = app.testFun == TestFun.FlipCard;
        if (!test && FlipCardlimit < user.flipCardCount) return;
        if (flipPlacardNumConfig == null) return;
        user.fexp += 1;
        var x = user.fexp / (float)Exp(flipPlacardNumConfig);
        _view?.SetSliderValue(x, true);
        if (test || x >= 1f)
        {
            user.fexp = 0;
            _view?.SetSliderValue(0f, true);
            flipPlacardNumConfig = GetFlipPlacardNext();
            Views.OpenQuietly<FlipPlacardView>();
        }
        user.Save();
    }

    // ---------------------------------------------------------------- keeping the board playable

    /// <summary>Shuffles until a pair can be linked, at most <see cref="MaxReshuffles"/> times; a board on
    /// which no shuffle helped is left to the shuffle prop. When <paramref name="announce"/> is set the toast
    /// shows when the board was shuffled. Returns the number of shuffles.</summary>
    public int CheckClearUpItem(bool announce = true)
    {
        var logic = Single<GameLogic>.Ins;
        if (!HasEqualPair(logic.mapList)) return 0;
        var shuffles = 0;
        var points = linkScratch;
        while (true)
        {
            logic.TipTile(ref points, false);
            if (logic.tipsList[0] != null) break;
            if (shuffles >= MaxReshuffles)
            {
                MDebug.Warning("No arrangement found that links after " + shuffles + " shuffles; the board is left to the shuffle prop.");
                break;
            }
            logic.Refresh();
            shuffles++;
        }
        if (shuffles > 0 && announce)
            Single<TipsManager>.Ins.Show(Single<LanguageManager>.Ins.GetKeyValue("game.tips1.text"), null, null,
                TipsType.Default, 2, (int)UILayerIndex.SpecialLayer);
        return shuffles;
    }

    // The turn points the search writes while it looks for a pair that links, kept: it runs at every link.
    private TileItem?[] linkScratch = new TileItem?[2];

    // Kinds seen by HasEqualPair, kept: it runs at every link.
    private readonly HashSet<int> seenKinds = new();

    private bool HasEqualPair(List<TileItem>? tiles)
    {
        if (tiles == null) return false;
        var seen = seenKinds;
        seen.Clear();
        foreach (var t in tiles)
        {
            if (t == null || t.isDestroyed || t.linking || t.type == 0) continue;
            if (!seen.Add(t.type)) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- the end of the level

    public void OnGameLevelComplete(object value)
    {
        if (app.isClickHome) return;
        Single<AtlasManager>.Ins.PrepareLobby();
        user.AddLevel(1);
        Single<AudioManager>.Ins.PlaySound(setting.sound.Cross, null);
        var goldRow = GetLevelRewardConfig("-1");
        var gold = goldRow == null ? 0 : Draw(goldRow.reward);
        var moneyRow = GetLevelRewardConfig(app.GetRealBalance());
        var money = moneyRow == null ? 0 : Draw(moneyRow.reward);
        var settlement = Views.Open<SettlementView>();
        if (settlement != null)
        {
            settlement.onFinish = OnClickCollect;
            settlement.SetData(money * app.multiple, gold);
        }
        else
        {
            // No settlement screen: the reward is booked at once and the play screen closes.
            OnClickCollect(money * app.multiple, gold);
        }
        if (levelDotmax >= user.level) Dots?.AddDot("level_N", user.level, true);
    }

    private static double Draw(string? reward)
    {
        var parts = (reward ?? "").Split('-');
        return GameTools.RangeDobleStr(parts[0], parts.Length > 1 ? parts[1] : parts[0], 2);
    }

    public void OnClickCollect(double money, double gold)
    {
        bubblelist.Clear();
        user.AddGold(gold, "501");
        user.AddMoney(money, "501", false);
        Single<SkinManager>.Ins.Hide();
        if (user.level == 3 && user.signIn <= 0)
            Views.OpenQuietly<SignInView>();
    }

    // ---------------------------------------------------------------- milestones

    public void OnGameGoldChange(object value) => ReportMilestones("token_N", user.gold, goldlist);

    public void OnGameMoneyChange(object value) => ReportMilestones("coin_N", user.money, moneyList);

    private static void ReportMilestones(string name, double balance, int[] milestones)
    {
        if (balance <= 0 || Dots is not { } dots) return;
        foreach (var t in milestones)
            if (!dots.HasDot(name, t) && balance >= t) dots.AddDot(name, t, true);
    }
}
