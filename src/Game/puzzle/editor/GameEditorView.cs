using System.Globalization;
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Templating;
using Engine.UI;

namespace game;

/// <summary>
/// The level editor's grid: a new grid of a chosen size or an opened level, cells marked with the brush and
/// erased (a press, or a drag across cells), and the levels of the file with the edited one stored back.
/// </summary>
public sealed class GameEditorView : Component
{
    public const string CellTemplate = "Prefab/Item/TileItem1";
    public const string MarkAtlas = "1";
    public const string MarkSprite = "1_1";

    public static GameEditorView? Ins { get; private set; }

    /// <summary>Forgets the editor of a scene that is gone.</summary>
    public static void Reset() => Ins = null;

    public IText? tipsText;

    /// <summary>The open level and what the solver says of it.</summary>
    public IText? infoText;

    public GameEditorStatus status;
    public Node? Content;
    public Vector2 spacing = Vector2.Zero;
    public int row;
    public int col;
    public GridLayout? layoutGroup;
    public List<TileItem> tileList = new();
    private GameLevel gameLevel = new();
    public LevelData? current;

    /// <summary>Every cell of the grid, marked or not, row by row.</summary>
    private readonly List<TileItem> cells = new();

    /// <summary>The cell the pointer painted last while held, so a drag paints each cell once.</summary>
    private TileItem? lastPainted;

    public GameLevel gameData => gameLevel;

    /// <summary>The cell size of the grid shown now (also written for a new grid).</summary>
    public Vector2 cellSize { get; private set; }

    public int Count => tileList.Count;

    protected override void Awake()
    {
        Ins = this;
        layoutGroup = Content?.GetComponent<GridLayout>();
    }

    protected override void OnDestroy()
    {
        if (Ins == this) Ins = null;
    }

    // ---------------------------------------------------------------- the level file

    public void ReadData()
    {
        var text = LevelFile.ReadEditedText();
        if (string.IsNullOrEmpty(text)) return;
        gameLevel.data.AddRange(GameLevel.Parse(text).data);
    }

    public LevelData? GetLevel(int id) => gameLevel.data.Find(l => l.id == id);

    /// <summary>All levels with the grid stored: an opened level's cells rewritten at its own size, a new grid
    /// appended under a new id (one above the largest) and edited from then on, so a second save replaces it.</summary>
    public GameLevel GetData()
    {
        if (current == null)
        {
            current = new LevelData
            {
                row = row,
                col = col,
                tw = (int)cellSize.X,
                th = (int)cellSize.Y,
                id = gameLevel.data.Count == 0 ? 1 : gameLevel.data.Max(l => l.id) + 1,
            };
            gameLevel.data.Add(current);
        }
        current.list = Enumerable.Range(0, current.row).Select(_ => new int[current.col]).ToArray();
        foreach (var cell in tileList)
            if (cell.y < current.row && cell.x < current.col) current.list[cell.y][cell.x] = cell.id;
        return gameLevel;
    }

    // ---------------------------------------------------------------- building the grid

    /// <summary>A new, empty grid of <see cref="row"/> × <see cref="col"/> cells at the size the play screen
    /// will show them.</summary>
    public void OnCreate()
    {
        var size = LevelGridSize.CellSize(row, col);
        if (size == null) return;
        current = null;
        Build(row, col, new Vector2(size.Value.tw, size.Value.th), (_, _) => 0);
        ShowInfo(null);
    }

    /// <summary>Opens the level of that id for editing (nothing happens when there is none).</summary>
    public void OpenAndCreateWindow(int id)
    {
        var level = GetLevel(id);
        if (level == null) return;
        current = level;
        row = level.row;
        col = level.col;
        Build(level.row, level.col, new Vector2(level.tw, level.th), (j, k) => level.Cell(j, k));
        ShowInfo(LevelSolveReport.Measure(level, SolveRate.DefaultDeals, new Random()));
    }

    private void Build(int rows, int cols, Vector2 size, Func<int, int, int> value)
    {
        if (Content == null) return;
        foreach (var child in Content.Children.ToArray()) Node.Destroy(child);
        tileList.Clear();
        cells.Clear();
        lastPainted = null;
        cellSize = size;
        if (layoutGroup != null)
        {
            layoutGroup.cellSize = size;
            layoutGroup.spacing = spacing;
            layoutGroup.constraint = GridLayout.Constraint.FixedColumnCount;
            layoutGroup.constraintCount = cols;
        }
        var template = Templates.Load(CellTemplate) ?? throw new GameDataException($"The editor's cell template {CellTemplate} is missing.");
        for (var y = 0; y < rows; y++)
        for (var x = 0; x < cols; x++)
        {
            var node = Templates.Instantiate(template, Content);
            node.name = $"Cell{x}_{y}";
            var cell = node.GetComponent<TileItem>() ?? node.AddComponent<TileItem>();
            cell.x = x;
            cell.y = y;
            cell.size = size;
            cells.Add(cell);
            var v = value(y, x);
            if (v > 0) Mark(cell, v);
            else cell.enabledImage = false;
        }
    }

    // ---------------------------------------------------------------- brush and erase

    protected override void Update()
    {
        if (!Input.GetMouseButton(0))
        {
            lastPainted = null;
            return;
        }
        var cell = CellUnderPointer();
        if (cell == null || cell == lastPainted) return;
        lastPainted = cell;
        OnClickItem(cell.node);
    }

    /// <summary>The grid cell under the pointer, or nothing when the pointer is elsewhere or something (a
    /// window, the mask, a message box) covers the grid there.</summary>
    private TileItem? CellUnderPointer()
    {
        if (PopManager.Ins is { status: not 0 }) return null;
        var hit = EventSystem.current?.Raycast(Input.mousePosition)?.node;
        var cell = hit?.GetComponentInParent<TileItem>();
        return cell != null && cell.node.parent == Content ? cell : null;
    }

    public void OnClickItem(Node? go)
    {
        var cell = go?.GetComponent<TileItem>();
        if (cell == null) return;
        if (status == GameEditorStatus.BrushPoint) OnBrushPoint(cell);
        else OnClearBrushPoint(cell);
    }

    public void OnBrushPoint(TileItem cell)
    {
        if (GetItem(cell.x, cell.y) != null) return;
        Mark(cell, 1);
    }

    private void Mark(TileItem cell, int id)
    {
        cell.id = id;
        var image = cell.image ?? cell.node.Find("Image")?.GetComponent<Image>();
        Single<game.managers.AtlasManager>.Ins.SetSprite(image, MarkSprite, MarkAtlas, false);
        cell.enabledImage = true;
        tileList.Add(cell);
    }

    public void OnClearBrushPoint(TileItem cell) => RemoveItem(cell.x, cell.y);

    public void RemoveItem(int x, int y)
    {
        var cell = GetItem(x, y);
        if (cell == null) return;
        cell.id = 0;
        cell.selected = false;
        cell.enabledImage = false;
        tileList.Remove(cell);
    }

    public TileItem? GetItem(int x, int y) => tileList.Find(c => c.x == x && c.y == y);

    // ---------------------------------------------------------------- labels

    protected override void FixedUpdate()
    {
        if (tipsText != null) tipsText.text = Count == 0 ? "" : "当前刷点数:" + Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the grid being edited and, when known, how well it deals.</summary>
    public void ShowInfo(LevelSolveReport? report)
    {
        if (infoText == null) return;
        var what = current == null ? $"New grid {row} x {col}" : $"Level {current.id}: {current.row} x {current.col}";
        infoText.text = report == null ? what : $"{what}\n{report.Summary()}";
    }
}
