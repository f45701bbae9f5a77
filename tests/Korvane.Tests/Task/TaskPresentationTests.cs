/*
 * Checks what the player sees of a task: the guide arrow, the progress text and the lines of the
 * task list. The pure functions TaskGuideArrow.Pose and TaskUi.GetProgressText are tried with
 * plain numbers first, then the components that show their results. No task system runs here: a
 * ProbeTask is initialized directly, and its UpdateCurrentValue drives the line bound to it.
 */
using System.Numerics;
using Korvane.ECS;
using Korvane.Tests.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Tasks;

public sealed class TaskPresentationTests : EcsTestWorld
{
    [Fact]
    public void Ten_units_east_of_the_target_the_arrow_stands_one_unit_west_of_the_farmer_pointing_west()
    {
        // The farmer is 10 units away, beyond the limit of 3, so the arrow sits 1 unit from him
        // towards the target: x = 10 - 1 = 9, at height 0.2.
        var (at, forward) = TaskGuideArrow.Pose(new Vector3(10, 0, 0), Vector3.Zero, 1f, 3f);
        Assert.Equal(new Vector3(9, 0.2f, 0), at);
        Assert.Equal(-Vector3.UnitX, forward);
    }

    /// <summary>
    /// The row of 3 shows that the limit is inclusive, and the row of 0 has no horizontal direction
    /// to point along.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Within_three_units_the_arrow_floats_over_the_target_pointing_down(float east)
    {
        var target = new Vector3(2, 0.5f, -1);
        // The farmer stands 4 units higher, so at 3 units east the straight distance is 5. The
        // arrow still switches to its near pose, which means that only the horizontal distance
        // decides.
        var (at, forward) = TaskGuideArrow.Pose(target + new Vector3(east, 4, 0), target, 1f, 3f);
        Assert.Equal(target + Vector3.UnitY, at);
        Assert.Equal(-Vector3.UnitY, forward);
    }

    [Fact]
    public void The_arrow_object_faces_the_way_it_points()
    {
        var player = new GameObject("Farmer").transform;
        var target = new GameObject("Target").transform;
        player.position = new Vector3(0, 0, 10);
        var arrow = new GameObject("Arrow").AddComponent<TaskGuideArrow>();
        arrow.Initialize(player, target);
        // Initialize already poses the arrow, before any frame has run. The tolerance absorbs the
        // rounding of a direction that is read back from a rotation.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, arrow.transform.forward) < 1e-4f, arrow.transform.forward.ToString());
        // The farmer is now 2 units away, inside the limit, and the arrow turns down on the next
        // step.
        player.position = new Vector3(0, 0, 2);
        engine.Step();
        Assert.True(Vector3.Distance(-Vector3.UnitY, arrow.transform.forward) < 1e-4f, arrow.transform.forward.ToString());
        arrow.DestroyArrow();
        Assert.True(arrow.gameObject.isDestroyed);
    }

    /// <summary>
    /// A goal of 0 gives no text whatever the count is; whole goals print without decimals, while
    /// 2.5 keeps its fraction.
    /// </summary>
    [Theory]
    [InlineData(2, 5f, "2 / 5")]
    [InlineData(0, 12f, "0 / 12")]
    [InlineData(3, 0f, "")]
    [InlineData(0, 2.5f, "0 / 2.5")]
    public void Progress_text(int count, float goal, string expected) => Assert.Equal(expected, TaskUi.GetProgressText(count, goal));

    [Fact]
    public void A_task_line_follows_the_count_and_lines_are_found_and_removed_by_id()
    {
        var template = GameObject.CreateTemplate("Line");
        var line = template.AddComponent<TaskUi>();
        line.taskIcon = template.AddComponent<UiImage>();
        line.taskDescription = new GameObject("D").AddComponent<UiText>();
        // The texts must be children of the template, so that a line made from it brings its own
        // copies along.
        line.taskDescription.gameObject.transform.SetParent(template.transform, false);
        line.taskProgress = new GameObject("P").AddComponent<UiText>();
        line.taskProgress.gameObject.transform.SetParent(template.transform, false);
        var list = new GameObject("List").AddComponent<TaskListUi>();
        list.taskUiPrefab = template;

        var icon = new Sprite("Wool");
        var task = new ProbeTask();
        task.TaskInitialize(new TaskData { taskId = 5, taskIcon = icon, taskDescription = "Shear", totalValue = 5 }, new GameEvent(), new GameFunction());
        var shown = list.SummonTaskUi(task)!;
        Assert.Equal("Shear", shown.taskDescription!.text);
        Assert.Equal("0 / 5", shown.taskProgress!.text);
        Assert.Same(icon, shown.taskIcon!.sprite);
        // The line is not touched again after it is summoned, so the new text proves that it
        // listens to the task's count.
        task.UpdateCurrentValue(2);
        Assert.Equal("2 / 5", shown.taskProgress.text);
        // The template's own line is untouched.
        Assert.Null(line.taskData.Value);

        Assert.Same(shown, list.GetTaskUi(5));
        // An id without a line is ignored: the list still holds its one entry.
        list.RemoveTaskUi(4);
        Assert.Single(list.taskUiList);
        list.RemoveTaskUi(5);
        Assert.Empty(list.taskUiList);
        Assert.True(shown.gameObject.isDestroyed);
    }

    [Fact]
    public void A_goal_of_zero_leaves_the_progress_empty_after_counts()
    {
        var line = new GameObject("Line").AddComponent<TaskUi>();
        // Icon and description stay unset, so Initialize also has to work with a line that has
        // only a progress text.
        line.taskProgress = line.gameObject.AddComponent<UiText>();
        var task = new ProbeTask();
        task.TaskInitialize(new TaskData { taskId = 1, totalValue = 0 }, new GameEvent(), new GameFunction());
        line.Initialize(task);
        task.UpdateCurrentValue(3);
        Assert.Equal(string.Empty, line.taskProgress.text);
    }
}
