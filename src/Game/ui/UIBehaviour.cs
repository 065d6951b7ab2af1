using Engine;
using game.managers;

namespace game.Components;

/// <summary>
/// The base of every screen view. A view is the root component of a node made from a view template by
/// <see cref="UIManager.Show(string, int)"/> and destroyed (never pooled) by <see cref="UIManager.Hide"/> or by a
/// second <c>Show</c> of the same path.
///
/// Lifecycle of a view, in order:
/// <list type="number">
/// <item><c>Awake</c> and <c>OnEnable</c>: inside <c>Show</c>, once the node hangs under its layer (its rectangle
/// already stretched over the layer, its template fields and references set). Bind child nodes here.</item>
/// <item><see cref="Open"/>: right after, when the opener used <c>Show&lt;T&gt;(path, layer, value)</c>; then
/// whatever the opener calls on the returned component (<c>SetData</c> ...), all before the next step.</item>
/// <item><c>Start</c>: before the view's first frame, after everything the opener did synchronously.</item>
/// <item><c>Update</c> ... while shown; <c>OnDisable</c> and <c>OnDestroy</c> at the end of the frame of <c>Hide</c>.</item>
/// </list>
///
/// Bus listeners are registered while the view is shown: register them with <see cref="AddMsg"/> (when created
/// or shown) and they are all removed when the view is destroyed, so a hidden view never receives a message.
/// A view may also call <see cref="MsgManager.AddMsg"/> itself; it must then remove the listener in its own
/// <c>OnDestroy</c> (overrides call <c>base.OnDestroy()</c>).
///
/// Bind child nodes with <see cref="ViewComponent.Require{T}"/> (see <see cref="ViewComponent"/>).
/// </summary>
public abstract class UIBehaviour : ViewComponent
{
    private readonly List<(string msg, Action<object> call)> listeners = new();

    /// <summary>Takes the arguments of <c>UIManager.Show&lt;T&gt;(path, layer, value)</c>; does nothing here.</summary>
    public virtual void Open(object[] param) { }

    /// <summary>Registers <paramref name="call"/> for <paramref name="msg"/> until this view is destroyed.</summary>
    protected void AddMsg(string msg, Action<object> call)
    {
        MsgManager.AddMsg(msg, call);
        listeners.RemoveAll(l => l.msg == msg && l.call == call);
        listeners.Add((msg, call));
    }

    /// <summary>Unregisters one listener registered with <see cref="AddMsg"/> before the view goes.</summary>
    protected void RemoveMsg(string msg, Action<object> call)
    {
        MsgManager.Remove(msg, call);
        listeners.RemoveAll(l => l.msg == msg && l.call == call);
    }

    protected override void OnDestroy()
    {
        foreach (var (msg, call) in listeners) MsgManager.Remove(msg, call);
        listeners.Clear();
    }
}

/// <summary>A component of the same shape for a scene root, with one entry point for arguments.</summary>
public abstract class BaseScene : Component
{
    public virtual void Open(object[] value) { }
}
