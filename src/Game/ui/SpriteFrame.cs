using Engine;
using Engine.Assets;
using Engine.UI;

namespace game;

/// <summary>
/// Flips an image through sprites, one every <see cref="speed"/> seconds; after the last one it calls
/// <see cref="complete"/> and starts over (or stops, without <see cref="isLoop"/>). Each frame can resize the
/// image to its sprite. Nothing starts while <see cref="isHide"/>.
/// </summary>
public sealed class SpriteFrame : Component
{
    public Sprite[]? sprites;
    public string atlasName = "";
    public Image? image;
    public float speed = 0.1f;
    public float frame = 30f;
    public bool isLoop = true;
    public bool isNativeSize = true;
    public bool isHide;
    public Action<SpriteFrame>? complete;
    public bool isStart;
    public int index;
    public float time;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void Play()
    {
        if (isHide) return;
        isStart = true;
    }

    /// <summary>Takes the sprites of the atlas, shows the first at once and starts.</summary>
    public void Play(string atlasName)
    {
        if (isHide) return;
        this.atlasName = atlasName;
        sprites = Single<managers.AtlasManager>.Ins.GetAtlas(atlasName)?.ToArray() ?? [];
        index = 0;
        time = 0f;
        image ??= GetComponent<Image>();
        if (sprites.Length > 0) ShowFrame();
        isStart = true;
    }

    protected override void Update()
    {
        if (!isStart || image == null || sprites is not { Length: > 0 }) return;
        time += Time.deltaTime;
        if (time < speed) return;
        time = 0f;
        if (index >= sprites.Length)
        {
            complete?.Invoke(this);
            if (!isLoop)
            {
                isStart = false;
                return;
            }
            index = 0;
        }
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (image == null || sprites == null) return;
        image.sprite = sprites[index];
        if (isNativeSize) image.SetNativeSize();
        index++;
    }
}
