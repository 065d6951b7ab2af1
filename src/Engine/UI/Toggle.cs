using Engine.EventSystems;

namespace Engine.UI;

/// <summary>An on/off control: a click flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) is
/// shown only while on. In a <see cref="ToggleGroup"/> at most one toggle is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;
    public ToggleGroup? group;
    public UIEvent<bool> onValueChanged = new();

    private bool m_IsOn;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void Awake()
    {
        base.Awake();
        group?.Register(this);
        if (m_IsOn) group?.NotifyOn(this);
        ShowGraphic();
    }

    protected override void OnDestroy() => group?.Unregister(this);

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        if (m_IsOn && group is { allowSwitchOff: false }) return;
        isOn = !m_IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (value) group?.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = m_IsOn;
    }

    protected override void OnCloned(Func<object?, object?> remap) => onValueChanged = new UIEvent<bool>();
}

/// <summary>Keeps at most one of its toggles on: switching one on switches the others off.</summary>
public class ToggleGroup : Component
{
    public bool allowSwitchOff;
    private readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.isOn) t.isOn = false;
    }

    public Toggle? ActiveToggle() => toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray()) t.isOn = false;
    }
}
