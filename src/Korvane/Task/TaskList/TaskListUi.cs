/*
 * Keeps one line object per summoned task: SummonTaskUi copies the prefab, fills the copy and
 * appends it to taskUiList, which GetTaskUi searches by task id and RemoveTaskUi shortens.
 */
using Plinwick.Engine;

namespace Korvane;

/// <summary>The HUD's task lines, one per running task, in order of starting.</summary>
public sealed class TaskListUi : GameBehaviour
{
    public Transform? taskListParent;
    public GameObject? taskUiPrefab;
    public readonly List<TaskUi> taskUiList = new();

    public TaskUi? SummonTaskUi(TaskBase task)
    {
        if (taskUiPrefab == null) return null;
        var go = Instantiation.Instantiate(taskUiPrefab, taskListParent ?? transform);
        go.SetActive(true);
        var line = go.GetComponent<TaskUi>() ?? go.AddComponent<TaskUi>();
        line.Initialize(task);
        taskUiList.Add(line);
        return line;
    }

    public TaskUi? GetTaskUi(int taskId)
    {
        foreach (var line in taskUiList)
        {
            // A line whose taskData holds null compares null with the id and so never matches.
            if (line.taskData.Value?.TaskId == taskId) return line;
        }
        return null;
    }

    public void RemoveTaskUi(int taskId)
    {
        var line = GetTaskUi(taskId);
        if (line == null) return;
        // Taken off the list before it is destroyed, so later lookups cannot return it.
        taskUiList.Remove(line);
        GameObject.Destroy(line.gameObject);
    }
}
