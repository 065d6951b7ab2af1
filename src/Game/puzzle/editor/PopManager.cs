using Engine;

namespace game;

/// <summary>Switches the level editor's two pop-up windows, with the dimming mask behind them, by
/// <see cref="status"/> (0 none, 1 the create window, 2 the open window), at every fixed step.</summary>
public sealed class PopManager : Component
{
    public static PopManager? Ins { get; private set; }

    /// <summary>Forgets the pop-up manager of a scene that is gone.</summary>
    public static void Reset() => Ins = null;

    public Node? mask;
    public CreateWindowView? createWindow;
    public OpenWindownView? openWindow;
    public int status;

    protected override void Awake() => Ins = this;

    protected override void OnDestroy()
    {
        if (Ins == this) Ins = null;
    }

    protected override void FixedUpdate()
    {
        var create = createWindow?.node;
        var open = openWindow?.node;
        switch ((WindowStatus)status)
        {
            case WindowStatus.None:
                if (create is { activeSelf: true }) Close(create);
                if (open is { activeSelf: true }) Close(open);
                break;
            case WindowStatus.CreateWindow:
                if (create is { activeSelf: false }) Show(create);
                break;
            case WindowStatus.OpenWindow:
                if (open is { activeSelf: false }) Show(open);
                break;
        }
    }

    private void Show(Node window)
    {
        mask?.SetActive(true);
        window.SetActive(true);
    }

    private void Close(Node window)
    {
        mask?.SetActive(false);
        window.SetActive(false);
    }
}
