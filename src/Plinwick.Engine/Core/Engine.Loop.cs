namespace Plinwick.Engine;

// Placeholder frame loop: replaced by the real loop with time, fixed steps and awaitables.
public sealed partial class Engine
{
    private readonly List<TaskCompletionSource> _nextFrame = new();

    private void InitLoop() { }

    private void DisposeLoop() { }

    internal Task NextFrameForScenes()
    {
        var tcs = new TaskCompletionSource();
        _nextFrame.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        behaviours.RunStarts();
        behaviours.RunUpdate();
        var waiting = _nextFrame.ToArray();
        _nextFrame.Clear();
        foreach (var t in waiting) t.SetResult();
        behaviours.RunLateUpdate();
    }
}
