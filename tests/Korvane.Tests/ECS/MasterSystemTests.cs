/*
 * Checks the system loop of MasterSystem and the event hub it shares out. The master takes a stat
 * and a roster of systems, wires and sets them up in roster order, and runs pre-update, update and
 * post-update stages on each OnUpdate. The nested test systems write their calls into the shared
 * _calls list, which tests clear after setup so that only the step under test is compared.
 * HubTests covers the delegate fields of GameEvent and GameFunction without a master.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.ECS;

public sealed class MasterSystemTests : EcsTestWorld
{
    private readonly GameStat _stat;
    private readonly List<string> _calls = new();

    public MasterSystemTests() => _stat = new GameObject("stat").AddComponent<GameStat>();

    private class Recorder : AGameSystem
    {
        public readonly string name;
        public readonly List<string> calls;
        /// <summary>
        /// Sampled inside SetupEvents, so it is true only if the master had filled in all five
        /// references before making that call.
        /// </summary>
        public bool wiredAtSetup;

        public Recorder(string name, List<string> calls)
        {
            this.name = name;
            this.calls = calls;
        }

        public override void SetupEvents()
        {
            wiredAtSetup = new object?[] { masterSystem, gameEvent, gameFunction, entityManager, gameStat }.All(r => r != null);
            calls.Add($"setup {name}");
            // This subscription is added with +=, so each recorder's handler runs. Asking for the
            // first ItemGroup entity tells whether the entity manager filed the entity before this
            // handler was reached.
            gameEvent.onSpawnedEntity += e => calls.Add($"{name} spawned, in chunk: {entityManager.GetFirst<ItemGroup>() == e}");
            // Plain assignment replaces the handler of a recorder set up earlier, so only the last
            // one in the roster answers.
            gameEvent.OnFxPlay = (_, _) => calls.Add($"{name} fx");
        }

        public override void OnDestroy() => calls.Add($"destroy {name}");
    }

    private sealed class Updater : Recorder, IUpdateSystem
    {
        public Updater(string name, List<string> calls) : base(name, calls) { }
        public void OnUpdate(float deltaTime) => calls.Add($"update {name} {deltaTime}");
    }

    private sealed class Pre : AGameSystem, IPreUpdateSystem
    {
        private readonly List<string> _calls;
        /// <summary>
        /// The number of OnPreUpdate calls needed before the system reports itself finished. With 0
        /// it is finished as soon as it starts.
        /// </summary>
        private readonly int _steps;
        private int _done;

        public Pre(List<string> calls, int steps)
        {
            _calls = calls;
            _steps = steps;
        }

        public void StartPreUpdate()
        {
            // The count restarts with each stage; otherwise the system would count as finished
            // from the second frame on.
            _done = 0;
            _calls.Add("pre start");
        }

        public void OnPreUpdate(float deltaTime)
        {
            _done++;
            _calls.Add("pre step");
        }

        public bool IsFinishedPreUpdate() => _done >= _steps;
    }

    private sealed class Post : AGameSystem, IPostUpdateSystem
    {
        private readonly List<string> _calls;
        private int _done;

        public Post(List<string> calls) => _calls = calls;

        public void StarPostUpdate()
        {
            _done = 0;
            _calls.Add("post start");
        }

        public void OnPostUpdate(float deltaTime)
        {
            _done++;
            _calls.Add("post step");
        }

        public bool IsFinishedPostUpdate() => _done >= 2;
    }

    private sealed class Late : AGameSystem, ILateUpdateSystem
    {
        public int calls;
        public void OnLateUpdate(float deltaTime) => calls++;
    }

    [Fact]
    public void Systems_are_wired_and_set_up_in_roster_order_and_handlers_fire_in_that_order()
    {
        var a = new Recorder("a", _calls);
        var b = new Updater("b", _calls);
        // The constructor does the wiring and calls SetupEvents, so both setup entries are in the
        // log before anything else is called.
        var master = new MasterSystem(_stat, a, b);

        Assert.True(a.wiredAtSetup);
        Assert.True(b.wiredAtSetup);
        Assert.Same(master, a.masterSystem);
        Assert.Same(master.gameEvent, b.gameEvent);
        Assert.Same(master.entityManager, a.entityManager);
        Assert.Same(_stat, b.gameStat);
        Assert.Equal(new[] { "setup a", "setup b" }, _calls);

        _calls.Clear();
        var e = MakeEntity("item", new ItemComponent());
        master.gameEvent.onSpawnedEntity?.Invoke(e);
        // The entity manager is the first listener: systems see the entity filed already.
        Assert.Equal(new[] { "a spawned, in chunk: True", "b spawned, in chunk: True" }, _calls);

        // An assigned field keeps only the last assignment.
        _calls.Clear();
        master.gameEvent.OnFxPlay?.Invoke(FxEnum.healFx, default);
        Assert.Equal(new[] { "b fx" }, _calls);
    }

    [Fact]
    public void Update_stage_ticks_update_systems_in_order_and_never_the_others()
    {
        // The plain recorder sits between two updaters to show that it is skipped without
        // disturbing their order. It counts towards systemsCount but not updateSystemCount.
        var master = new MasterSystem(_stat, new Updater("u1", _calls), new Recorder("plain", _calls), new Updater("u2", _calls));
        _calls.Clear();
        master.OnUpdate(0.5f);
        Assert.Equal(new[] { "update u1 0.5", "update u2 0.5" }, _calls);
        Assert.Equal(2, master.updateSystemCount);
        Assert.Equal(3, master.systemsCount);
    }

    [Fact]
    public void Pre_and_post_stages_run_each_system_to_completion_within_the_frame()
    {
        // The roster lists the post system first and the pre systems last, so the expected order
        // can come only from the stages. The first pre system is stepped until its two steps are
        // done before the second one starts.
        var master = new MasterSystem(_stat, new Post(_calls), new Updater("u", _calls), new Pre(_calls, 2), new Pre(_calls, 0));
        _calls.Clear();
        master.OnUpdate(1f);
        Assert.Equal(new[]
        {
            "pre start", "pre step", "pre step",
            "pre start", // already finished: no step this frame
            "update u 1",
            "post start", "post step", "post step",
        }, _calls);
    }

    [Fact]
    public void The_loop_has_no_late_stage()
    {
        var late = new Late();
        // Late implements ILateUpdateSystem, but OnUpdate does not call OnLateUpdate, so its
        // counter stays at 0.
        var master = new MasterSystem(_stat, late);
        master.OnUpdate(1f);
        Assert.Equal(0, late.calls);
    }

    [Fact]
    public void Add_and_remove_system_change_only_the_roster_and_update_list()
    {
        var master = new MasterSystem(_stat, new Updater("u1", _calls));
        var added = new Updater("u2", _calls);
        // AddSystem puts the system on the roster and the update list but neither wires it nor
        // calls SetupEvents. Its OnUpdate will run with gameEvent still null, so it must not rely
        // on that reference.
        master.AddSystem(added);
        Assert.Null(added.gameEvent);
        Assert.DoesNotContain("setup u2", _calls);

        _calls.Clear();
        master.OnUpdate(1f);
        Assert.Equal(new[] { "update u1 1", "update u2 1" }, _calls);

        // Removal stops the ticking but does not call OnDestroy, so any cleanup the system needs
        // is left to the caller.
        master.RemoveSystem(master.systems[0]);
        _calls.Clear();
        master.OnUpdate(1f);
        Assert.Equal(new[] { "update u2 1" }, _calls);
        Assert.Equal(1, master.systemsCount);
        Assert.DoesNotContain("destroy u1", _calls);
    }

    [Fact]
    public void Destructor_tears_down_in_roster_order_and_empties_the_chunks()
    {
        var master = new MasterSystem(_stat, new Recorder("a", _calls), new Updater("b", _calls));
        // Kept in a local so that the chunks can still be counted after the master has been torn
        // down.
        var manager = master.entityManager;
        var e = MakeEntity("item", new ItemComponent());
        master.gameEvent.onSpawnedEntity?.Invoke(e);
        _calls.Clear();

        master.Destructor();
        Assert.Equal(new[] { "destroy a", "destroy b" }, _calls);
        Assert.Equal(0, manager.GetEntityNumbers<ItemGroup>());
        Assert.Empty(master.systems);
        Assert.Equal(0, master.updateSystemCount);
        Assert.Null(master.gameEvent);
    }
}

/// <summary>
/// Covers the rules that follow from hub events being plain delegate fields. Delegates are
/// immutable: += and -= store a new one in the field, while a raise under way keeps running the
/// list it started with.
/// </summary>
public sealed class HubTests
{
    [Fact]
    public void A_handler_added_during_a_raise_runs_from_the_next_raise()
    {
        var hub = new GameEvent();
        var calls = new List<string>();
        void Late(Entity _) => calls.Add("late");
        hub.onRemovedEntity += _ =>
        {
            calls.Add("first");
            hub.onRemovedEntity += Late;
        };

        hub.onRemovedEntity?.Invoke(null!);
        Assert.Equal(new[] { "first" }, calls);

        calls.Clear();
        // This raise runs "first" and then the Late added by the previous one. "first" also adds
        // Late once more, so a third raise would log it twice.
        hub.onRemovedEntity?.Invoke(null!);
        Assert.Equal(new[] { "first", "late" }, calls);
    }

    [Fact]
    public void A_handler_removed_during_a_raise_still_runs_in_that_raise()
    {
        var hub = new GameEvent();
        var calls = new List<string>();
        // Held in a variable because -= needs an equal delegate to find; a second lambda with the
        // same text would not match.
        Action<int> second = v => calls.Add($"second {v}");
        hub.GetMoneyAction += v =>
        {
            calls.Add($"first {v}");
            hub.GetMoneyAction -= second;
        };
        hub.GetMoneyAction += second;

        hub.GetMoneyAction?.Invoke(1);
        // "first" tries to remove the handler again here. Removing a delegate that is not in the
        // list does nothing, so only "first 2" is logged.
        hub.GetMoneyAction?.Invoke(2);
        Assert.Equal(new[] { "first 1", "second 1", "first 2" }, calls);
    }

    [Fact]
    public void Hub_fields_start_empty_but_the_two_spawn_functions()
    {
        var events = new GameEvent();
        var functions = new GameFunction();
        Assert.Null(events.onSpawnedEntity);
        Assert.Null(events.OnAudioPlay);
        Assert.Null(functions.GetPlayerEntity);
        // These two functions have a default, so they can be called without a null check even when
        // no system has supplied its own.
        Assert.NotNull(functions.onSpawnEntityFromPool);
        Assert.NotNull(functions.onSpawnGameObjectFromPool);
    }

    [Fact]
    public void Sound_requests_may_leave_out_the_loop_flag()
    {
        var hub = new GameEvent();
        // Starts as true so that the null seen afterwards proves that the handler ran and was
        // given no flag.
        bool? got = true;
        hub.OnAudioPlay += (_, _, loop) => got = loop;
        hub.OnAudioPlay?.Invoke(AudioEnum.GoldSE, default);
        Assert.Null(got);
        hub.OnAudioPlay?.Invoke(AudioEnum.GoldSE, default, true);
        Assert.True(got);
    }
}
