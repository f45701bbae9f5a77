/*
 * Polls the field's spawn rectangle in LateUpdate and fits this object's local position and scale
 * to it, so a level change needs no event.
 */
using System.Numerics;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Keeps the tilled soil under the grass field as large as the field's current level makes it.</summary>
public sealed class GrassFieldSoil : GameBehaviour
{
    public EvenlyRandomSpawnComponent? field;
    public float margin = 0.7f;

    protected override void LateUpdate()
    {
        if (field == null) return;
        // Bounds may run backwards, as when StressFlock sets minX to -d and maxX to -d * side.
        var minX = MathF.Min(field.minX, field.maxX) - margin;
        var maxX = MathF.Max(field.minX, field.maxX) + margin;
        var minZ = MathF.Min(field.minZ, field.maxZ) - margin;
        var maxZ = MathF.Max(field.minZ, field.maxZ) + margin;
        // With zero extent on both axes only the margins remain, and the soil keeps its last place
        // and size.
        if (maxX - minX <= 2 * margin && maxZ - minZ <= 2 * margin) return;
        var centre = new Vector3((minX + maxX) / 2f, 0f, (minZ + maxZ) / 2f);
        var scale = new Vector3(maxX - minX, 1f, maxZ - minZ);
        if (transform.localPosition != centre) transform.localPosition = centre;
        if (transform.localScale != scale) transform.localScale = scale;
    }
}
