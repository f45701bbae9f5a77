using System.Numerics;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Interact;

/// <summary>The read-only look at the farmer's next interaction, in the real farm, against what the scan then does.</summary>
public sealed class InteractPreviewTests : IDisposable
{
    private readonly RealFarm _farm = new();

    public void Dispose() => _farm.Dispose();

    /// <summary>A sheep held still, away from the grass field, with the farmer 1.2 beside it turned <paramref name="turn"/> degrees from facing it.</summary>
    private Entity Pose(Entity sheep, float turn)
    {
        var at = sheep.transform.position;
        _farm.player.transform.position = at + new Vector3(1.2f, 0, 0);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad);
        _farm.player.transform.rotation = MathUtil.LookRotation(Vector3.Transform(-Vector3.UnitX, facing));
        return sheep;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(40f, true)]
    [InlineData(-44f, true)]
    [InlineData(50f, false)]
    [InlineData(-90f, false)]
    [InlineData(180f, false)]
    public void It_names_the_sheep_the_next_scan_shears_exactly_when_he_faces_it_within_the_angle(float turn, bool faced)
    {
        var sheep = _farm.Spawn(_farm.resources.SheepPrefab!);
        _farm.engine.RunFor(0.5f);
        var acted = new List<Entity>();
        _farm.events.OnInteract += (_, target) => acted.Add(target.owner);

        var previews = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            var at = sheep.transform.position;
            Pose(sheep, turn);
            Assert.True(InteractPreview.TryRead(_farm.master, out var preview));
            Assert.True(preview.workableInReach, "a woolly sheep 1.2 away is within reach");
            Assert.Equal(_farm.player.transform.position, preview.origin);
            Assert.Equal(5f, preview.reach);
            Assert.Equal(45f, preview.angle);
            var before = acted.Count;
            _farm.engine.Step();
            // Whatever the scan acted on in this step is what the look before it named.
            if (acted.Count > before)
            {
                Assert.Equal(preview.next?.owner, acted[^1]);
                previews++;
            }
            if (faced) Assert.Equal(sheep, preview.next?.owner);
            else Assert.NotEqual(sheep, preview.next?.owner);
            // Faced or not, it is the workable thing nearest to him.
            Assert.Equal(sheep, preview.nearestWorkable?.owner);
            sheep.transform.position = at;
        }
        Assert.Equal(faced, acted.Contains(sheep));
        if (faced) Assert.True(previews > 0);
    }

    [Fact]
    public void A_bare_sheep_is_not_workable_though_the_scan_still_picks_it()
    {
        var sheep = _farm.Spawn(_farm.resources.SheepPrefab!);
        _farm.engine.RunFor(0.5f);
        var health = sheep.GetComponent<HealthComponent>()!;
        health.currentHealth = 0f;
        Pose(sheep, 0f);
        // No tuft of the grass field within the farmer's reach of the pasture.
        var tuftsNear = _farm.Tufts().Count(t => Vector2.Distance(new Vector2(t.transform.position.X, t.transform.position.Z), new Vector2(_farm.player.transform.position.X, _farm.player.transform.position.Z)) <= 5f);
        Assert.True(InteractPreview.TryRead(_farm.master, out var preview));
        Assert.Equal(sheep, preview.next?.owner);
        Assert.Null(preview.nextWorkable);
        Assert.NotEqual(sheep, preview.nearestWorkable?.owner);
        Assert.Equal(tuftsNear > 0, preview.workableInReach);

        health.currentHealth = health.maxHealth;
        Assert.True(InteractPreview.TryRead(_farm.master, out preview));
        Assert.Equal(sheep, preview.nextWorkable?.owner);
        Assert.True(preview.workableInReach);
    }

    [Fact]
    public void Without_a_farm_there_is_nothing_to_read()
    {
        Assert.False(InteractPreview.TryRead(null, out _));
    }
}
