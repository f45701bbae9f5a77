using Korvane.ECS;

namespace Korvane.Tests.Commerce;

/// <summary>A farmer who stands in a receiver's zone with what it takes and gets nothing taken is told about in the log, once per stand.</summary>
public sealed class ReceiverStallTests : IDisposable
{
    private readonly CommerceFarm f = new();

    public void Dispose() => f.Dispose();

    private List<string> Stalls() { lock (f.log) return f.log.Where(m => m.Contains("took nothing in 2 s")).ToList(); }

    [Theory]
    [InlineData("hidden", "zone loop ended")]
    [InlineData("none", null)]
    [InlineData("full", null)]
    public void A_stand_with_nothing_taken_names_the_closed_gate_once(string close, string? gate)
    {
        var box = CommerceFarm.EntityOf(f.farm.feedBox);
        var absorb = box.GetComponent<AbsorbComponent>()!;
        f.GiveFarmer(ItemType.Grass, 3);
        if (close == "full") absorb.absorbItemMaxCount = absorb.absorbItemList.Count;
        if (close == "hidden")
        {
            // Hidden for a moment and shown again without a new spawn: its loop has ended for good.
            f.StandAt(f.player.transform.position);
            box.gameObject.SetActive(false);
            f.engine.RunFor(0.1f);
            box.gameObject.SetActive(true);
        }
        var held = absorb.absorbItemList.Count;
        f.StandAt(f.ZoneOf(f.farm.feedBox));
        f.engine.RunFor(5f);

        if (gate == null)
        {
            // The box takes the grass, or shows on its counter that it is full: no stall, nothing said.
            Assert.Equal(close == "full" ? held : held + 3, absorb.absorbItemList.Count);
            Assert.Empty(Stalls());
            return;
        }
        Assert.Equal(held, absorb.absorbItemList.Count);
        var said = Assert.Single(Stalls());
        Assert.Contains(": " + gate + " (", said);
        Assert.Contains("3 item(s)", said);

        // Another stand is another line.
        f.StandAt(f.ZoneOf(f.farm.feedBox) + new System.Numerics.Vector3(0.3f, 0, 0));
        f.engine.RunFor(3f);
        Assert.Equal(2, Stalls().Count);
    }
}
