/*
 * Checks the sphere, capsule and cylinder meshes made with a chosen number of segments and rings,
 * and the function that picks a segment count for a size on screen. The main theory measures a
 * coarse mesh directly: its points must lie on the ideal surface, its triangles must face outward
 * and join without gaps, and its detail is counted back from the vertices. The other two cover
 * requests at or above full detail and the error bound of the segment count.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>The round primitives' coarser tessellations: the same shape, closed, outward, with the detail asked for.</summary>
public class PrimitiveDetailTests
{
    /// <summary>How far a point lies off the unit shape's surface: sphere 0.5 round, capsule 0.5 round a 1 m core on y, cylinder 2 m tall.</summary>
    static float OffSurface(PrimitiveType type, Vector3 p) => type switch
    {
        PrimitiveType.Sphere => MathF.Abs(p.Length() - 0.5f),
        PrimitiveType.Capsule => MathF.Abs(Vector3.Distance(p, new Vector3(0, Math.Clamp(p.Y, -0.5f, 0.5f), 0)) - 0.5f),
        _ => MathF.Abs(p.Y) > 1f - 1e-4f
            ? MathF.Max(0f, new Vector2(p.X, p.Z).Length() - 0.5f)
            : MathF.Abs(new Vector2(p.X, p.Z).Length() - 0.5f),
    };

    /// <summary>
    /// Rows give the detail asked for and the detail expected. In them segments come out as a
    /// multiple of 4, at least 8, and rings as an even number, at least 4: a sphere asked for 9 and
    /// 7 gets 12 and 8. The cylinder has no rings, so its 99 has no effect and 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Sphere, 8, 4, 8, 4)]
    [InlineData(PrimitiveType.Sphere, 9, 7, 12, 8)]
    [InlineData(PrimitiveType.Capsule, 3, 1, 8, 4)]
    [InlineData(PrimitiveType.Capsule, 13, 11, 16, 12)]
    [InlineData(PrimitiveType.Capsule, 17, 9, 20, 10)]
    [InlineData(PrimitiveType.Capsule, 24, 6, 24, 6)]
    [InlineData(PrimitiveType.Cylinder, 7, 99, 8, 0)]
    public void A_coarser_round_primitive_keeps_the_shape_bounds_and_faces_with_at_least_the_detail_asked(
        PrimitiveType type, int segments, int rings, int expectSegments, int expectRings)
    {
        var full = Mesh.GetPrimitive(type);
        var m = Mesh.GetPrimitive(type, segments, rings);
        Assert.NotSame(full, m);
        // Asking again for the same detail must return the same mesh, so coarse versions are
        // cached and not rebuilt.
        Assert.Same(m, Mesh.GetPrimitive(type, segments, rings));
        Assert.Equal(type, m.Primitive);
        Assert.True(m.IsReadOnly);
        // Equal bounds require vertices at the far ends of the x, y and z axes, which a badly
        // chosen segment count would miss.
        Assert.True(Vector3.Distance(full.Bounds.Min, m.Bounds.Min) < 1e-4f && Vector3.Distance(full.Bounds.Max, m.Bounds.Max) < 1e-4f, $"{m.Bounds.Min} {m.Bounds.Max}");
        Assert.True(m.Triangles.Count < full.Triangles.Count);

        var v = m.Vertices;
        var t = m.Triangles;
        // Just the vertices are measured, as the flat faces between them cut inside the round
        // surface.
        foreach (var p in v) Assert.True(OffSurface(type, p) < 1e-4f, $"{p} lies off the {type}");
        for (int i = 0; i < t.Count; i += 3)
        {
            // Its length is twice the triangle's area and its direction is the side the winding
            // faces, so one product serves both checks.
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(cross.LengthSquared() > 1e-12f, $"triangle {i / 3} has no area");
            Assert.True(Vector3.Dot(cross, m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]]) > 0f, $"triangle {i / 3} faces inward");
        }
        // Closed: every edge is shared by exactly two triangles, once each way, where the seam's twin vertices are merged.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Seam vertices share a position but not an index, so edges are keyed by rounded position.
        Vector3 Key(int i) => new(MathF.Round(v[i].X, 4), MathF.Round(v[i].Y, 4), MathF.Round(v[i].Z, 4));
        for (int i = 0; i < t.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (Key(t[i + k]), Key(t[i + (k + 1) % 3]));
                // Edges keep their direction. Neighbours wound the same way cross a shared edge in
                // opposite directions, so each direction must occur once and its reverse must
                // exist.
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var (e, count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((e.Item2, e.Item1)), $"edge {e} is open");
        }

        // Segments: the distinct directions round the axis (the seam's twin vertices share one); rings: the distinct
        // heights on one half of the round part, pole and equator included.
        int directions = v.Select(p => new Vector2(p.X, p.Z)).Where(d => d.Length() > 1e-3f)
            .Select(d => Vector2.Normalize(d)).Select(d => (MathF.Round(d.X, 3) + 0f, MathF.Round(d.Y, 3) + 0f)).Distinct().Count();
        // Points on the axis have no direction and were filtered out above.
        Assert.Equal(expectSegments, directions);
        if (type != PrimitiveType.Cylinder)
        {
            // Taking the capsule's half core off each height brings its two caps together as one
            // sphere, so both shapes count alike.
            float core = type == PrimitiveType.Capsule ? 0.5f : 0f;
            int heights = v.Select(p => MathF.Round(p.Y - MathF.Sign(p.Y) * core, 4)).Select(MathF.Abs).Distinct().Count();
            // The absolute value folds the lower half onto the upper: 4 rings leave 3 heights, the
            // equator, one between and the pole.
            Assert.Equal(expectRings / 2 + 1, heights);
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cube)]
    public void Asking_for_the_full_detail_or_more_gives_the_shared_primitive(PrimitiveType type)
    {
        Assert.Same(Mesh.GetPrimitive(type), Mesh.GetPrimitive(type, 24, 16));
        Assert.Same(Mesh.GetPrimitive(type), Mesh.GetPrimitive(type, 1000, 1000));
        // A cube has no round part to coarsen, so even a low request returns the shared mesh.
        if (type == PrimitiveType.Cube) Assert.Same(Mesh.GetPrimitive(type), Mesh.GetPrimitive(type, 3, 2));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(12f, 1f)]
    [InlineData(33f, 0.75f)]
    [InlineData(200f, 1f)]
    [InlineData(5000f, 0.25f)]
    public void The_segments_for_a_size_on_screen_are_the_fewest_whose_chords_stay_within_the_error(float radius, float error)
    {
        // The greatest gap between a circle of radius r and the sides of its n-sided polygon. For
        // radius 4 and error 1, 5 sides leave 0.76 and 4 leave 1.17, so the answer is 5.
        static float Sagitta(float r, int n) => r * (1f - MathF.Cos(MathF.PI / n));
        int s = Mesh.SegmentsWithin(radius, error);
        Assert.InRange(s, 3, 1024);
        // At the cap of 1024 the error may not be reachable, so it is not checked there; the small
        // factor allows for rounding.
        if (s < 1024) Assert.True(Sagitta(radius, s) <= error * 1.0001f, $"{s} segments leave {Sagitta(radius, s)} px");
        // One segment fewer must break the bound, which proves the count is the least. Three is
        // the smallest polygon, so nothing lies below it.
        if (s > 3) Assert.True(Sagitta(radius, s - 1) > error, $"{s - 1} segments would do");
    }
}
