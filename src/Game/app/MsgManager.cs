namespace game.managers;

/// <summary>
/// The process-wide message bus: message name to the ordered listeners. A listener is a (receiver, method)
/// pair, so a fresh delegate of the same receiver and method unregisters it and is never held twice.
/// Delivery walks the live list by position, so listeners added during a delivery are called in it and a
/// removal shifts the rest. A listener that throws ends that one delivery; the sender never sees the error.
/// </summary>
public static class MsgManager
{
    public static Dictionary<string, List<Action<object>?>> msgList = new();

    public static void AddMsg(string msg, Action<object>? call)
    {
        if (call == null) return;
        if (!msgList.TryGetValue(msg, out var list))
        {
            list = new List<Action<object>?>();
            msgList[msg] = list;
        }
        var existing = list.FindIndex(l => l != null && l.Equals(call));
        if (existing >= 0) list.RemoveAt(existing);
        list.Add(call);
    }

    public static void SendMsg(string msg, params object[] param)
    {
        try
        {
            if (!msgList.TryGetValue(msg, out var list)) return;
            for (var i = 0; i < list.Count; i++)
                list[i]?.Invoke(param);
        }
        catch (Exception e)
        {
            MDebug.Warning("消息处理出错 " + msg + ": " + e.Message);
        }
    }

    public static void Remove(string msg, Action<object>? call)
    {
        if (call == null || !msgList.TryGetValue(msg, out var list)) return;
        var index = list.FindIndex(l => l != null && l.Equals(call));
        if (index < 0) return;
        list.RemoveAt(index);
        if (list.Count == 0) msgList.Remove(msg);
    }

    public static void RemoveAll(string msg) => msgList.Remove(msg);
}
