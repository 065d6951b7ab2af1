using System.Numerics;
using Engine;

namespace game.Components;

/// <summary>Eases its node towards a world position: every frame it closes the fraction clamp01(speed × frame
/// time) of the remaining gap, so it approaches without ever snapping.</summary>
public sealed class MoveUnit : Component
{
    public float speed = 1f;
    public bool isMove;
    public Vector3 targetPos;

    public void MoveTo(Vector3 pos)
    {
        targetPos = pos;
        isMove = true;
    }

    public void Stop() => isMove = false;

    public void Show(bool isShow) => node.SetActive(isShow);

    protected override void Update()
    {
        if (!isMove) return;
        var position = transform.position;
        transform.position = position + (targetPos - position) * Math.Clamp(speed * Time.deltaTime, 0f, 1f);
    }
}
