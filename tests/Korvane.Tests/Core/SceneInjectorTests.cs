/*
 * Checks how SceneInjector fills a presenter's slots by type from a CoreSettingsInstance, and how
 * the master data container it draws on looks tables up. Build makes a fresh injector and hands
 * back the very objects put into it, so the tests compare by identity. The nested classes supply
 * the slots: public, private, already filled, or lacking a save slot.
 */
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

public sealed class SceneInjectorTests
{
    private sealed class UtilityA : IUtilityPresenter
    {
        public Task SetupAsync(CoreSettingsInstance settingsInstance) => Task.CompletedTask;
        public bool isInitialized => true;
    }

    private sealed class UtilityB : IUtilityPresenter
    {
        public Task SetupAsync(CoreSettingsInstance settingsInstance) => Task.CompletedTask;
        public bool isInitialized => true;
    }

    /// <summary>
    /// TableX sits one step below TableBase, so lookups by base class and by exact class can be
    /// told apart.
    /// </summary>
    private class TableBase : AMasterData { }
    private sealed class TableX : TableBase { }
    private sealed class TableY : AMasterData { }

    private sealed class Presenter : AScenePresenter
    {
        public UtilityA? a;
        private UtilityB? b;
        public TableX? x = new();
        public TableY? y;
        public UtilityB? B => b;
        public override Task SetupAsync() => Task.CompletedTask;
        public void Preset(SaveData store) => saveData = store;
    }

    private sealed class NoSlotPresenter
    {
        public UtilityA? a;
    }

    /// <summary>
    /// The two UtilityA objects surround b in the list, and the container holds a TableY only, so a
    /// TableX slot finds nothing.
    /// </summary>
    private static (SceneInjector injector, UtilityA first, UtilityA second, UtilityB b, SaveData store, TableY y) Build()
    {
        var first = new UtilityA();
        var second = new UtilityA();
        var b = new UtilityB();
        var store = SaveData.CreateInMemory();
        var y = new TableY();
        var settings = new CoreSettingsInstance(new List<IUtilityPresenter> { first, b, second }, store, new DefaultMasterDataContainer(new List<AMasterData> { y }));
        return (new SceneInjector(settings), first, second, b, store, y);
    }

    [Fact]
    public void Fills_each_slot_by_its_rule()
    {
        var (injector, first, _, b, store, y) = Build();
        var p = new Presenter();
        injector.InjectAll(p);
        Assert.Same(first, p.a);       // two utilities of one class: the first in list order
        Assert.Same(b, p.B);           // private slots too
        Assert.Null(p.x);              // missing master data overwrites the authored value with none
        Assert.Same(y, p.y);
        Assert.Same(store, p.SaveDataStore);
    }

    [Fact]
    public void A_filled_save_slot_is_kept_and_a_missing_one_warns()
    {
        var (injector, first, _, _, _, _) = Build();
        var own = SaveData.CreateInMemory();
        var p = new Presenter();
        p.Preset(own);
        // A slot that already has a store counts as success and keeps it.
        Assert.True(injector.TryInjectSaveData(p));
        Assert.Same(own, p.SaveDataStore);

        using var engine = new Engine();
        var warnings = new List<string>();
        // The handler is attached before the injection, as it only gathers what is logged from
        // then on.
        engine.log.messageReceived += e => { if (e.type == LogType.Warning) warnings.Add(e.message); };
        var noSlot = new NoSlotPresenter();
        injector.InjectAll(noSlot);
        Assert.Equal(new[] { "SaveData injection failed" }, warnings);
        Assert.Same(first, noSlot.a);
    }

    [Fact]
    public void Master_data_container_lookups()
    {
        var x1 = new TableX();
        var x2 = new TableX();
        var c = new DefaultMasterDataContainer(new List<AMasterData> { x1, x2 });
        Assert.Same(x1, c.GetData<TableX>());
        Assert.Same(x1, c.GetData(typeof(TableX)));
        // Lookup by Type wants the exact class, while the generic one below also accepts a
        // subclass, so TableBase gives null here and x1 there.
        Assert.Null(c.GetData(typeof(TableBase)));
        Assert.Same(x1, c.GetData<TableBase>());
        // Types are listed once per table, with duplicates kept.
        Assert.Equal(new[] { typeof(TableX), typeof(TableX) }, c.allImplementedMasterTypes);
        var empty = new DefaultMasterDataContainer(new List<AMasterData>());
        Assert.Null(empty.GetData<TableX>());
        Assert.Empty(empty.allImplementedMasterTypes);
    }
}
