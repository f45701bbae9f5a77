using Plinwick.Engine;

namespace Korvane.Common;

/// <summary>Told when a state's clip has played once.</summary>
public interface IAnimationCompletedHandler
{
    void OnAnimationCompleted(int shortNameHash);
}

public interface IStateEnterHandler
{
    void OnStateEnter(int shortNameHash);
}

public interface IStateExitHandler
{
    void OnStateExit(int shortNameHash);
}

/// <summary>Receives completions on a character's object and runs its callbacks with the state's short name hash.</summary>
public sealed class AnimationCompleteHandlerBehaviour : Component, IAnimationCompletedHandler
{
    // Listeners belong to one character: a copy of the object starts with none.
    [NonSerialized] private List<Action<int>>? _callback;

    public List<Action<int>> callback => _callback ??= new();

    public void OnAnimationCompleted(int shortNameHash) => AnimatorExtensions.Run(callback, shortNameHash);
}

public sealed class StateEnterHandlerBehaviour : Component, IStateEnterHandler
{
    // Listeners belong to one character: a copy of the object starts with none.
    [NonSerialized] private List<Action<int>>? _callback;

    public List<Action<int>> callback => _callback ??= new();

    public void OnStateEnter(int shortNameHash) => AnimatorExtensions.Run(callback, shortNameHash);
}

public sealed class StateExitHandlerBehaviour : Component, IStateExitHandler
{
    // Listeners belong to one character: a copy of the object starts with none.
    [NonSerialized] private List<Action<int>>? _callback;

    public List<Action<int>> callback => _callback ??= new();

    public void OnStateExit(int shortNameHash) => AnimatorExtensions.Run(callback, shortNameHash);
}

/// <summary>Placed on a state: tells the receivers on the animator's object once the state's clip has played through.</summary>
public sealed class AnimationCompleteHandler : AnimatorStateBehaviour
{
    public bool isPlaying;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => isPlaying = true;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!isPlaying || stateInfo.normalizedTime < 1f) return;
        isPlaying = false;
        if (!animator.isAttached) return;
        foreach (var h in animator.gameObject.GetComponents<IAnimationCompletedHandler>()) h.OnAnimationCompleted(stateInfo.shortNameHash);
    }
}

/// <summary>Placed on a state: tells the receivers on the animator's object when the state is entered.</summary>
public sealed class StateEnterHandler : AnimatorStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!animator.isAttached) return;
        foreach (var h in animator.gameObject.GetComponents<IStateEnterHandler>()) h.OnStateEnter(stateInfo.shortNameHash);
    }
}

/// <summary>Placed on a state: tells the receivers on the animator's object when the state is left.</summary>
public sealed class StateExitHandler : AnimatorStateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!animator.isAttached) return;
        foreach (var h in animator.gameObject.GetComponents<IStateExitHandler>()) h.OnStateExit(stateInfo.shortNameHash);
    }
}

/// <summary>Listening to an animator's states from code; the states must carry the matching state behaviour.</summary>
public static class AnimatorExtensions
{
    public static void ListenAnimationComplete(this Animator animator, Action<int> callback) =>
        Receiver<AnimationCompleteHandlerBehaviour>(animator).callback.Add(callback);

    public static void ListenStateEnter(this Animator animator, Action<int> callback) =>
        Receiver<StateEnterHandlerBehaviour>(animator).callback.Add(callback);

    public static void ListenStateExit(this Animator animator, Action<int> callback) =>
        Receiver<StateExitHandlerBehaviour>(animator).callback.Add(callback);

    private static T Receiver<T>(Animator animator) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(animator);
        var go = animator.gameObject;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    // A failing listener must not keep the others from hearing.
    internal static void Run(List<Action<int>> callbacks, int hash)
    {
        foreach (var c in callbacks.ToArray())
        {
            try
            {
                c(hash);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
