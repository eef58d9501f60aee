/*
 * Checks the raycast, linecast and closest-point queries against colliders at known places. Most
 * tests line up walls along z with Wall and shoot from the origin, so the expected distances
 * follow from the wall centres less half their thickness. The queries go through the static
 * Physics class or a single collider, while the fixture field supplies the live world that the new
 * objects join. Most tests query without stepping first, so they also rely on queries seeing
 * colliders that were just added or changed.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

public class QueryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own world and no
    /// walls carry over.
    /// </summary>
    readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The wall is 1 thick along z, so a ray from the origin meets it half a unit before its
    /// centre: z = 4 is hit at 3.5.
    /// </summary>
    static GameObject Wall(string name, float z, int layer, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(2, 2, 1);
        c.IsTrigger = trigger;
        return go;
    }

    [Fact]
    public void Raycast_finds_the_nearest_hit_on_the_masked_layers_at_any_distance_and_hits_triggers()
    {
        Wall("Near", 4f, 3);
        Wall("Far", 5000f, 5);
        Wall("Sensor", 2f, 6, trigger: true);

        // The mask holds layer 5 alone, so the ray passes through Sensor and Near and hits the
        // front of Far at 5000 - 0.5.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, float.PositiveInfinity, 1 << 5));
        Assert.Equal("Far", hit.Collider!.GameObject.Name);
        Assert.Equal(4999.5f, hit.Distance, 1);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // With no mask given, the trigger on layer 6 is nearest and is hit at 2 - 0.5 = 1.5.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        Assert.Equal("Sensor", hit.Collider!.GameObject.Name);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);

        // Near's face is at 3.5, just beyond a ray of length 3.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3f, 1 << 3));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
        // A zero direction counts as a miss and does not throw.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero));
    }

    /// <summary>
    /// Mask -1 has every layer bit set. The segment to z = 3 ends short of Near's face at 3.5, the
    /// one from 10 back to 0 meets Far first, and one with equal ends hits nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, -1, "Near")]
    [InlineData(0f, 3f, -1, null)]
    [InlineData(0f, 10f, 1 << 5, "Far")]
    [InlineData(10f, 0f, -1, "Far")]
    [InlineData(0f, 0f, -1, null)]
    public void Linecast_hits_the_first_collider_between_its_two_ends_only(float startZ, float endZ, int mask, string? expected)
    {
        Wall("Near", 4f, 3);
        Wall("Far", 8f, 5);
        bool hit = Physics.Linecast(new Vector3(0, 0, startZ), new Vector3(0, 0, endZ), out var h, mask);
        Assert.Equal(expected is not null, hit);
        if (expected is not null) Assert.Equal(expected, h.Collider!.GameObject.Name);
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first_and_respects_length()
    {
        Wall("A", 4f, 0);
        Wall("B", 8f, 0);
        Wall("C", 12f, 0);
        // The front faces are at 3.5, 7.5 and 11.5, so a length of 10 leaves out C.
        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 10f);
        Assert.Equal(new[] { "A", "B" }, all.Select(h => h.Collider!.GameObject.Name));
        Assert.Equal(3, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ).Length);
        // Three walls are in line but the buffer holds two, so the returned count is the number
        // written, not the number in the way.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer));
        Assert.Equal("A", buffer[0].Collider!.GameObject.Name);
    }

    [Fact]
    public void Queries_see_objects_the_game_just_moved_and_single_collider_raycasts_ignore_others()
    {
        var a = Wall("A", 4f, 0);
        var b = Wall("B", 8f, 0);
        _f.Steps(1);
        // No step follows the move, so the query itself has to pick up the new position. The wall
        // now spans x from 9 to 11 and the ray along x = 0 misses it.
        a.Transform.Position = new Vector3(10, 0, 4);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("B", hit.Collider!.GameObject.Name);
        Assert.False(a.GetComponent<BoxCollider>()!.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        Assert.True(b.GetComponent<BoxCollider>()!.Raycast(new Ray(new Vector3(0, 0, -20), Vector3.UnitZ), out hit, 100f));
        Assert.Equal(7.5f, hit.Point.Z, 3);
        // B was the last collider on the ray, and disabling it must also take effect without a
        // step.
        b.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    /// <summary>
    /// Points are relative to the collider's centre. The second row lies inside the box and comes
    /// back unchanged. The sphere and capsule rows rest on the default sizes: a radius of 0.5 for
    /// both, and a capsule reaching 1 above its centre, so at y = 0.2 its nearest point is on the
    /// straight side.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ClosestPointCases => new()
    {
        { "box", new Vector3(5, 0, 0), new Vector3(1, 0, 0) },
        { "box", new Vector3(0.2f, 0.1f, 0), new Vector3(0.2f, 0.1f, 0) },
        { "sphere", new Vector3(0, 5, 0), new Vector3(0, 0.5f, 0) },
        { "capsule", new Vector3(0, 5, 0), new Vector3(0, 1f, 0) },
        { "capsule", new Vector3(3, 0.2f, 0), new Vector3(0.5f, 0.2f, 0) },
    };

    [Theory]
    [MemberData(nameof(ClosestPointCases))]
    public void ClosestPoint_lies_on_the_surface_or_returns_an_inside_point(string kind, Vector3 query, Vector3 expected)
    {
        var go = new GameObject(kind);
        Collider c = kind switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        if (c is BoxCollider box) box.Size = new Vector3(2, 2, 2);
        // Moving the collider off the origin, and shifting query and answer by the same amount,
        // shows that ClosestPoint works in world space.
        go.Transform.Position = new Vector3(10, 0, 0);
        var p = c.ClosestPoint(query + new Vector3(10, 0, 0));
        Assert.True(Vector3.Distance(p, expected + new Vector3(10, 0, 0)) < 1e-4f, $"{p}");
    }

    [Fact]
    public void A_mesh_collider_is_the_convex_hull_of_its_points()
    {
        var go = new GameObject("Hull");
        var mc = go.AddComponent<MeshCollider>();
        var pts = new List<Vector3>();
        // The loops add the eight corners of a unit cube centred on x = 3, so its faces lie at x =
        // 2.5 and y = 0.5, where the two rays below must land.
        for (int x = -1; x <= 1; x += 2) for (int y = -1; y <= 1; y += 2) for (int z = -1; z <= 1; z += 2) pts.Add(new Vector3(x, y, z) * 0.5f + new Vector3(3, 0, 0));
        pts.Add(new Vector3(3, 0, 0)); // an inner point changes nothing
        mc.Vertices = pts.ToArray();
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal(2.5f, hit.Point.X, 2);
        Assert.True(Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal(0.5f, hit.Point.Y, 2);
    }
}
