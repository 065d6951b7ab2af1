using System.Numerics;
using Engine;
using Engine.UI;
using game.managers;

namespace game;

/// <summary>A tile's place in the puzzle.</summary>
public enum TileStatus
{
    Display = 0,
    Hide = 1,
    Selected = 2,
}

/// <summary>The animation states every tile template has.</summary>
public enum TileAnimStatus
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>
/// One board cell: shows a symbol on a card ("Bg" with the tile's button, "Image" with the symbol), carries
/// the pair prize dealt onto it, and hides itself once its state says so (at the next fixed step).
/// </summary>
public class TileItem : Component
{
    public Action<Node>? onClick;
    public int id;
    public int type;
    public int x;
    public int y;
    public TileStatus state;
    public int retype;
    public int type1;
    public string reward = "0-0";
    public int number;
    private Vector2 _size;
    private SymbolTypeConfig? _config;
    public Image? image;
    public Image? bgImg;
    public Button? selfBtn;
    private bool _selected;
    public TileAnimStatus status;

    /// <summary>Queued for a link line or being linked: takes part in no other link, hint, removal or shuffle
    /// until its line is drawn.</summary>
    public bool linking;

    /// <summary>The highlighted card drawn over the background while selected (when the template has one).</summary>
    private Node? selectMark;

    public Vector2 size
    {
        get => _size;
        set
        {
            _size = value;
            transform.SetSize(value);
            FindParts();
            image?.transform.SetSize(value);
        }
    }

    public RectTransform rect => transform;

    public SymbolTypeConfig? config => _config;

    public bool enabledImage
    {
        set
        {
            FindParts();
            if (image != null) image.enabled = value;
        }
    }

    public bool selected
    {
        get => _selected;
        set
        {
            _selected = value;
            PlayAnim(value ? TileAnimStatus.Selected : TileAnimStatus.Normal);
            var skin = Single<App>.Ins.userData?.skinId ?? 0;
            if (skin is 3 or 4)
            {
                FindParts();
                if (bgImg != null) bgImg.color = value ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0.5f);
            }
            selectMark ??= bgImg?.node.Find("Select") ?? node.Find("Bg/Select");
            if (selectMark != null && selectMark.activeSelf != value) selectMark.SetActive(value);
            if (value) Single<AudioManager>.Ins.PlaySound(SettingAsset.Get().sound.Tile, null);
        }
    }

    protected override void Awake()
    {
        FindParts();
        selfBtn?.onClick.AddListener(OnClickItem);
    }

    /// <summary>Finds "Image", "Bg" and the button on "Bg" (also before the tile's first activation).</summary>
    private void FindParts()
    {
        if (image != null && bgImg != null) return;
        image ??= node.Find("Image")?.GetComponent<Image>();
        var bg = node.Find("Bg");
        bgImg ??= bg?.GetComponent<Image>();
        selfBtn ??= bg?.GetComponent<Button>();
    }

    public void SetData(SymbolTypeConfig value)
    {
        FindParts();
        _config = value;
        type = value.id;
        if (value.id == -1)
            Single<AtlasManager>.Ins.SetSpriteCountry(image, "game.dollar2.symbol", false);
        else
            Single<AtlasManager>.Ins.SetSprite(image, value.name, value.suite.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        selected = false;
    }

    public void PlayAnim(TileAnimStatus animStatus)
    {
        status = animStatus;
        Single<AnimManager>.Ins.Play(node, animStatus.ToString());
    }

    public void StopAnim() => Single<AnimManager>.Ins.Stop(node);

    public void OnClickItem()
    {
        PlayAnim(TileAnimStatus.Selected);
        onClick?.Invoke(node);
    }

    public void OnDisplay()
    {
        FindParts();
        if (image != null && !image.node.activeSelf)
        {
            image.node.SetActive(true);
            bgImg?.node.SetActive(true);
        }
    }

    public void OnHide()
    {
        FindParts();
        if (image != null && image.node.activeSelf)
        {
            image.node.SetActive(false);
            bgImg?.node.SetActive(false);
            var bubble = node.Find("BubbleItem");
            if (bubble != null) Node.Destroy(bubble);
        }
    }

    public void OnSelected() => selected = true;

    protected override void FixedUpdate()
    {
        switch (state)
        {
            case TileStatus.Display: OnDisplay(); break;
            case TileStatus.Hide: OnHide(); break;
            case TileStatus.Selected: selected = true; break;
        }
    }
}
