using System.Collections;
using Engine;
using Engine.UI;

namespace game.managers;

/// <summary>
/// Plays a named state of a node's animator once and reports when it has played. The wait runs as a routine
/// of this manager: first until layer 0 plays the state, then until its normalized time reaches the length
/// asked for (1 = one pass). A state the animator never plays keeps the routine waiting, without a callback;
/// a node without an animator does nothing.
/// </summary>
public sealed class AnimManager : Single<AnimManager>
{
    public void Play(Node? go, string animName) => Play(go, animName, 1f, null);

    public void Play(Node? go, string animName, Action<Node>? complete) => Play(go, animName, 1f, complete);

    public void Play(Node? go, string animName, float animationTime, Action<Node>? complete)
    {
        var animator = Node.Alive(go) ? go!.GetComponent<Animator>() : null;
        if (animator == null) return;
        Play(animName, animator, animationTime, complete);
    }

    public void Play(string animName, Animator? animator, float animationTime, Action<Node>? complete)
    {
        if (animator == null || !Node.Alive(animator.node)) return;
        StartRoutine(PlayRoutine(animName, animator, animationTime, complete));
    }

    private static IEnumerator PlayRoutine(string animName, Animator animator, float animationTime, Action<Node>? complete)
    {
        var node = animator.node;
        node.SetActive(true);
        animator.enabled = true;
        animator.speed = 1f;
        animator.Play(animName, 0, 0f);
        while (Exists(animator) && !animator.GetCurrentAnimatorStateInfo(0).IsName(animName)) yield return null;
        while (Exists(animator) && animator.GetCurrentAnimatorStateInfo(0).normalizedTime < animationTime) yield return null;
        if (Exists(animator)) complete?.Invoke(node);
    }

    private static bool Exists(Animator animator) => !animator.isDestroyed && Node.Alive(animator.node) && !animator.node.isDestroyPending;

    /// <summary>Freezes the node on its current frame.</summary>
    public void Stop(Node? go)
    {
        var animator = Node.Alive(go) ? go!.GetComponent<Animator>() : null;
        if (animator == null) return;
        animator.StopPlayback();
        animator.speed = 0f;
    }
}
