using Engine;

namespace game.Components;

/// <summary>Destroys its node <see cref="time"/> seconds after it starts counting (0 = never), calling
/// <see cref="onFinish"/> once just before.</summary>
public sealed class AutoDestroyComp : Component
{
    public Action? onFinish;
    public float time;
    public float dt;

    protected override void Update()
    {
        if (time <= 0f) return;
        dt += Time.deltaTime;
        if (dt < time) return;
        dt = 0f;
        var finish = onFinish;
        onFinish = null;
        finish?.Invoke();
        Node.Destroy(node);
    }
}
