/*
 * Plays the real farm from payment areas to what they buy: the first sheep, the upgrade stations
 * and the growing pasture. Tests find the areas with ActiveAreas, steer the farmer onto them with
 * WalkTo, which feeds touch events to the input system, and step the engine until the area goes
 * inactive. What happened on the way is gathered by handlers on the farm's events. Two tests take
 * a shorter road and raise the level or summon the stations directly. Each test builds and
 * disposes its own farm, so nothing carries over between them.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>Payment areas and levels in the real farm: the first sheep bought on the ground, and a pasture that grows.</summary>
public sealed class FarmPaymentTests
{
    private static InputSystem Input(RealFarm f) => f.master.systems.OfType<InputSystem>().Single();

    /// <summary>
    /// Searches the loaded scenes for entities that hold a payment area and are active in the
    /// hierarchy. An area that has been paid off is inactive and drops out, so callers can wait on
    /// the count and take the result with Single.
    /// </summary>
    internal static List<Entity> ActiveAreas(RealFarm f)
    {
        var areas = new List<Entity>();
        foreach (var ec in f.engine.scenes.FindObjectsOfType<EntityComponent>())
        {
            if (ec.gameObject.activeInHierarchy && ec.components.OfType<PaymentAreaComponent>().Any()) areas.Add(ec.ToEntity());
        }
        return areas;
    }

    /// <summary>Walks the farmer with the pad to <paramref name="target"/> (on the ground plane), then lets go.</summary>
    internal static void WalkTo(RealFarm f, Vector3 target)
    {
        GameRun.StepUntil(f.engine, () => Input(f).isInputEnabled);
        var centre = new Vector3(500, 500, 0);
        f.events.onOneTouchBegin!(centre);
        for (var i = 0; i < 900; i++)
        {
            var to = target - f.player.transform.position;
            // Height is dropped before measuring; otherwise an area lying higher or lower than the
            // farmer would add to the distance and tilt the direction.
            to.Y = 0;
            // Leaving here also keeps Normalize away from a zero vector.
            if (to.Length() < 0.3f) break;
            var d = Vector3.Normalize(to) * 100f;
            f.events.onOneTouchMove!(centre + new Vector3(d.X, d.Z, 0));
            f.engine.Step();
        }
        f.events.onOneTouchEnded!(centre);
    }

    [Fact]
    public void With_100_money_the_farmer_walks_onto_the_area_at_the_pasture_and_pays_it_off_coin_by_coin()
    {
        using var f = new RealFarm();
        GameRun.StepUntil(f.engine, () => ActiveAreas(f).Count == 1);
        var area = ActiveAreas(f).Single();
        var pasture = f.functions.GetAnimalAreaEntity!()!;
        Assert.True(Vector3.Distance(area.transform.position, pasture.transform.position) < 0.2f);
        Assert.Equal(PaymentAreaSystem.AreaHeight, area.transform.position.Y);
        // The money at hand equals the price on the label below, so this one purchase can be paid
        // in full.
        Assert.Equal(100, f.farm.main.gameStat!.Money.CurrentValue);
        var label = area.GetComponent<PaymentAreaComponent>()!.paymentView!.paymentModelViews[0].costText!;
        Assert.Equal("100", label.text);

        var steps = new List<int>();
        var coins = 0;
        // Only negative amounts are spending; income raises the same event and is left out. The
        // handlers are attached before the walk, so that payments made while he is still arriving
        // count too.
        f.events.GetMoneyAction += a => { if (a < 0) steps.Add(a); };
        f.events.onSpawnedEntity += e => { if (e.GetComponent<ItemComponent>()?.itemType == ItemType.Money) coins++; };
        var labels = new List<string>();
        var goldSounds = 0;
        f.events.OnAudioPlay += (clip, _, _) => { if (clip == AudioEnum.GoldSE) goldSounds++; };

        WalkTo(f, area.transform.position);
        for (var i = 0; i < 600 && area.gameObject.activeSelf; i++)
        {
            // A text is noted only when it differs from the last one, so the list holds the
            // countdown without repeats. The 50 looked for below is what is left after 25 steps of
            // 2.
            if (labels.Count == 0 || labels[^1] != label.text) labels.Add(label.text);
            f.engine.Step();
        }

        // 100 is paid in 50 steps of 2, each with its coin, the label counting down; then the area leaves and the sheep comes.
        Assert.False(area.gameObject.activeSelf);
        Assert.Equal(Enumerable.Repeat(-2, 50), steps);
        Assert.Equal(50, coins);
        Assert.Equal("100", labels[0]);
        Assert.Contains("50", labels);
        // The coin sound keeps an even pace while the money flows, instead of one per step.
        Assert.InRange(goldSounds, 4, 12);
        // The sheep need not be there in the frame the area leaves, so the farm is stepped on
        // until it counts one animal.
        GameRun.StepUntil(f.engine, () => f.functions.GetAnimalEntities!().Count == 1);
    }

    [Fact]
    public void Each_coin_paid_into_the_first_area_goes_back_to_its_pool_right_after_it_lands_and_only_then()
    {
        using var f = new RealFarm();
        GameRun.StepUntil(f.engine, () => ActiveAreas(f).Count == 1);
        var area = ActiveAreas(f).Single();
        var payments = f.master.systems.OfType<PaymentAreaSystem>().Single();
        // Coins in the air as seen through the events: added on spawn, taken out on removal. Its
        // count must match the payment system's own after every step.
        var flying = new HashSet<Entity>();
        // A pooled coin flies again: one landing per flight, not per coin.
        var landings = new List<Vector3>();
        var removedTwice = 0;
        f.events.onSpawnedEntity += e => { if (e.GetComponent<ItemComponent>()?.itemType == ItemType.Money) flying.Add(e); };
        f.events.onRemovedEntity += e =>
        {
            if (e.GetComponent<ItemComponent>()?.itemType != ItemType.Money) return;
            // Remove returns false for a coin that is not in the set, which means it was removed
            // without a flight of its own.
            if (!flying.Remove(e)) removedTwice++;
            // The position is read during the removal event, because a pooled coin may be placed
            // elsewhere for its next flight.
            landings.Add(e.transform.position);
        };

        WalkTo(f, area.transform.position);
        // The area can go inactive while the last coins are still flying, so the loop waits for
        // both.
        for (var i = 0; i < 900 && (area.gameObject.activeSelf || payments.flyingCoinCount > 0); i++)
        {
            f.engine.Step();
            // No coin outlives its flight, and none is taken away before it lands.
            Assert.Equal(payments.flyingCoinCount, flying.Count);
        }

        Assert.Equal(0, payments.flyingCoinCount);
        Assert.Empty(flying);
        Assert.Equal(0, removedTwice);
        Assert.Equal(50, landings.Count);
        var target = new Vector3(area.transform.position.X, 0, area.transform.position.Z);
        // Landings are compared on the ground plane only, since the coin's height at the end is
        // not what is tested.
        Assert.All(landings, at => Assert.True(Vector3.Distance(new Vector3(at.X, 0, at.Z), target) < 0.01f, at.ToString()));
    }

    [Fact]
    public void An_area_summoned_under_the_farmer_standing_where_he_paid_the_last_one_takes_nothing_until_he_steps()
    {
        using var f = new RealFarm();
        GameRun.StepUntil(f.engine, () => ActiveAreas(f).Count == 1);
        var first = ActiveAreas(f).Single();
        WalkTo(f, first.transform.position);
        GameRun.StepUntil(f.engine, () => !first.gameObject.activeSelf);
        var move = f.player.GetComponent<InputMoveComponent>()!;
        // He is let come to a full stop first, so that the position read next is where he really
        // stays and the new area lies right under him.
        GameRun.StepUntil(f.engine, () => move.currentSpeed == 0f);
        var stand = f.player.transform.position;

        // The next purchase appears on the same spot while he keeps standing still: it waits for his choice.
        f.farm.main.gameStat!.SetMoney(400);
        var paid = false;
        var next = f.functions.GetSummonPaymentArea!(null, stand, () => paid = true, [new PaymentModel(ItemType.Money, 400)])!;
        f.engine.RunFor(5f);
        Assert.False(paid);
        Assert.Equal(400, f.farm.main.gameStat.Money.CurrentValue);
        Assert.Equal(400, next.GetComponent<PaymentAreaComponent>()!.paymentModels[0].currentCost.Value);

        // A step off and back on is a purchase he chose.
        WalkTo(f, stand + new Vector3(3f, 0, 0));
        WalkTo(f, stand);
        GameRun.StepUntil(f.engine, () => paid, seconds: 10);
        Assert.False(next.gameObject.activeSelf);
        Assert.Equal(0, f.farm.main.gameStat.Money.CurrentValue);
    }

    [Fact]
    public void The_station_panel_waits_for_the_tutorial_to_be_cleared_and_then_names_the_grass_field()
    {
        using var f = new RealFarm();
        var panel = f.farm.main.upgradeUi!;
        var field = f.functions.GetGrassAreaEntity!()!;
        // The farmer is put at the field while the tutorial is still uncleared, and stays there.
        // When the flag is set further down, one step is enough to open the panel without him
        // moving.
        f.PutFarmer(field.transform.position + new Vector3(1f, 0, 0));
        f.engine.RunFor(1f);
        Assert.False(panel.isOpen);

        // The farmer's own panel (the HUD's level badge) is there at any time.
        var own = f.player.GetComponent<MasterDataLevelComponent>()!;
        f.events.SetUpgradeUI!(own);
        f.engine.Step();
        Assert.True(panel.isOpen);
        Assert.Equal("Farmer", panel.NameText!.text);
        // Closed again, so that the panel found open after the flag is set was opened by the field
        // and not left over from the farmer.
        f.events.CloseUpgradeUI!();

        f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.isClearTutorial = true;
        f.engine.Step();
        Assert.True(panel.isOpen);
        Assert.Equal("Grass Field", panel.NameText.text);
        // The panel's name is a display text: the object itself is still called GrassArea.
        Assert.Equal("GrassArea", field.gameObject.name);
    }

    [Fact]
    public void Each_machines_upgrade_station_shows_what_the_machine_makes_not_the_settings_gear()
    {
        using var f = new RealFarm();
        GameRun.StepUntil(f.engine, () => ActiveAreas(f).Count == 1);
        f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.isClearTutorial = true;
        // Called directly in place of playing the tutorial; the flag is set beforehand.
        f.master.systems.OfType<GameLoadSystem>().Single().SummonUpgrade();
        var data = f.farm.main.upgradeAreaMasterData!;

        // Finds the station by its place on the ground, ignoring height. Single throws when no
        // area, or more than one, lies within 0.05 of the point.
        Sprite? IconAt(Vector3 at) => ActiveAreas(f)
            .Single(a => Vector2.Distance(new Vector2(a.transform.position.X, a.transform.position.Z), new Vector2(at.X, at.Z)) < 0.05f)
            .GetComponent<PaymentAreaComponent>()!.Icon;

        var yarnStation = IconAt(data.WoolToYarnAreaPosition);
        var productStation = IconAt(data.YarnToProductAreaPosition);
        Assert.Same(f.resources.YarnItemSprite, yarnStation);
        Assert.Same(f.resources.GetItemSpriteByType(ItemType.Production, 0), productStation);
        Assert.NotSame(f.resources.MachineSprite, yarnStation);
        Assert.NotSame(f.resources.MachineSprite, productStation);
        // The view on the ground shows it too.
        var view = ActiveAreas(f).Select(a => a.GetComponent<PaymentAreaComponent>()!).Single(p => p.Icon == yarnStation).paymentView!;
        Assert.Same(yarnStation, view.Icon!.sprite);
    }

    [Fact]
    public void A_paid_pasture_upgrade_widens_the_walkable_ground_and_a_sheep_wanders_onto_it()
    {
        using var f = new RealFarm(seed: 5);
        var pasture = f.functions.GetAnimalAreaEntity!()!;
        var level = pasture.GetComponent<MasterDataLevelComponent>()!;
        var area = pasture.GetComponent<AnimalAreaComponent>()!;
        // The navigation query takes a bit mask, so the area's index is turned into its bit. With
        // this mask only the animals' ground counts as a hit.
        var mask = 1 << f.engine.navigation.GetAreaFromName(FarmScene.AnimalOnlyArea);
        var c = FarmLayout.PastureCentre;
        var oldFar = c.Z + FarmLayout.PastureFar(1);
        // The middle of the strip just beyond the first level's far edge: half a strip past it, so
        // the 0.05 search radius does not touch the old ground.
        var strip = new Vector3(c.X, 0, oldFar + FarmLayout.PastureStrip / 2f);
        Assert.False(f.engine.navigation.SamplePosition(strip, 0.05f, mask, out _));
        Assert.Equal(1, area.maxAnimalAmount);

        // The upgrade area pays off like any other and raises the pasture's level.
        f.farm.main.gameStat!.SetMoney(level.upgradePrice);
        var upgrade = f.functions.GetSummonPaymentArea!(null, new Vector3(2f, 0, 1.5f), () => f.events.OnLevelUpPaid!(level),
            [new PaymentModel(ItemType.Money, level.upgradePrice)])!;
        WalkTo(f, upgrade.transform.position);
        GameRun.StepUntil(f.engine, () => !upgrade.gameObject.activeSelf);
        f.engine.Step();

        Assert.Equal(2, level.level);
        Assert.Equal(0, f.farm.main.gameStat.Money.CurrentValue);
        Assert.Equal(3, area.maxAnimalAmount);
        Assert.True(f.engine.navigation.SamplePosition(strip, 0.05f, mask, out _));

        var flock = new List<Entity>();
        for (var i = 0; i < 3; i++) flock.Add(f.Spawn(f.resources.SheepPrefab!));
        // One sheep 0.3 beyond the old edge proves that the new ground is used; the check after it
        // holds the whole flock inside the second level's edge.
        GameRun.StepUntil(f.engine, () => flock.Any(s => s.transform.position.Z > oldFar + 0.3f), seconds: 60);
        Assert.All(flock, s => Assert.True(s.transform.position.Z <= c.Z + FarmLayout.PastureFar(2) + 0.05f));
    }

    [Fact]
    public void At_every_pasture_level_the_fence_the_sheeps_ground_and_the_capacity_agree()
    {
        using var f = new RealFarm();
        var pasture = f.functions.GetAnimalAreaEntity!()!;
        var level = pasture.GetComponent<MasterDataLevelComponent>()!;
        var area = pasture.GetComponent<AnimalAreaComponent>()!;
        var nav = f.engine.navigation;
        var mask = 1 << nav.GetAreaFromName(FarmScene.AnimalOnlyArea);
        var c = FarmLayout.PastureCentre;
        var left = c.X + FarmLayout.PastureLeft;
        var near = c.Z - FarmLayout.PastureDepth / 2f;
        var capacities = new List<int>();
        var grounds = new List<float>();

        for (var l = 1; l <= FarmLayout.PastureLevels; l++)
        {
            // The farm starts at level 1, so the first pass checks it as built and each later pass
            // raises the level once before measuring.
            if (l > 1) f.events.OnLevelUpPaid!(level);
            f.engine.Step();
            Assert.Equal(l, level.level);
            var far = c.Z + FarmLayout.PastureFar(l);
            var right = c.X + FarmLayout.PastureRight(l);

            // Exactly one pasture model stands, and its far and right fences run along the ground's edges.
            var shown = level.renderObjects.Skip(1).Where(m => m.activeSelf).ToList();
            Assert.Single(shown);
            Assert.Equal(far, shown[0].transform.Find("FenceFar")!.position.Z, 3);
            Assert.Equal(right, shown[0].transform.Find("FenceRight")!.position.X, 3);
            Assert.Equal(left, shown[0].transform.Find("FenceLeftFar")!.position.X, 3);
            var tile = shown[0].transform.Find("Ground")!.gameObject.GetComponent<MeshRenderer>()!.bounds;
            Assert.Equal(right - left, tile.size.X, 2);
            Assert.Equal(far - near, tile.size.Z, 2);

            // The sheep's ground covers the inside of the fence, up to the fence's own walking width and the map's clearance.
            var inset = FarmScene.FenceThickness / 2f + 0.4f + 0.15f;
            // Two opposite corners, pulled in by the inset, and the middle. Were the ground short
            // on any side, one of the corners would miss it.
            foreach (var (x, z) in new[] { (left + inset, near + inset), (right - inset, far - inset), (c.X, (near + far) / 2f) })
            {
                Assert.True(nav.SamplePosition(new Vector3(x, 0, z), 0.05f, mask, out _), $"level {l}: ({x}, {z}) should be pasture");
            }
            // The point lies 0.6 outside and the search reaches only 0.05, so ground ending at the
            // fence cannot answer for it.
            Assert.False(nav.SamplePosition(new Vector3(c.X, 0, far + 0.6f), 0.05f, mask, out _), $"level {l}: past the far fence");
            Assert.False(nav.SamplePosition(new Vector3(right + 0.6f, 0, c.Z), 0.05f, mask, out _), $"level {l}: past the right fence");

            // Every sheep the level allows has room: at least 5 square units each.
            var ground = (right - left) * (far - near);
            // With the 3 sheep of level 2, for example, the ground has to measure at least 15
            // square units.
            Assert.True(ground / area.maxAnimalAmount >= 5f, $"level {l}: {ground} for {area.maxAnimalAmount} sheep");
            capacities.Add(area.maxAnimalAmount);
            grounds.Add(ground);
        }
        // Equal to its own sorted copy means that capacity never falls from one level to the next;
        // two equal levels would pass.
        Assert.Equal(capacities.OrderBy(x => x), capacities);
        // Each level is plainly larger than the one before: wider and deeper, a fifth more ground at least.
        for (var i = 1; i < grounds.Count; i++) Assert.True(grounds[i] >= grounds[i - 1] * 1.2f, $"level {i + 1}: {grounds[i]} after {grounds[i - 1]}");
        // The loop ran to the layout's last level, so this ties the layout's number of levels to
        // the master data's highest one.
        Assert.Equal(level.MaxLevel, level.level);
        Assert.Equal("Lv.Max", ((TextLabel3D)level.lvText!).text);
    }
}
