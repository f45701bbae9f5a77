using System.Globalization;
using System.Numerics;
using System.Text;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>How the automatic player plays.</summary>
public enum AutoPlayStyle
{
    /// <summary>Knows the farm: plans at once, keeps every station busy.</summary>
    Normal,

    /// <summary>
    /// Plays as a person new to the game: reads each new task and each camera visit for a moment, walks where the
    /// arrow points before making a plan of its own, and does only what the running task asks.
    /// </summary>
    Newcomer,
}

public static class AutoPlayStyles
{
    /// <summary>"normal" or "newcomer", in any case.</summary>
    public static bool TryParse(string? text, out AutoPlayStyle style)
    {
        style = AutoPlayStyle.Normal;
        if (string.Equals(text, "normal", StringComparison.OrdinalIgnoreCase)) return true;
        if (!string.Equals(text, "newcomer", StringComparison.OrdinalIgnoreCase)) return false;
        style = AutoPlayStyle.Newcomer;
        return true;
    }
}

public sealed partial class AutoPlayer
{
    /// <summary>How it plays; the normal style unless set.</summary>
    public AutoPlayStyle style { get; init; }

    /// <summary>Seconds it stood by for something to grow, eat or be made, per completed task (in the order of <see cref="completions"/>).</summary>
    public readonly List<double> waits = new();

    // A person reads a new task line, or takes in what the camera showed, for about two seconds before moving.
    private const double ReactionSeconds = 2;
    private double _reactUntil;
    private TaskGuideArrow? _seenArrow;
    private int _seenTask;
    private bool _followArrow;
    private bool _wasShown;

    /// <summary>The newcomer's own steps before any plan: true while they take the frame.</summary>
    private bool NewcomerHolds()
    {
        var shown = F.GetCameraFollowEnable?.Invoke() == false;
        var task = F.GetCurrentTaskBase?.Invoke();
        // The camera showing a place: the normal watching; its end starts the pause.
        if (shown)
        {
            _wasShown = true;
            return false;
        }
        if (_wasShown)
        {
            _wasShown = false;
            React();
        }
        var id = task?.TaskId ?? 0;
        if (id != _seenTask)
        {
            _seenTask = id;
            React();
        }
        var arrow = task?.TaskGuideArrow;
        if (arrow != null && !ReferenceEquals(arrow, _seenArrow))
        {
            // A new arrow is the task's start (or its return after a restart): read it, then go where it points.
            _seenArrow = arrow;
            _followArrow = true;
            React();
        }
        if (_now < _reactUntil)
        {
            Stop();
            doing = "reading the task";
            return true;
        }
        if (!_followArrow) return false;
        var target = arrow is { gameObject.isDestroyed: false } ? arrow.target : null;
        if (target == null)
        {
            _followArrow = false;
            return false;
        }
        var to = Flat(target.position - FarmerPosition);
        if (to.Length() <= arrow!.completeDistance)
        {
            // Over the place: the arrow now points down at it, and a plan can start from here.
            _followArrow = false;
            return false;
        }
        doing = "following the arrow";
        // Inside a fence the nearest ground may lie further off than the arrow's turn: arriving there is as far as it goes.
        if (WalkTo(StandNear(target.position), arrow.completeDistance * 0.8f)) _followArrow = false;
        return true;
    }

    private void React()
    {
        // A little longer or shorter each time, as a person's is.
        _reactUntil = Math.Max(_reactUntil, _now + ReactionSeconds * (0.85 + 0.3 * _random.NextDouble()));
        Stop();
    }

    // A newcomer does not know to fetch grass for a bald sheep until the box is empty and the sheep look hungry;
    // until then he waits by the pasture for the wool to grow back.
    private bool FeedsWhenBald() => style != AutoPlayStyle.Newcomer || Held(FeedBox) == 0;

    /// <summary>
    /// The run's minute table: per completed task, the minute of play it completed at, the seconds it took and the
    /// seconds of those spent waiting; then the longest task.
    /// </summary>
    public string MinuteTable()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"minute table ({(style == AutoPlayStyle.Newcomer ? "newcomer" : "normal")} style, seed {seed}):\n");
        text.Append("  task   done at   took  waiting\n");
        var before = 0.0;
        var longest = (id: 0, seconds: 0.0);
        for (var i = 0; i < completions.Count; i++)
        {
            var (id, at) = completions[i];
            var took = at - before;
            before = at;
            var waited = i < waits.Count ? waits[i] : 0;
            if (took > longest.seconds) longest = (id, took);
            text.Append(c, $"  {id,4}  {at / 60,5:F1} min  {took,3:F0} s  {waited,4:F0} s\n");
        }
        if (completions.Count > 0) text.Append(c, $"  longest: task {longest.id}, {longest.seconds:F0} s\n");
        return text.ToString();
    }
}
