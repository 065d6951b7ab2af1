using System.Numerics;
using Engine;
using Engine.Templating;
using Engine.UI;
using game.managers;

namespace game;

/// <summary>A pair on its way out: the two tiles and the turn points of the path found between them.</summary>
public sealed class DispelItem
{
    public TileItem?[] outPoints = new TileItem?[2];
    public TileItem? a;
    public TileItem? b;

    public DispelItem() { }
    public DispelItem(TileItem a) { this.a = a; }
    public DispelItem(TileItem a, TileItem b) { this.a = a; this.b = b; }
}

/// <summary>
/// The match rules: taps become pair selections, two tiles of one type link when a path of at most three
/// straight segments joins them through open cells (the border ring included), hints, the pair-removing
/// prop, the link lines, and the end of the level. Announces "Link_Complete" and "Game_Level_Complete".
/// </summary>
public sealed class GameLogic : Single<GameLogic>
{
    public LineRenderer? lineRenderer;
    public Node? content;
    public MapConfig? mapConfig;
    private MapFactory? _map;
    public List<TileItem>? mapList;
    public TileItem?[] tipsList = new TileItem?[2];
    public int row;
    public int col;
    public bool isGameOver;
    public DispelItem? last;
    public List<DispelItem> tempList = new();

    public MapFactory map => _map ??= new MapFactory(TakeLevelsReadAhead());

    private Task<GameLevel>? levelsAhead;

    /// <summary>What opening the next level needs, made while the lobby shows so that the frame that opens it
    /// does less: the level file parsed on a worker, the next board's suite drawn and its symbols' atlas decoding
    /// on the atlas worker, the play screen's and the tile's templates read and readied on a worker (with the code the level's
    /// opening runs compiled ahead, the first time), and once they are, in a later frame, the first tile made and
    /// waiting in the tiles' pool (the board is copied from it). A level opened before that frame is built as
    /// without it, and the tile is then not made. The level looks and plays the same.</summary>
    public void PrepareNextLevel()
    {
        ReadLevelsAhead();
        if (map.DrawNextSuite() is { } suite) AtlasManager.PrepareSuite(suite);
        var skins = Single<SkinManager>.Ins;
        var templates = new[] { SkinManager.PlayScreenPath(Single<App>.Ins.userData?.skinId ?? 0), skins.GetSkinItemRender() };
        var ready = TemplateWarmUp.Prepare(templates);
        codeWarmedUp ??= Task.Run(WarmUpLevelOpening);
        var preparation = ++preparations;
        var runtime = Runtime.Current;
        void PoolFirstTile()
        {
            if (preparation == preparations) map.PoolFirstTile(Single<UIManager>.Ins.Getlayer((int)UILayerIndex.UILayer));
        }
        nextLevelPrepared = runtime == null ? ready : ready.ContinueWith(_ => runtime.MainThread.Post(PoolFirstTile), TaskScheduler.Default);
        if (runtime == null) PoolFirstTile();
    }

    /// <summary>Ends when the last preparation has readied the templates and, with a runtime, handed the first tile
    /// to the main thread (made at its next frame, if still wanted).</summary>
    internal Task? nextLevelPrepared { get; private set; }

    // Counts the preparations and the boards built: a preparation's last step is left out once either came after it.
    private int preparations;

    // The code is compiled once (a later call finds it compiled, at little cost, but needs no worker for it).
    private Task? codeWarmedUp;

    /// <summary>Compiles, on a worker, the code that the lobby's start button runs to open a level, beside the
    /// components of the play screen's and the tile's templates (see <see cref="CodeWarmUp"/>), copies a symbol row
    /// once, as the deal does for every pair (the first copy makes the JSON reader's accessors of the record), and
    /// makes the countdown's minute texts.</summary>
    private static void WarmUpLevelOpening()
    {
        Type[] types =
        [
            .. CodeWarmUp.ScreenOpening, typeof(Engine.Storage.PreferenceStore), typeof(UserData), typeof(CacheManager),
            typeof(GameHallView), typeof(SkinManager), typeof(GameLogic), typeof(MapFactory), typeof(LevelData),
            typeof(GameController), typeof(TileGrid), typeof(Cell), typeof(LinkTurns), typeof(AnimManager), typeof(TimeUnits),
        ];
        // The path search, generic over the grid it reads.
        var paths = new[] { nameof(BoardPaths.Straight), nameof(BoardPaths.Once), nameof(BoardPaths.Twice) }
            .Select(name => typeof(BoardPaths).GetMethod(name)!.MakeGenericMethod(typeof(TileGrid)));
        CodeWarmUp.Compile(types, paths);
        GameTools.CopyTo<SymbolTypeConfig, SymbolTypeConfig>(new SymbolTypeConfig());
        // The lobby's strength countdown starts with the level's first point spent.
        TimeUnits.PrepareMinuteTexts();
    }

    /// <summary>Reads the level file and parses it on a worker. Nothing once the board has its levels.</summary>
    public void ReadLevelsAhead()
    {
        if (_map != null || levelsAhead != null) return;
        // the text is found here (through the loaders of the main thread), only the parse runs on the worker
        var text = LevelFile.ReadGameText();
        levelsAhead = Task.Run(() => GameLevel.Parse(text));
    }

    private GameLevel? TakeLevelsReadAhead()
    {
        var ahead = levelsAhead;
        levelsAhead = null;
        // a file that fails to read fails here as it would have failed read now
        return ahead?.GetAwaiter().GetResult();
    }

    // ---------------------------------------------------------------- the board

    public void InitMap()
    {
        preparations++;
        mapList = null;
        isGameOver = false;
        _map ??= new MapFactory(TakeLevelsReadAhead());
        _map.parent = content;
        _map.CreateMap(OnCreateMapComplete, OnClickItem);
    }

    private void OnCreateMapComplete() { }

    /// <summary>The tile at (x, y), or nothing outside the board.</summary>
    public TileItem? GetItem(int x, int y) => grid.TileAt(x, y);

    /// <summary>The board as the path search reads it: the live tiles' kinds, read when asked.</summary>
    private TileGrid grid => new(mapList, row, col);

    private static bool Live(TileItem? t) => TileGrid.Live(t);

    private static Cell At(TileItem t) => new(t.x, t.y);

    // ---------------------------------------------------------------- path tests

    public bool CheckHorizontalAndVertical(TileItem a, TileItem b) => BoardPaths.Straight(grid, At(a), At(b));

    public bool CheckOnce(TileItem a, TileItem b, out TileItem? outPoint)
    {
        var found = BoardPaths.Once(grid, At(a), At(b), out var corner);
        outPoint = found ? GetItem(corner.x, corner.y) : null;
        return found;
    }

    public bool CheckTwice(TileItem a, TileItem b, ref TileItem?[] outPoints)
    {
        if (!BoardPaths.Twice(grid, At(a), At(b), out var turns)) return false;
        SetPair(ref outPoints, GetItem(turns.first.x, turns.first.y), GetItem(turns.second.x, turns.second.y));
        return true;
    }

    public bool CanClearUp(TileItem a, TileItem b, ref TileItem?[] outPoints)
    {
        outPoints ??= new TileItem?[2];
        if (CheckHorizontalAndVertical(a, b))
        {
            SetPair(ref outPoints, a, b);
            return true;
        }
        if (CheckOnce(a, b, out var p))
        {
            SetPair(ref outPoints, p, b);
            return true;
        }
        return CheckTwice(a, b, ref outPoints);
    }

    /// <summary>Writes a pair into the caller's array (a new one when it has none of two places): the search
    /// runs at every link and hint.</summary>
    private static void SetPair(ref TileItem?[] pair, TileItem? first, TileItem? second)
    {
        if (pair is not { Length: 2 }) pair = new TileItem?[2];
        pair[0] = first;
        pair[1] = second;
    }

    // ---------------------------------------------------------------- taps

    public void OnClickItem(Node? go)
    {
        if (go == null)
        {
            if (last?.a != null) last.a.selected = false;
            return;
        }
        if (last?.a != null && go.parent?.GetComponent<TileItem>() is { } owner && owner.id == last.a.id) return;
        var q = go.GetComponent<TileItem>();
        if (q == null)
        {
            if (last != null)
            {
                if (last.a != null) last.a.selected = false;
                last.a = null;
                last.b = null;
            }
            return;
        }
        // A tile already on its way out takes part in no second link; a selection the removal prop took is dropped.
        if (q.linking) return;
        last ??= new DispelItem();
        if (last.a is { linking: true }) last.a = null;
        if (last.a == null)
        {
            last.a = q;
            q.selected = true;
            return;
        }
        if (q == last.a) return;
        last.b = q;
        q.selected = true;
        var points = last.outPoints;
        if (last.a.type == q.type && CanClearUp(last.a, q, ref points))
        {
            last.outPoints = points;
            Queue(last);
            last = null;
            return;
        }
        last.a.selected = false;
        last.b.selected = false;
        last.a = q;
        q.selected = true;
        last.b = null;
    }

    // ---------------------------------------------------------------- hints and props

    public void TipTile()
    {
        TileItem?[] points = new TileItem?[2];
        TipTile(ref points, true);
    }

    public void TipTile(ref TileItem?[] outPoints, bool isTips)
    {
        ClearTipsList();
        var list = mapList;
        if (list == null) return;
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a == null || a.linking || !(a.type > 0 || a.type == -1)) continue;
            for (var j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                if (b == null || b.linking || b.type != a.type) continue;
                if (!CanClearUp(a, b, ref outPoints)) continue;
                SetPair(ref tipsList, a, b);
                if (isTips)
                {
                    a.selected = true;
                    b.selected = true;
                }
                return;
            }
        }
    }

    /// <summary>Queues the first linkable pair; false when no free pair links.</summary>
    public bool ClearUpRandomAt()
    {
        var item = new DispelItem();
        TipTile(ref item.outPoints, false);
        item.a = tipsList[0];
        item.b = tipsList[1];
        if (item.a == null || item.b == null) return false;
        Queue(item);
        return true;
    }

    /// <summary>Queues a pair for its link line; its tiles stay taken until the line is drawn.</summary>
    private void Queue(DispelItem item)
    {
        item.a!.linking = true;
        item.b!.linking = true;
        tempList.Add(item);
    }

    public void ClearTipsList()
    {
        foreach (var t in tipsList)
            if (Live(t)) t!.selected = false;
        SetPair(ref tipsList, null, null);
    }

    public void Refresh()
    {
        ClearTipsList();
        map.Refresh();
    }

    // ---------------------------------------------------------------- link lines

    protected override void FixedUpdate()
    {
        if (mapConfig == null || isGameOver) return;
        if (mapConfig.condition == -1) OnUntilComplete();
        if (tempList.Count > 0)
        {
            var item = tempList[0];
            tempList.RemoveAt(0);
            DrawLine(item);
        }
    }

    public void DrawLine(DispelItem? dispelItem)
    {
        if (dispelItem?.a == null || dispelItem.b == null) return;
        var a = dispelItem.a;
        var b = dispelItem.b;
        var points = new List<Vector3> { a.transform.position };
        foreach (var e in dispelItem.outPoints)
        {
            if (e == null) continue;
            var t = GetItem(e.x, e.y) ?? e;
            points.Add(LinePoint(t));
        }
        points.Add(b.transform.position);
        DrawLine(points, a, b);
    }

    /// <summary>A turn point; on the border ring it is pulled half a world unit toward the board.</summary>
    public Vector3 LinePoint(TileItem t)
    {
        var p = t.transform.position;
        if (t.x == 0) return p with { X = p.X + 0.5f };
        if (t.x == col + 1) return p with { X = p.X - 0.5f };
        if (t.y == 0) return p with { Y = p.Y - 0.5f };
        if (t.y == row + 1) return p with { Y = p.Y + 0.5f };
        return p;
    }

    // Lines whose drawing is done, kept inactive under the screen for the next links: a link then makes no
    // line node, no copy of the spark and no components.
    private readonly Stack<DrawLineView> freeLines = new();

    /// <summary>Where this screen's lines hang: beside the line template, or beside the board without one.</summary>
    private Node LineHolder => lineRenderer != null && Node.Alive(lineRenderer.node) && lineRenderer.node.parent is { } parent
        ? parent
        : content?.parent ?? content ?? node;

    public void DrawLine(List<Vector3> points, TileItem a, TileItem b)
    {
        GameController.Ins.OnLinkDrawing(a, b);
        var view = FreeLine() ?? NewLine();
        view.a = a;
        view.b = b;
        view.SetPositions(points, OnDrawLinComplete);
    }

    /// <summary>A kept line of this screen, shown again; none when every kept line is gone with its screen.</summary>
    private DrawLineView? FreeLine()
    {
        var holder = LineHolder;
        while (freeLines.TryPop(out var line))
        {
            if (line.isDestroyed || !Node.Alive(line.node) || line.node.isDestroyPending || line.node.parent != holder) continue;
            line.node.SetActive(true);
            return line;
        }
        return null;
    }

    private DrawLineView NewLine()
    {
        Node lineNode;
        if (lineRenderer != null && Node.Alive(lineRenderer.node))
        {
            lineNode = Node.Instantiate(lineRenderer.node, lineRenderer.node.parent);
        }
        else
        {
            // No line template on this screen: a plain line under the board's parent.
            lineNode = new Node("Line");
            lineNode.SetParent(LineHolder);
            lineNode.AddComponent<LineRenderer>();
        }
        lineNode.SetActive(true);
        return lineNode.AddComponent<DrawLineView>();
    }

    public void OnDrawLinComplete(DrawLineView lineView)
    {
        Vanish(lineView.a);
        Vanish(lineView.b);
        MsgManager.SendMsg(SettingAsset.Get().gameMsg.Link_Complete, lineView);
        if (!Node.Alive(lineView.node) || lineView.node.isDestroyPending) return;
        lineView.node.SetActive(false);
        lineView.a = lineView.b = null;
        freeLines.Push(lineView);
    }

    private static void Vanish(TileItem? t)
    {
        if (t == null) return;
        t.type = 0;
        t.state = TileStatus.Hide;
        t.linking = false;
    }

    // ---------------------------------------------------------------- the end of the level

    public void OnUntilComplete()
    {
        if (isGameOver || !isComplete()) return;
        isGameOver = true;
        MDebug.Log("完成消除");
        MsgManager.SendMsg(SettingAsset.Get().gameMsg.Game_Level_Complete);
    }

    public bool isComplete()
    {
        if (mapList == null) return false;
        foreach (var t in mapList)
            if (Live(t) && t.type != 0) return false;
        return true;
    }
}
