/*
 * Checks how gameplay events raised on the hub turn into analytics events, down to the name and
 * the string parameters that reach the client. The constructor puts a recording client under a
 * real utility, hands that utility to the system under test and builds the master around it. Tests
 * then call the system directly or raise a delegate on the master's gameEvent, and read the
 * outcome through Sent. Two tests build another system by hand, to look at handler ownership and
 * at a utility that was not set up.
 */
using System.Globalization;
using Korvane.Analytics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Analytics;

public sealed class AnalyticSystemTests : IDisposable
{
    private readonly AnalyticsWorld _world = new();
    private readonly ScriptedByteBrewClient _client = new();
    private readonly SaveData _store = SaveData.CreateInMemory();
    private readonly MasterSystem _master;
    private readonly AnalyticSystem _system;

    public AnalyticSystemTests()
    {
        // The factory has to be replaced before Setup, because Setup runs the whole start of the
        // service, including the creation of its client.
        _world.services.createByteBrewClient = _ => _client;
        var utility = _world.Setup(new ByteBrewOptions());
        _system = new AnalyticSystem(utility, _store);
        _master = _world.Build(_system);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Assert.Single fails on zero events and on two or more, so reading this also checks that
    /// exactly one event was sent.
    /// </summary>
    private (string name, Dictionary<string, string> parameters) Sent => Assert.Single(_client.sent);

    [Theory]
    [InlineData(90.5, "90.5")]
    [InlineData(12.0, "12")]
    [InlineData(0.125, "0.125")]
    public void A_task_clear_sends_the_seconds_in_invariant_text_whatever_the_culture(double seconds, string text)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German text would write 90.5 as "90,5", so formatting by the current culture fails
            // the first and third rows. The culture belongs to the thread, hence the restore in
            // the finally block.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            _system.SendTaskClear(1234, seconds);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal(DravelinAnalyticContainer.TaskClearEvent, Sent.name);
        Assert.Equal(new Dictionary<string, string> { ["taskId"] = "1234", ["time"] = text }, Sent.parameters);
    }

    [Fact]
    public void A_task_cleared_90_and_a_half_seconds_after_its_start_sends_that_through_the_hub()
    {
        var task = new Korvane.Tests.Tasks.ProbeTask();
        task.TaskInitialize(new TaskData { taskId = 7 }, _master.gameEvent, _master.gameFunction);
        task.InvokeTaskStart(_master.gameEvent, _master.gameFunction);
        // The clock is replaced after the start was stamped, and is set relative to that stamp, so
        // the elapsed time is exactly 90.5 seconds however long the test itself takes.
        _system.now = () => task.TaskStartTime.AddSeconds(90.5);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            _master.gameEvent.SendTaskClearEvent!(task);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal("TaskClear", Sent.name);
        Assert.Equal(new Dictionary<string, string> { ["taskId"] = "7", ["time"] = "90.5" }, Sent.parameters);
    }

    [Fact]
    public void A_task_start_is_stamped_on_the_analytics_clock()
    {
        var start = new DateTime(2026, 3, 29, 1, 59, 30, DateTimeKind.Local);
        // Set before InvokeTaskStart, since the stamp is taken during that call.
        _system.now = () => start;
        var task = new Korvane.Tests.Tasks.ProbeTask();
        task.TaskInitialize(new TaskData { taskId = 3 }, _master.gameEvent, _master.gameFunction);

        task.InvokeTaskStart(_master.gameEvent, _master.gameFunction);

        Assert.Equal(start, task.TaskStartTime);
    }

    [Fact]
    public void A_clock_set_back_during_a_task_sends_no_negative_time()
    {
        var task = new Korvane.Tests.Tasks.ProbeTask();
        task.TaskInitialize(new TaskData { taskId = 2 }, _master.gameEvent, _master.gameFunction);
        task.InvokeTaskStart(_master.gameEvent, _master.gameFunction);
        // Puts the clock five minutes before the start, a difference of -300 seconds, which has to
        // be sent as "0".
        _system.now = () => task.TaskStartTime.AddMinutes(-5);

        _master.gameEvent.SendTaskClearEvent!(task);

        Assert.Equal("0", Sent.parameters["time"]);
    }

    [Fact]
    public void A_level_up_sends_the_objects_name_with_its_new_level()
    {
        // The object's name becomes the parameter key and the level its value; MaxLevel is not
        // sent.
        _master.gameEvent.SendLevelUpEvent!("Player", new MasterDataLevelComponent { level = 2, MaxLevel = 5 });

        Assert.Equal("LevelUp", Sent.name);
        Assert.Equal(new Dictionary<string, string> { ["Player"] = "2" }, Sent.parameters);
    }

    [Fact]
    public void The_sheep_count_is_the_number_of_animals_on_the_farm()
    {
        // ToList creates the three objects once. Without it, each enumeration of the query would
        // create three more.
        var sheep = Enumerable.Range(0, 3).Select(i => new GameObject("Sheep" + i).AddComponent<EntityComponent>().ToEntity()).ToList();
        // Assigned after the system was built, so the handler has to ask this function when the
        // event is raised rather than keep an earlier answer.
        _master.gameFunction.GetAnimalEntities = () => sheep;

        _master.gameEvent.SendSheepCount!();

        Assert.Equal("SheepCount", Sent.name);
        Assert.Equal(new Dictionary<string, string> { ["sheepCount"] = "3" }, Sent.parameters);
    }

    [Fact]
    public void The_golden_count_comes_from_the_record_under_the_same_names()
    {
        // The record is changed in place with no save call after it, so the count sent comes from
        // the same live object that the store hands out.
        var record = _store.GetSaveData<PlinwickSaveData>()!;
        record.totalGoldenSheepCount = 4;

        _master.gameEvent.SendGoldenSheepCount!();

        // Both counts share one event name and one parameter key; the value alone differs.
        Assert.Equal("SheepCount", Sent.name);
        Assert.Equal(new Dictionary<string, string> { ["sheepCount"] = "4" }, Sent.parameters);
    }

    [Fact]
    public void Any_event_can_be_sent_through_the_hub()
    {
        _master.gameEvent.SendGameEvent!("Custom", new Dictionary<string, string> { ["a"] = "b" });

        Assert.Equal(("Custom", "b"), (Sent.name, Sent.parameters["a"]));
    }

    [Fact]
    public void Its_handlers_replace_earlier_ones_except_the_golden_count_which_is_added()
    {
        var calls = new List<string>();
        var events = new GameEvent
        {
            SendSheepCount = () => calls.Add("old sheep"),
            SendGoldenSheepCount = () => calls.Add("old golden"),
        };
        // With a null utility the handlers still run but have nowhere to send, so the calls list
        // shows which of the old handlers survived.
        var system = new AnalyticSystem(null, _store) { gameEvent = events, gameFunction = new GameFunction() };

        system.SetupEvents();
        events.SendSheepCount!();
        events.SendGoldenSheepCount!();
        // "old sheep" is missing because SetupEvents assigned over it, while "old golden" ran
        // because the new handler was added beside it.
        Assert.Equal(new[] { "old golden" }, calls);

        // Teardown mirrors the setup: the assigned delegates become null, whereas the golden one
        // loses just the system's own handler. The earlier handler therefore runs a second time
        // below.
        system.OnDestroy();
        Assert.Null(events.SendSheepCount);
        Assert.Null(events.SendTaskClearEvent);
        Assert.Null(events.SendLevelUpEvent);
        events.SendGoldenSheepCount!();
        Assert.Equal(new[] { "old golden", "old golden" }, calls);
    }

    [Fact]
    public void Without_the_analytics_service_the_events_go_nowhere()
    {
        // This utility never went through SetupAsync. Both sends have to return quietly instead of
        // throwing.
        var system = new AnalyticSystem(new AnalyticsUtility(), _store);
        system.SendTaskClear(1, 2);
        system.SendLevelUpEvent("Player", new MasterDataLevelComponent());
        Assert.Empty(_client.sent);
    }
}
