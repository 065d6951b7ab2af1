using Engine;
using game.managers;

namespace game.Components;

/// <summary>Destroys its node <see cref="time"/> seconds after it starts counting (0 = never), calling
/// <see cref="onFinish"/> once just before; a node handed out by the pool <see cref="poolName"/> goes back to it
/// instead, to be shown again by the next hand-out.</summary>
public sealed class AutoDestroyComp : Component
{
    public Action? onFinish;
    public float time;
    public float dt;
    public string? poolName;

    protected override void Update()
    {
        if (time <= 0f) return;
        dt += Time.deltaTime;
        if (dt < time) return;
        dt = 0f;
        var finish = onFinish;
        onFinish = null;
        finish?.Invoke();
        if (poolName == null || !Pool.Ins.PutGameObject(poolName, node)) Node.Destroy(node);
    }
}
