using System.Numerics;
using Korvane;
using Plinwick.Desktop.Models;

namespace Plinwick.Desktop.Tests.Models;

/// <summary>The coarser versions of crowd models spend their triangles where they show.</summary>
public sealed class CoarseVersionTests
{
    [Theory]
    // detail, radius, sphere faces, cylinder faces (side and bottom cap; open cylinders have no caps)
    [InlineData(1f, 0.05f, 48, 10)]    // full detail: a small part keeps its segments
    [InlineData(0.5f, 0.05f, 6, 6)]    // coarse: a part a few pixels wide is closed with the fewest faces
    [InlineData(0.5f, 0.3f, 16, 8)]    // coarse: a large part keeps the coarse version's usual segments
    public void A_small_part_of_a_coarse_version_gets_the_fewest_faces_that_close_it(float detail, float radius, int sphereFaces, int cylinderFaces)
    {
        var sphere = new MeshBuilder { detail = detail, everyFace = true };
        sphere.Sphere(Vector3.Zero, radius, 8, 4, ModelLibrary.Wood);
        Assert.Equal(sphereFaces, UnseenFacesTests.Faces(sphere.Build()!.Value).Count);

        var leg = new MeshBuilder { detail = detail, everyFace = true };
        leg.Cylinder(Vector3.Zero, radius, radius, 0.4f, 5, ModelLibrary.Wood, caps: false);
        Assert.Equal(cylinderFaces, UnseenFacesTests.Faces(leg.Build()!.Value).Count);
    }

    [Fact]
    public void The_distant_sheep_keeps_its_outline_on_two_thirds_of_the_triangles_or_fewer()
    {
        var library = ModelLibrary.Built();
        var sheep = library.Get(ModelNames.Sheep, 0)!;
        var distant = sheep.distant!;
        Assert.True(distant.mesh.TriangleCount * 3 < sheep.mesh.TriangleCount * 2, $"{distant.mesh.TriangleCount} of {sheep.mesh.TriangleCount}");
        var full = Bounds(UnseenFacesTests.Faces(sheep.mesh));
        var coarse = Bounds(UnseenFacesTests.Faces(distant.mesh));
        Assert.Equal(full.min.Y, coarse.min.Y, 2);
        Assert.True(Vector3.Distance(full.max, coarse.max) < 0.05f, $"{full.max} vs {coarse.max}");
    }

    private static (Vector3 min, Vector3 max) Bounds(List<UnseenFacesTests.Face> faces)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var f in faces)
        {
            foreach (var p in new[] { f.a, f.b, f.c })
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }
}
