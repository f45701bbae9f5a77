/*
 * Exercises the task system through the event hub, with probe tasks whose progress comes from the
 * tests alone. A test builds the world, may fill the save record as an earlier session would have
 * left it, raises a start or load event and runs the engine so that the awaited pauses and camera
 * visits elapse. Results are read from the running task id, the callback log in calls, the money,
 * the record and the log messages. Task ids are one-based, and task n pays 10 * n, so a balance of
 * 10 means that only task 1 was rewarded.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Tasks;

public sealed class TaskSystemTests : TaskWorld
{
    /// <summary>
    /// Completion needs the sum to equal the goal of 3. Counts of 2 and 2 reach 4 without ever
    /// being 3, so that task stays open, while a single count of 3 completes it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, true)]
    [InlineData(new[] { 2, 2 }, false)]
    [InlineData(new[] { 1, 1 }, false)]
    [InlineData(new[] { 3 }, true)]
    public void A_task_completes_when_its_count_equals_the_goal(int[] counts, bool completes)
    {
        Build(Probes(2), 3, 5);
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        Assert.Equal(1, Running);
        foreach (var c in counts) Count(1, c);
        Run(1f);
        Assert.Equal(completes, record.completedTasks.Contains(1) || calls.Contains("complete 1"));
        Assert.Equal(completes ? 10 : 0, money);
        // Completing task 1 hands over to task 2 by itself; no second start event is raised here.
        Assert.Equal(completes ? 2 : 1, Running);
    }

    [Fact]
    public void The_next_task_starts_after_the_pause_and_counts_for_others_are_ignored()
    {
        Build(Probes(3), 1, 2, 2);
        master.gameEvent.OnTaskStart!(1);
        Run(0.5f);
        // Task 1 is running, so this count for task 2 has to be dropped rather than kept for
        // later. Otherwise task 2 would begin at 1 of its 2.
        Count(2, 1);
        Assert.Equal(0, tasks.GetTaskData(2)!.CurrentValue.Value);
        Count(1, 1);
        // Pause of 100 ms, then the next start's own pause: the line of task 2 shows up after both.
        Run(0.05f);
        Assert.Equal(0, Running);
        Run(0.5f);
        Assert.Equal(new[] { "start 1", "complete 1", "start 2" }, calls);
        Assert.Equal(2, Running);
        // Task 1 paid its 10. Task 2 would add 20, but its goal of 2 is untouched.
        Assert.Equal(10, money);
    }

    /// <summary>
    /// The request for task 1 is refused with a warning because the record lists it as completed,
    /// yet the game must not be left without a task. The first id missing from the completed ones,
    /// 7, runs instead and is written to the record.
    /// </summary>
    [Fact]
    public void Tasks_one_to_six_completed_and_none_running_starts_task_seven()
    {
        Build(Probes(8), 1, 1, 1, 1, 1, 1, 4, 1);
        record.completedTasks.AddRange(new[] { 1, 2, 3, 4, 5, 6 });
        master.gameEvent.OnGameLoad!();
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        Assert.Equal(7, Running);
        Assert.Equal(new[] { 7 }, record.currentTasks);
        Assert.Contains("Task with ID 1 has already been completed.", Warnings);
        Assert.Contains("Loading tasks: 0 tasks to load.", Messages(LogType.Log));
    }

    [Fact]
    public void A_resumed_task_shows_its_saved_count()
    {
        Build(Probes(8), 1, 1, 1, 1, 1, 1, 4, 1);
        record.completedTasks.AddRange(new[] { 1, 2, 3, 4, 5, 6 });
        // The two lists are parallel: the value at an index is the progress of the task id at the
        // same index. Here task 7 resumes at 2 of 4.
        record.currentTasks.Add(7);
        record.currentTaskValues.Add(2);
        master.gameEvent.OnGameLoad!();
        Run(1f);
        Assert.Equal(7, Running);
        Assert.Equal(2, tasks.GetTaskData(7)!.CurrentValue.Value);
        Assert.Contains("Loading task ID: 7, Progress: 2", Messages(LogType.Log));
    }

    /// <summary>
    /// Both saved counts stay below the goal of 4 after one more count (2 becomes 3, 0 becomes 1),
    /// so the arrow goes because of the count and not because the task completed.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_resumed_task_shows_the_arrow_until_its_next_count(int saved)
    {
        var probes = Probes(8);
        WithArrowTemplate();
        Build(probes, 1, 1, 1, 1, 1, 1, 4, 1);
        record.completedTasks.AddRange(new[] { 1, 2, 3, 4, 5, 6 });
        record.currentTasks.Add(7);
        record.currentTaskValues.Add(saved);
        master.gameEvent.OnGameLoad!();
        Run(1f);
        Assert.Equal(7, Running);
        Assert.NotNull(probes[6].TaskGuideArrow);
        Count(7, 1);
        Assert.Null(probes[6].TaskGuideArrow);
        Assert.Equal(saved + 1, tasks.GetTaskData(7)!.CurrentValue.Value);
    }

    /// <summary>
    /// The probe counts 1 of 3 from its own start action, before the arrow is up. That early count
    /// must not use up the arrow, since the task still has work left.
    /// </summary>
    [Fact]
    public void A_task_counted_but_not_done_inside_its_start_sequence_still_shows_the_arrow()
    {
        var probes = Probes(1);
        WithArrowTemplate();
        Build(probes, 3);
        probes[0].onStart = () => Count(1, 1);
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        Assert.Equal(1, Running);
        Assert.NotNull(probes[0].TaskGuideArrow);
    }

    [Fact]
    public void A_cleared_tutorial_starts_nothing_and_says_nothing()
    {
        Build(Probes(2), 1, 1);
        record.isClearTutorial = true;
        // Taken after the build, so that messages logged while the world is set up don't count.
        var before = logs.Count;
        master.gameEvent.OnTaskStart!(1);
        // There is no task 22 in this world, but the cleared tutorial is checked first, so not
        // even the unknown-id error is logged.
        master.gameEvent.OnTaskStart!(22);
        Run(1f);
        Assert.Equal(0, Running);
        Assert.Equal(before, logs.Count);
    }

    [Fact]
    public void Unknown_and_repeated_starts_are_refused()
    {
        Build(Probes(2), 1, 1);
        master.gameEvent.OnTaskStart!(9);
        // Checked without running the engine: the refusal happens inside the event call itself.
        Assert.Contains("Task with ID 9 does not exist in the task master data.", Errors);
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        master.gameEvent.OnTaskStart!(1);
        Assert.Contains("Task with ID 1 is already in progress.", Warnings);
    }

    [Fact]
    public void A_restart_during_the_first_task_starts_it_once()
    {
        var probes = Probes(2);
        var starts = 0;
        probes[0].onStart = () => starts++;
        Build(probes, 1, 1);
        // The record looks like one saved during task 1 before any progress, which makes the load
        // start task 1 by itself.
        record.currentTasks.Add(1);
        record.currentTaskValues.Add(0);
        // The load asks, then the presenter asks in the same frame, while the first start is still pending.
        master.gameEvent.OnGameLoad!();
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        Assert.Equal(1, starts);
        Assert.Equal(new[] { "start 1" }, calls);
        Assert.Contains("Task with ID 1 is already in progress.", Warnings);
    }

    [Fact]
    public void A_task_done_inside_its_start_sequence_gets_its_start_first_and_no_arrow()
    {
        var probes = Probes(2);
        WithArrowTemplate();
        Build(probes, 1, 1);
        // With a goal of 1 this count completes the task while its start sequence is still under
        // way. The completion has to wait for the start callback, or listeners would hear the end
        // of a task before its beginning.
        probes[0].onStart = () => Count(1, 1);
        master.gameEvent.OnTaskStart!(1);
        Run(1.5f);
        Assert.Equal(new[] { "start 1", "complete 1", "start 2" }, calls);
        Assert.Null(probes[0].TaskGuideArrow);
        Assert.Equal(10, money);
        // The one arrow in the world is the next task's.
        var arrow = Assert.Single(engine.scenes.FindObjectsOfType<TaskGuideArrow>());
        Assert.Same(probes[1].TaskGuideArrow, arrow);
    }

    /// <summary>
    /// The goal of 2 keeps the task open after the first count, so the arrow's removal is tied to
    /// that count.
    /// </summary>
    [Fact]
    public void The_arrow_shows_from_the_start_callback_to_the_first_count()
    {
        var probes = Probes(1);
        probes[0].place = new GameObject("Place").transform;
        probes[0].place!.position = new Vector3(10, 0, 0);
        WithArrowTemplate();
        Build(probes, 2);
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        var arrow = probes[0].TaskGuideArrow!;
        Assert.Same(player.transform, arrow.player);
        Assert.Same(probes[0].place, arrow.target);
        // The farmer stands at the origin and the place is 10 units along X, so the arrow hovers
        // one unit from the farmer towards the target, at its own height.
        Assert.Equal(new Vector3(1, TaskGuideArrow.ArrowHeight, 0), arrow.transform.position);
        Count(1, 1);
        Assert.Null(probes[0].TaskGuideArrow);
        Assert.True(arrow.gameObject.isDestroyed);
    }

    [Fact]
    public void The_camera_visits_use_the_master_datas_duration()
    {
        var probes = Probes(2);
        probes[0].place = new GameObject("Place").transform;
        Build(probes, 1, 1);
        var durations = new List<float>();
        master.gameFunction.GetCameraFollowAsync = (_, seconds, done) =>
        {
            durations.Add(seconds);
            done?.Invoke();
            return System.Threading.Tasks.Task.CompletedTask;
        };
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        Count(1, 1);
        Run(1f);
        // Three visits: the start of task 1, its completion and the start of task 2. The 100 set
        // for the completion pause must not turn up among them.
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f }, durations);
        Assert.Equal(new[] { "start 1", "complete 1", "start 2" }, calls);
    }

    /// <summary>
    /// Covers a session that ended after the last count but before the completion was recorded.
    /// Task 2 at 3 of 3 moves to the completed list, pays nothing, has its live value left at 0,
    /// and task 3 follows.
    /// </summary>
    [Fact]
    public void A_saved_count_at_its_goal_counts_as_completed_without_a_second_reward()
    {
        Build(Probes(3), 1, 3, 1);
        record.completedTasks.Add(1);
        record.currentTasks.Add(2);
        record.currentTaskValues.Add(3);
        master.gameEvent.OnGameLoad!();
        Run(1f);
        Assert.Equal(0, money);
        Assert.Equal(3, Running);
        Assert.Equal(new[] { 1, 2 }, record.completedTasks);
        Assert.Equal(0, tasks.GetTaskData(2)!.CurrentValue.Value);
    }

    /// <summary>
    /// The probe returns null for its places. The farmer's transform takes over for both the camera
    /// and the arrow, so the task can still start.
    /// </summary>
    [Fact]
    public void A_task_without_a_place_falls_back_to_the_farmer_with_a_warning()
    {
        Build(Probes(1), 1);
        player.transform.position = new Vector3(4, 0, 2);
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        var task = tasks.GetTaskData(1)!;
        Assert.Same(player.transform, task.TaskStartCameraTransform);
        Assert.Same(player.transform, task.GuideArrowTargetTransform);
        Assert.Contains(Warnings, w => w.StartsWith("Task 1 has no start camera place", StringComparison.Ordinal));
        Assert.Equal(1, Running);
    }

    [Fact]
    public void The_function_hub_answers_the_running_task()
    {
        Build(Probes(2), 1, 1);
        Assert.Null(master.gameFunction.GetCurrentTaskBase!());
        Assert.Null(master.gameFunction.GetCurrentTaskData!());
        master.gameEvent.OnTaskStart!(2);
        Run(1f);
        Assert.Equal(2, master.gameFunction.GetCurrentTaskBase!()!.TaskId);
        Assert.Equal("T2", master.gameFunction.GetCurrentTaskData!()!.taskName);
        // Id 1 maps to index 0 of the list, and an id past the end gives null instead of throwing.
        Assert.Same(tasks.taskList[0], master.gameFunction.GetTaskData!(1));
        Assert.Null(master.gameFunction.GetTaskData!(3));
    }
}
