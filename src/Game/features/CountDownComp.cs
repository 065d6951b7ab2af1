using Engine;
using Engine.UI;

namespace game.Components;

/// <summary>
/// Counts seconds down on a label, one tick at least a second after the previous one (the excess of a frame
/// is dropped). Each tick writes the minutes ("mm:ss", minutes not wrapped) or hours ("hh:mm:ss") text of the
/// seconds left, then calls the update callback while seconds are left, or the completion once none are.
/// It keeps ticking after 0, calling the completion every second, until its owner sets a new time or stops it;
/// it ticks only while its node is active.
/// </summary>
public sealed class CountDownComp : Component
{
    public IText? timeText;
    public long _time;
    public string timeStr = "";
    public Action<string, long>? _update;
    public Action<string>? _complete;
    public bool _isHour;
    public bool isRunning;
    public float dt;

    protected override void Awake() => timeText ??= GetComponent<IText>();

    public void SetTime(long time, Action<string>? complete, Action<string, long>? update, bool isHour)
    {
        _time = time;
        _complete = complete;
        _update = update;
        _isHour = isHour;
        isRunning = time > 0;
        if (!isHour) TimeUnits.PrepareMinuteTexts();
    }

    public void SetAt(long time)
    {
        _time = time;
        isRunning = time > 0;
    }

    /// <summary>No seconds left: the next tick calls the completion.</summary>
    public void Stop() => _time = 0;

    public void stopSpin() => isRunning = false;

    protected override void Update()
    {
        if (!isRunning) return;
        dt += Time.deltaTime;
        if (dt <= 1f) return;
        dt = 0f;
        if (_time < 0) _time = 0;
        timeStr = _isHour ? TimeUnits.TimeSpanToHour(_time) : TimeUnits.TimeSpanToMinutes(_time);
        if (timeText != null) timeText.text = timeStr;
        if (_time <= 0) _complete?.Invoke(timeStr);
        else _update?.Invoke(timeStr, _time);
        _time -= 1;
    }
}
