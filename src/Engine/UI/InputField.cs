using System.Text;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A one-line text entry. A click gives it the focus; while focused it takes typed characters, pasted text,
/// Backspace, Delete, Left, Right, Home and End; Enter ends the edit (<see cref="onEndEdit"/>), Escape ends it
/// and restores the text it had when the focus came; pressing anywhere else ends it too. The shown text
/// (through <see cref="textComponent"/>) carries a blinking caret while focused; <see cref="placeholder"/> is
/// shown while the text is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IDeselectHandler
{
    public enum ContentType { Standard, IntegerNumber, Alphanumeric, EmailAddress }

    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    public IText? textComponent;
    public Node? placeholder;

    /// <summary>Most characters the text may hold; 0 = no limit.</summary>
    public int characterLimit;
    public ContentType contentType;
    public bool readOnly;

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float caretBlinkRate = 0.85f;
    public bool showCaret = true;
    public char caretChar = '|';

    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    /// <summary>The field that has the focus now, or null.</summary>
    public static InputField? focused { get; private set; }

    private string textValue = "";
    private string textAtFocus = "";
    private int caret;
    private float focusTime;
    private string? shown;

    public InputField() => pressedScale = 1f;

    public bool isFocused => focused == this && isActiveAndEnabled;

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, textValue.Length);
    }

    public string text
    {
        get => textValue;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (focused == this) DeactivateInputField();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) ActivateInputField();
    }

    public void OnDeselect()
    {
        if (focused == this) DeactivateInputField();
    }

    /// <summary>Drops the focus without ending an edit (a new event system starts with none).</summary>
    internal static void ResetFocus() => focused = null;

    public void ActivateInputField()
    {
        if (focused == this) return;
        focused?.DeactivateInputField();
        focused = this;
        textAtFocus = textValue;
        caret = textValue.Length;
        focusTime = Time.time;
        if (EventSystem.current?.currentSelectedGameObject != node) Select();
        Refresh();
    }

    /// <summary>Ends the edit: the focus goes, <see cref="onEndEdit"/> fires with the text.</summary>
    public void DeactivateInputField()
    {
        if (focused != this) return;
        focused = null;
        Refresh();
        onEndEdit.Invoke(textValue);
    }

    protected override void Update()
    {
        if (!isFocused) return;
        if (Input.GetKeyDown("Escape"))
        {
            SetText(textAtFocus, notify: true);
            DeactivateInputField();
            return;
        }
        if (!readOnly)
        {
            if (Input.pasteText is { Length: > 0 } paste) Insert(paste);
            if (Input.inputString.Length > 0) Insert(Input.inputString);
            if (Input.GetKeyDown("Backspace") && caret > 0)
            {
                caret--;
                SetText(textValue.Remove(caret, 1), notify: true, keepCaret: true);
            }
            if (Input.GetKeyDown("Delete") && caret < textValue.Length)
                SetText(textValue.Remove(caret, 1), notify: true, keepCaret: true);
        }
        if (Input.GetKeyDown("Left")) caretPosition = caret - 1;
        if (Input.GetKeyDown("Right")) caretPosition = caret + 1;
        if (Input.GetKeyDown("Home")) caret = 0;
        if (Input.GetKeyDown("End")) caret = textValue.Length;
        if (Input.GetKeyDown("Enter"))
        {
            DeactivateInputField();
            return;
        }
        Refresh();
    }

    /// <summary>Inserts text at the caret, dropping what the content type refuses and what passes the limit.</summary>
    public void Insert(string input)
    {
        var sb = new StringBuilder(textValue);
        var at = caret;
        foreach (var ch in input)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            if (!Accepts(sb, at, ch)) continue;
            sb.Insert(at, ch);
            at++;
        }
        if (at == caret) return;
        caret = at;
        SetText(sb.ToString(), notify: true, keepCaret: true);
    }

    private bool Accepts(StringBuilder current, int at, char ch)
    {
        if (char.IsControl(ch)) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (ch is >= '0' and <= '9') return !(at == 0 && current.Length > 0 && current[0] == '-');
                return ch == '-' && at == 0 && (current.Length == 0 || current[0] != '-');
            case ContentType.Alphanumeric:
                return ch is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            case ContentType.EmailAddress:
                if (ch is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z') return true;
                if (ch == '@') return current.ToString().IndexOf('@') < 0;
                if (ch == '.')
                {
                    var before = at > 0 ? current[at - 1] : '\0';
                    var after = at < current.Length ? current[at] : '\0';
                    return at > 0 && before != '.' && after != '.';
                }
                return EmailSpecials.IndexOf(ch) >= 0;
            default:
                return true;
        }
    }

    private void SetText(string value, bool notify, bool keepCaret = false)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        var changed = value != textValue;
        textValue = value;
        caret = keepCaret ? Math.Clamp(caret, 0, value.Length) : value.Length;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(value);
    }

    /// <summary>Whether the caret is in the visible half of its blink.</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused || !showCaret) return false;
            if (caretBlinkRate <= 0f) return true;
            var phase = (Time.time - focusTime) * caretBlinkRate * 2f;
            return (int)MathF.Floor(phase) % 2 == 0;
        }
    }

    private void Refresh()
    {
        placeholder?.SetActive(textValue.Length == 0);
        if (textComponent == null) return;
        var display = caretVisible ? textValue.Insert(caret, caretChar.ToString()) : textValue;
        if (display == shown && textComponent.text == display) return;
        shown = display;
        textComponent.text = display;
    }

    protected override void OnCloned(Func<object?, object?> remap)
    {
        onValueChanged = new UIEvent<string>();
        onEndEdit = new UIEvent<string>();
        shown = null;
    }
}
