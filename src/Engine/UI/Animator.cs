using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Plays named states made of short keyframe tracks on its node: scale, rotation, position (an offset added
/// to wherever the node is), and colour or alpha of the node's <see cref="Graphic"/>. One layer (0).
/// The default state plays whenever the animator is enabled (also when its node is activated again).
///
/// Template form (fields by name; keys are [time, values...], times in seconds inside the state):
/// <code>
/// {"type": "Animator", "defaultState": "Normal", "speed": 1,
///  "states": [
///   {"name": "Selected", "length": 0.2, "loop": false, "tracks": [
///     {"property": "scale",    "keys": [[0, 1, 1], [0.1, 1.1, 1.1], [0.2, 1, 1]]},
///     {"property": "rotation", "keys": [[0, 0], [0.2, 15]]},
///     {"property": "position", "keys": [[0, 0, 0], [0.1, 0, 12], [0.2, 0, 0]]},
///     {"property": "color",    "keys": [[0, 1, 1, 1, 1], [0.2, 1, 0.9, 0.5, 1]]},
///     {"property": "alpha",    "keys": [[0, 1], [0.2, 0]]}]}]}
/// </code>
/// "scale" keys carry one value (uniform) or x, y (z stays 1) or x, y, z; "rotation" the z angle in degrees;
/// "position" an x, y offset in design units; "color" r, g, b and an optional a; "alpha" a. Between keys
/// values are linear; before the first key the first value holds, after the last the last. A state without a
/// length lasts until its last key. A looping state wraps; a state that does not loop holds its last frame
/// while its normalized time goes on past 1.
/// </summary>
public sealed class Animator : Component
{
    public string defaultState = "";
    public List<AnimatorState> states = new();

    /// <summary>Playback speed; 0 freezes the current frame.</summary>
    public float speed = 1f;

    private AnimatorState? current;
    private float stateTime;
    private Vector2 appliedOffset;
    private bool playback = true;

    /// <summary>The state playing now, or null before the first play.</summary>
    public AnimatorState? currentState => current;

    public bool HasState(string stateName) => Find(stateName) != null;
    public bool HasState(int layer, string stateName) => layer == 0 && HasState(stateName);

    /// <summary>Starts <paramref name="stateName"/> at <paramref name="normalizedTime"/> (0 = its beginning).
    /// An unknown state is logged and the current state goes on.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var state = Find(stateName);
        if (state == null)
        {
            Log.Warning($"Animator on '{node?.Path}' has no state '{stateName}'.");
            return;
        }
        current = state;
        stateTime = normalizedTime * state.Length;
        playback = true;
        Apply();
    }

    /// <summary>Stops advancing (the current frame stays until the next play).</summary>
    public void StopPlayback() => playback = false;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (current == null) return new AnimatorStateInfo("", 0f, 0f, false);
        var length = current.Length;
        return new AnimatorStateInfo(current.name, length > 0f ? stateTime / length : 1f, length, current.loop);
    }

    /// <summary>Moves the current state's clock by <paramref name="seconds"/> (scaled by speed) and applies it.</summary>
    public void Advance(float seconds)
    {
        if (current == null || !playback) return;
        stateTime += seconds * speed;
        if (stateTime < 0f) stateTime = 0f;
        Apply();
    }

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(defaultState) && HasState(defaultState)) Play(defaultState);
    }

    protected override void Update() => Advance(Time.deltaTime);

    private AnimatorState? Find(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) return s;
        return null;
    }

    private void Apply()
    {
        if (current == null || node == null) return;
        var length = current.Length;
        var t = stateTime;
        if (length > 0f)
        {
            if (current.loop) t %= length;
            else if (t > length) t = length;
        }
        var rect = node.Rect;
        foreach (var track in current.tracks)
        {
            if (track.keys == null || track.keys.Length == 0) continue;
            switch (track.property)
            {
                case "scale":
                {
                    var v = track.Sample(t, 3);
                    rect.localScale = track.Width switch
                    {
                        1 => new Vector3(v.X, v.X, v.X),
                        2 => new Vector3(v.X, v.Y, 1f),
                        _ => new Vector3(v.X, v.Y, v.Z),
                    };
                    break;
                }
                case "rotation":
                    rect.localRotation = track.Sample(t, 1).X;
                    break;
                case "position":
                {
                    var v = track.Sample(t, 2);
                    var offset = new Vector2(v.X, track.Width > 1 ? v.Y : 0f);
                    rect.anchoredPosition += offset - appliedOffset;
                    appliedOffset = offset;
                    break;
                }
                case "color":
                {
                    var graphic = node.GetComponent<Graphic>();
                    if (graphic == null) break;
                    var v = track.Sample(t, 4);
                    graphic.color = new Color(v.X, v.Y, v.Z, track.Width >= 4 ? v.W : graphic.color.a);
                    break;
                }
                case "alpha":
                {
                    var graphic = node.GetComponent<Graphic>();
                    if (graphic != null) graphic.color = graphic.color with { a = track.Sample(t, 1).X };
                    break;
                }
            }
        }
    }
}

/// <summary>One named state of an <see cref="Animator"/> (plain data, carried by view templates).</summary>
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>Seconds; 0 or less means "until the last key".</summary>
    public float length;

    public bool loop;
    public List<AnimatorTrack> tracks = new();

    public float Length
    {
        get
        {
            if (length > 0f) return length;
            var last = 0f;
            foreach (var track in tracks)
                if (track.keys is { Length: > 0 } keys && keys[^1] is { Length: > 0 } key)
                    last = Math.Max(last, key[0]);
            return last;
        }
    }
}

/// <summary>Keyframes of one property: each key is [time, value, value, ...], in time order.</summary>
public sealed class AnimatorTrack
{
    public string property = "";
    public float[][] keys = [];

    /// <summary>Values per key (the widest key counts).</summary>
    public int Width
    {
        get
        {
            var w = 0;
            foreach (var k in keys) w = Math.Max(w, k.Length - 1);
            return w;
        }
    }

    /// <summary>The first <paramref name="count"/> (at most 4) values at time <paramref name="t"/> in X, Y, Z, W
    /// (missing values read 1; those past the count 0). A vector, not an array: animators sample every frame.</summary>
    internal Vector4 Sample(float t, int count)
    {
        Span<float> result = stackalloc float[4];
        var i = 0;
        while (i < keys.Length - 1 && keys[i + 1][0] <= t) i++;
        var a = keys[i];
        var b = i + 1 < keys.Length ? keys[i + 1] : a;
        var span = b[0] - a[0];
        var f = span > 0f ? Math.Clamp((t - a[0]) / span, 0f, 1f) : 0f;
        if (t < keys[0][0]) f = 0f;
        for (var c = 0; c < count; c++)
        {
            var va = c + 1 < a.Length ? a[c + 1] : 1f;
            var vb = c + 1 < b.Length ? b[c + 1] : va;
            result[c] = va + (vb - va) * f;
        }
        return new Vector4(result[0], result[1], result[2], result[3]);
    }
}

/// <summary>What layer 0 plays now. <see cref="normalizedTime"/> is 1 after one full pass and goes on
/// (2, 3, ...) for looping states and past 1 for others.</summary>
public readonly struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public readonly string name = name;
    public readonly float normalizedTime = normalizedTime;
    public readonly float length = length;
    public readonly bool loop = loop;

    public bool IsName(string stateName) => name == stateName;
}
