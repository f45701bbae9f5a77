/*
 * Builds the farm's game systems and checks them against a fixed list of slot names: which system
 * sits at which slot, in what order the master system holds them, and what stays on the shared
 * hubs once they are torn down. Two tests start a RealFarm in a temporary directory and work on
 * its main object; the third sorts four systems in a small world and needs no farm. xUnit makes a
 * new instance of the class per test, so each test gets its own directory and its own Dispose.
 */
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;
using Korvane.Tests.Core;

namespace Korvane.Tests.Main;

public sealed class FarmRosterTests : IDisposable
{
    // The farm's 46 slots by number; a system lands at its own slot or its handlers fire out of order.
    private static readonly string[] Expected = RosterOrder.Names;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-roster-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The small-world test never uses the directory, so it may not exist;
        // DirectoryNotFoundException is an IOException and is swallowed as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_built_system_sits_at_its_slot_and_the_master_system_runs_them_in_slot_order()
    {
        // The loops below use one index for both the slots and the names, so the two lengths must
        // agree first.
        Assert.Equal(FarmRoster.SlotCount, Expected.Length);
        using var real = new RealFarm(new RealFarmOptions { dir = _dir });
        var app = real.app;
        var main = app.farm!.main;

        var slots = FarmRoster.Slots(main, SaveData.CreateInMemory());
        for (var i = 0; i < slots.Length; i++)
        {
            // An empty slot is passed over here; the second loop fails it if a system of that name
            // exists.
            if (slots[i] is { } system) Assert.True(Expected[i] == system.GetType().Name, $"slot {i} holds {system.GetType().Name}, not {Expected[i]}");
        }

        // A game system that exists under a slot's name must be in the roster at that slot.
        var built = typeof(AGameSystem).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(AGameSystem).IsAssignableFrom(t))
            .Select(t => t.Name).ToHashSet();
        for (var i = 0; i < Expected.Length; i++)
        {
            if (built.Contains(Expected[i])) Assert.True(slots[i] != null, $"{Expected[i]} exists but slot {i} is empty");
        }

        var running = main.masterSystem!.systems.Select(s => s.GetType().Name).ToArray();
        // Empty slots are dropped before comparing, so the running list must be the filled slots
        // in the same order with nothing added.
        Assert.Equal(slots.Where(s => s != null).Select(s => s!.GetType().Name).ToArray(), running);
    }

    private sealed class ProbeSystem : AGameSystem { }

    private sealed class PartWorld : SystemWorld
    {
        public AGameSystem[] Built(params AGameSystem[] systems) => Build(false, systems).systems;
    }

    [Fact]
    public void A_test_world_runs_its_part_of_the_roster_in_slot_order_and_its_own_systems_behind_the_one_they_follow()
    {
        using var world = new PartWorld();
        var probe = new ProbeSystem();
        // The arguments are deliberately out of slot order. The probe has no slot and follows
        // StackAbsorbSystem, so it must move to the end together with it.
        var built = world.Built(new StackAbsorbSystem(), probe, new HealthSystem(), new PoolSystem());
        Assert.Equal(["PoolSystem", "HealthSystem", "StackAbsorbSystem", "ProbeSystem"], built.Select(s => s.GetType().Name));
    }

    [Fact]
    public void Tearing_the_whole_roster_down_leaves_every_hub_field_as_a_new_hub_has_it()
    {
        using var real = new RealFarm(new RealFarmOptions { dir = _dir });
        var app = real.app;
        var main = app.farm!.main;

        // A second master with newly built systems is torn down here, not the one the farm runs.
        var master = new MasterSystem(main.gameStat!, FarmRoster.Build(main, SaveData.CreateInMemory()));
        // The hubs are held in locals because they are inspected after the master's teardown.
        var events = master.gameEvent;
        var functions = master.gameFunction;
        master.Destructor();

        var left = Leftovers(events, new GameEvent()).Concat(Leftovers(functions, new GameFunction())).ToList();
        Assert.True(left.Count == 0, "still set after teardown: " + string.Join(", ", left));
    }

    // Public fields of a hub that differ from a hub that no system has touched.
    private static IEnumerable<string> Leftovers<T>(T used, T fresh)
    {
        foreach (var field in typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            // The static Equals copes with null on either side. A reference type without its own
            // Equals counts as left over unless both hubs hold the same object.
            if (!Equals(field.GetValue(used), field.GetValue(fresh))) yield return $"{typeof(T).Name}.{field.Name}";
        }
    }
}
