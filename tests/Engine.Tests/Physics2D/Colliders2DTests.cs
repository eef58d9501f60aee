/*
 * Checks the data that 2D colliders hold: how polygon paths are stored and handed out, and whether
 * box, circle and polygon shapes survive saving to a template and instantiating. The first test
 * works on a collider in memory, the second goes through a content folder on disk. Both run
 * against the content fixture, which is disposed after each test.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Physics2D;

public sealed class Colliders2DTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Polygon_paths_are_copied_in_and_out_and_grow_to_the_index_set()
    {
        var poly = new GameObject("p").AddComponent<PolygonCollider2D>();
        Assert.Equal(1, poly.PathCount);
        Assert.Equal(4, poly.Points.Length);

        var tri = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) };
        // One path exists, so setting index 2 grows the count to 3 and leaves path 1 empty.
        poly.SetPath(2, tri);
        // Writing to the caller's array after the call shows that SetPath took a copy; the write
        // into GetPath's result below shows the same on the way out.
        tri[0] = new Vector2(9, 9);
        Assert.Equal(3, poly.PathCount);
        Assert.Empty(poly.GetPath(1));
        Assert.Equal(new Vector2(0, 0), poly.GetPath(2)[0]);
        poly.GetPath(2)[1] = new Vector2(5, 5);
        Assert.Equal(new Vector2(1, 0), poly.GetPath(2)[1]);

        poly.PathCount = 0;
        Assert.Empty(poly.Points);
        // With no paths left, setting Points creates path 0 again.
        poly.Points = tri;
        Assert.Equal(1, poly.PathCount);
        Assert.Equal(tri, poly.GetPath(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => poly.GetPath(1));
    }

    [Fact]
    public void Colliders_2d_are_stored_in_templates_and_copied_whole()
    {
        var root = new GameObject("Shapes");
        var box = root.AddComponent<BoxCollider2D>();
        box.Offset = new Vector2(0.25f, -1f);
        box.Size = new Vector2(2f, 3f);
        root.AddComponent<CircleCollider2D>().Radius = 1.5f;
        var poly = root.AddComponent<PolygonCollider2D>();
        poly.SetPath(0, [new Vector2(0, 0), new Vector2(2, 0), new Vector2(1, 2)]);
        // The two paths differ in length, 3 points against 4, so a mix-up or a merge of paths
        // would show.
        poly.SetPath(1, [new Vector2(-1, -1), new Vector2(-2, -1), new Vector2(-1, -2), new Vector2(-3, -3)]);

        // The file has to lie under the content root at the place the key "templates/shapes"
        // resolves to, with the extension added.
        var path = Path.Combine(_f.Root, "templates", "shapes.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, _f.Content.SaveTemplateText(root));
        var loaded = _f.Content.LoadTemplate("templates/shapes")!;
        Assert.Empty(_f.Problems());

        // The template read from disk and the direct copy must both match the source, so they
        // share one set of checks.
        foreach (var go in new[] { loaded, EngineObject.Instantiate(root) })
        {
            var b = go.GetComponent<BoxCollider2D>()!;
            Assert.Equal(box.Offset, b.Offset);
            Assert.Equal(box.Size, b.Size);
            Assert.Equal(1.5f, go.GetComponent<CircleCollider2D>()!.Radius);
            var p = go.GetComponent<PolygonCollider2D>()!;
            Assert.Equal(2, p.PathCount);
            Assert.Equal(poly.GetPath(0), p.GetPath(0));
            Assert.Equal(poly.GetPath(1), p.GetPath(1));
        }
    }
}
