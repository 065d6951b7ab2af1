using Engine;

namespace game.Components;

/// <summary>Turns its node about z by <see cref="speed"/> degrees a second while <see cref="isStart"/>.</summary>
public sealed class RotateComp : Component
{
    public float speed = 10f;
    public bool isStart;

    protected override void Update()
    {
        if (isStart) transform.localRotation += speed * Time.deltaTime;
    }
}
