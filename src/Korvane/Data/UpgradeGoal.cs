using System.Globalization;
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The goal once the tutorial is over: the cheapest station still selling something, on the task line with its
/// picture and its price, the money still missing in the line's pill, and the guide arrow pointing at it until the
/// farmer gets there.
/// Nothing of it is saved: it is worked out from the stations standing now.
/// </summary>
public sealed class UpgradeGoal
{
    /// <summary>The task line's id: no tutorial task has it.</summary>
    public const int LineId = -1;

    /// <summary>Within this distance of the station's centre the farmer has found it: the arrow goes.</summary>
    public const float ReachedDistance = 2f;

    private readonly GoalLine _task = new();
    private readonly TaskData _data = new() { taskId = LineId };
    private TaskUi? _line;
    private TaskGuideArrow? _arrow;
    private PaymentModel? _goal;
    private Transform? _area;
    private bool _reached;
    private int _shownMissing = -1;
    private string _pill = "";

    /// <summary>After the money still missing, in the line's pill.</summary>
    public const string MoreText = " more";

    /// <summary>The pill when the money in hand pays the station.</summary>
    public const string ReadyText = "ready";

    public UpgradeGoal() => _task.TaskInitialize(_data, null!, null!);

    /// <summary>The goal's line text, or none while there is no goal on screen.</summary>
    public string? text => _line != null ? _data.taskDescription : null;

    /// <summary>The line's pill: the money still missing ("570 more"), or "ready"; none without a goal.</summary>
    public string? pill => _line != null ? _pill : null;

    /// <summary>The money the line says is still missing (0 when the station can be paid now).</summary>
    public int missing => _line != null ? _shownMissing : 0;

    /// <summary>The station the goal names, or none.</summary>
    public PaymentModel? goal => _goal;

    /// <summary>The arrow while it points at the goal, or none.</summary>
    public TaskGuideArrow? arrow => _arrow;

    /// <summary>Once a frame: keeps the line and the arrow on the cheapest station, or takes them away.</summary>
    public void Update(GameLoadSystem stations, TaskListUi? list, int money, Entity? farmer, bool show)
    {
        var (level, station) = show ? stations.CheapestStation() : (null, null);
        if (station?.model == null || level == null || list == null)
        {
            Clear(list);
            return;
        }
        var model = station.model;
        if (model != _goal)
        {
            // The line stays and is written anew: a new goal comes with every purchase.
            DropArrow();
            _goal = model;
            _shownMissing = -1;
            _data.taskIcon = station.sprite;
            if (_line?.taskIcon != null) _line.taskIcon.sprite = station.sprite;
            _reached = false;
            // Looked up below, with a station summoned a frame late.
            _area = null;
            _data.taskDescription = Describe(level, station, model.cost, 0);
            if (_line?.taskDescription != null) _line.taskDescription.text = _data.taskDescription;
        }
        _line ??= list.SummonTaskUi(_task);
        // What was paid in and what is in hand both count: while paying, what is missing stays as it was.
        var missing = Math.Max(0, model.currentCost.Value - money);
        if (missing != _shownMissing)
        {
            _shownMissing = missing;
            _pill = missing > 0 ? string.Concat(missing.ToString(CultureInfo.InvariantCulture), MoreText) : ReadyText;
            if (_line?.taskProgress != null) _line.taskProgress.text = _pill;
        }
        // Found when the goal changes; a station summoned a frame late is looked for again.
        if (_area == null || !_area.gameObject.activeInHierarchy) _area = stations.AreaOf(model)?.transform;
        var area = _area;
        if (farmer != null && area != null && !_reached)
        {
            var d = Vector3.Distance(new Vector3(farmer.transform.position.X, 0, farmer.transform.position.Z), new Vector3(area.position.X, 0, area.position.Z));
            if (d <= ReachedDistance)
            {
                _reached = true;
                DropArrow();
            }
            else if (_arrow == null)
            {
                var template = Singleton.instance?.resourceData?.TaskGuideArrowPrefab;
                if (template != null)
                {
                    var go = Instantiation.Instantiate(template.gameObject);
                    _arrow = go.GetComponent<TaskGuideArrow>() ?? go.AddComponent<TaskGuideArrow>();
                    _arrow.Initialize(farmer.transform, area);
                }
            }
        }
    }

    /// <summary>"Upgrade the Pasture: 1400", or "Buy a sheep: 500"; with what is still missing when asked ("(570 more)").</summary>
    public static string Describe(MasterDataLevelComponent level, GameLoadSystem.Station station, int owed, int missing)
    {
        var what = station.sellsSheep && level.upgradePrice != owed ? "Buy a sheep" : "Upgrade the " + UpgradeUi.DisplayName(level);
        return missing > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}: {1} ({2} more)", what, owed, missing)
            : string.Format(CultureInfo.InvariantCulture, "{0}: {1}", what, owed);
    }


    private void Clear(TaskListUi? list)
    {
        DropArrow();
        if (_line != null) list?.RemoveTaskUi(LineId);
        _line = null;
        _goal = null;
        _area = null;
        _shownMissing = -1;
    }

    private void DropArrow()
    {
        _arrow?.DestroyArrow();
        _arrow = null;
    }

    // The line is drawn as a task's is; it counts nothing itself.
    private sealed class GoalLine : TaskBase
    {
        public override void InitializeGoal(TaskData data, GameEvent gameEvent, GameFunction gameFunction) { }

        public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => null;

        public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => null;

        public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => null;
    }
}
