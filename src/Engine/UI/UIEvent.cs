namespace Engine.UI;

/// <summary>A list of callbacks a widget raises (a button's click, a toggle's change). A listener that
/// throws is logged; the others still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener {l.Method.Name} failed: {e}"); }
        }
    }
}

/// <summary>A list of callbacks taking one value (a slider's value, an input field's text).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener {l.Method.Name} failed: {e}"); }
        }
    }
}
