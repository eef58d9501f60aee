/*
 * Covers the data and behaviour behind drawing, without a graphics device: materials, renderers,
 * built-in and custom meshes, particles, trails, lines, and the render features that queue
 * full-screen passes. Most tests build objects in the headless host's world, set properties and
 * read back the state; those about time step the host first. PassFeature is the test double for
 * the last two tests, where features pass through the world's feature list into a RenderPassQueue.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class RenderingModelTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Property_ids_are_stable_and_name_and_id_reach_the_same_value()
    {
        Assert.Equal(Shader.PropertyToID("_Top"), Shader.PropertyToID("_Top"));
        Assert.NotEqual(Shader.PropertyToID("_Top"), Shader.PropertyToID("_Bottom"));
        var m = new Material();
        // One property is written by name and read by id, the other the reverse, so both routes
        // must lead to the same slot.
        m.SetColor("_Top", Color.Red);
        m.SetFloat(Shader.PropertyToID("_OutlineScale"), 2.5f);
        Assert.Equal(Color.Red, m.GetColor(Material.TopId));
        Assert.Equal(2.5f, m.GetFloat("_OutlineScale"));
        Assert.Equal(Color.White, m.GetColor("_Unset"));
        Assert.True(m.HasProperty("_Top"));
        // The colour read above returned white as a default, and that read must not have created
        // the property.
        Assert.False(m.HasProperty("_Unset"));
    }

    [Fact]
    public void Shared_material_changes_every_renderer_while_material_gives_one_its_own_copy()
    {
        var shared = new Material { Color = Color.Blue };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Changed after both renderers were given it, so they must hold a reference and not a
        // copy.
        shared.Color = Color.Green;
        Assert.Equal(Color.Green, a.SharedMaterial!.Color);

        // Reading Material gives this renderer its own copy and puts it in the place of the shared
        // one, which is why a.SharedMaterial turns red below while b stays green. A second read
        // returns the same copy.
        var own = a.Material;
        own.Color = Color.Red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(Color.Green, b.SharedMaterial!.Color);
        Assert.Equal(Color.Red, a.SharedMaterial!.Color);
    }

    [Fact]
    public void Figure_material_and_enabled_flag_act_on_the_whole_figure()
    {
        var root = new GameObject("fig");
        var bones = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            bones[i] = new GameObject($"b{i}").Transform;
            // Each bone hangs 1 above the one before, so the three stand at heights 1, 2 and 3.
            bones[i].SetParent(i == 0 ? root.Transform : bones[i - 1], false);
            bones[i].LocalPosition = new Vector3(0, 1, 0);
        }
        var fig = root.AddComponent<SkinnedMeshRenderer>();
        fig.Bones = bones;
        // Shapes pair with bones by index: the cube goes on the first bone, the sphere on the
        // second and the capsule on the third.
        fig.Shapes = new[]
        {
            new BoneShape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Color.White),
            new BoneShape(PrimitiveType.Sphere, Vector3.Zero, Vector3.One, Color.White),
            new BoneShape(PrimitiveType.Capsule, Vector3.Zero, new Vector3(1, 2, 1), Color.White),
        };
        var dismembered = new Material { Color = Color.Gray };
        fig.SharedMaterial = dismembered;
        Assert.Same(dismembered, fig.SharedMaterial);
        Assert.Equal(3, fig.DrawnBoneCount);
        var b = fig.Bounds;
        Assert.Equal(0.5f, b.Min.Y, 3);   // the cube around the first bone at y 1
        Assert.Equal(5f, b.Max.Y, 3);     // the 2 m capsule around the third bone at y 3, scaled to 4 m tall
        Assert.Contains(fig, _host.World.Rendering.ActiveRenderers);
        // Disabling hides the figure; deactivating its object, further down, also takes it off the
        // list of active renderers.
        fig.Enabled = false;
        Assert.False(fig.IsVisible);
        root.SetActive(false);
        Assert.DoesNotContain(fig, _host.World.Rendering.ActiveRenderers);
    }

    /// <summary>
    /// The numbers are full sizes, so a unit sphere has a radius of 0.5. The plane is flat in y and
    /// the quad in z.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_size_and_front_faces_outward(PrimitiveType type, float sx, float sy, float sz)
    {
        var m = Engine.Mesh.GetPrimitive(type);
        // The same instance goes to all who ask, which is why the attempt to replace its geometry
        // at the end must throw.
        Assert.Same(m, Engine.Mesh.GetPrimitive(type));
        Assert.True(Vector3.Distance(new Vector3(sx, sy, sz), m.Bounds.Size) < 1e-3f, $"{m.Bounds.Size}");
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Count; i += 3)
        {
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle without area has no facing, and its near-zero product could fail the test
            // below for no reason.
            if (cross.LengthSquared() < 1e-12f) continue; // pole slivers
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The plane and the quad have no inside, so the side they must face is given outright;
            // the solid shapes use their own normals.
            var outward = type switch
            {
                PrimitiveType.Plane => Vector3.UnitY,
                PrimitiveType.Quad => -Vector3.UnitZ,
                _ => m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]],
            };
            Assert.True(Vector3.Dot(cross, outward) > 0f, $"triangle {i / 3} at {centroid} faces inward");
        }
        Assert.Throws<InvalidOperationException>(() => m.SetGeometry(new[] { Vector3.Zero }, Array.Empty<int>()));
    }

    [Fact]
    public void Mesh_geometry_is_checked_and_normals_are_computed_when_missing()
    {
        var m = new Engine.Mesh();
        // Index 2 points past the two vertices, so the geometry is refused.
        Assert.Throws<ArgumentException>(() => m.SetGeometry(new[] { Vector3.Zero, Vector3.UnitX }, new[] { 0, 1, 2 }));
        // Clockwise as seen from -z (the viewer of a quad) is the front.
        m.SetGeometry(new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, new[] { 0, 1, 2 });
        Assert.True(Vector3.Distance(-Vector3.UnitZ, m.Normals[0]) < 1e-5f);
    }

    [Fact]
    public void Particles_emit_at_their_rate_fall_with_gravity_and_die_at_their_lifetime()
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        // Cleared before the first step, so the half second of stepping that follows must create
        // nothing.
        ps.PlayOnAwake = false;
        ps.RateOverTime = 30f;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 0f;
        ps.GravityModifier = 1f;
        ps.Looping = false;
        ps.Duration = 1f;
        _host.RunSeconds(0.5f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        _host.RunSeconds(0.4f);
        // 30 per second for 0.4 s makes 12, with one either way for how the steps fall.
        Assert.InRange(ps.ParticleCount, 11, 13);
        // With no start speed, gravity is the one thing moving them. Zero is allowed for particles
        // that were just born.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Position.Y <= 0f && p.Velocity.Y <= 0f));
        _host.RunSeconds(0.4f);
        // Lifetime 0.5 s at 30 per second: about 15 alive in steady state.
        Assert.InRange(ps.ParticleCount, 13, 16);
        // Brings the time since Play to 1.2 s. The duration is 1 s without looping, so emission is
        // over.
        _host.RunSeconds(0.4f);
        Assert.False(ps.IsEmitting);
        // The last particles are born by about 1 s and live 0.5 s, so at 1.8 s none remain and the
        // system counts as finished.
        _host.RunSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stopping_particles_ends_emission_and_velocity_over_lifetime_moves_them()
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        // No start speed, so movement along x can come just from the velocity over lifetime. Play
        // is not called, because the system starts by itself here.
        ps.StartSpeed = 0f;
        ps.VelocityOverLifetimeEnabled = true;
        ps.VelocityOverLifetime = new Vector3(1, 0, 0);
        _host.RunSeconds(1f);
        Assert.True(ps.IsPlaying);
        int n = ps.ParticleCount;
        Assert.True(n > 5);
        // At 1 unit per second, a particle older than half a second has passed x = 0.5.
        Assert.Contains(ps.Particles.ToArray(), p => p.Position.X > 0.5f);
        // A plain stop ends emission and leaves the living particles to run out, so the count may
        // fall but not grow. With clear they go at once.
        ps.Stop();
        _host.RunSeconds(0.5f);
        Assert.True(ps.ParticleCount <= n);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Trail_lays_points_as_the_object_moves_and_forgets_them_after_its_time()
    {
        var go = new GameObject("t");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        // One step per move, because a point is laid during the step. Moves of 0.5 exceed the 0.1
        // minimum, so with the starting point there are 6.
        for (int i = 0; i < 6; i++) { go.Transform.Position = new Vector3(i * 0.5f, 0, 0); _host.Step(); }
        Assert.Equal(6, trail.PositionCount);
        // Points run from oldest to newest, so index 5 holds the last position, 5 * 0.5 = 2.5.
        Assert.Equal(new Vector3(2.5f, 0, 0), trail.GetPosition(5));
        _host.Step(); // standing still lays nothing
        Assert.True(trail.PositionCount <= 6);
        // Longer than the trail's 0.5 s, so even the newest point has expired.
        _host.RunSeconds(0.6f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Line_keeps_its_points_and_refuses_indices_outside_them()
    {
        var line = new GameObject("l").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.One });
        // Growing the count keeps the two points already set and fills the third with zero.
        line.PositionCount = 3;
        Assert.Equal(Vector3.One, line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        // With three points the last valid index is 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        // Points now count as local to the object: (1, 1, 1) moved up by 5 gives (1, 6, 1).
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(1, 6, 1), line.GetWorldPosition(1));
    }

    /// <summary>
    /// Counts how often it is created and disposed. It throws when told to, and otherwise queues
    /// its pass, or nothing when none is set.
    /// </summary>
    sealed class PassFeature : RenderFeature
    {
        public FullScreenPass? Pass;
        public bool Throws;
        public int Created, Disposed;
        public override void Create() => Created++;
        public override void Dispose() => Disposed++;
        public override void AddPasses(RenderPassQueue queue, Camera camera)
        {
            if (Throws) throw new InvalidOperationException("broken feature");
            if (Pass is not null) queue.Enqueue(Pass);
        }
    }

    [Fact]
    public void Features_add_passes_in_list_order_while_active_and_a_failing_one_is_logged()
    {
        var cam = new GameObject("c").AddComponent<Camera>();
        var first = new PassFeature { Pass = new FullScreenPass(new Material("Hidden/Outlines")) };
        var broken = new PassFeature { Throws = true };
        var second = new PassFeature { Pass = new FullScreenPass(new Material("Other")) };
        var features = _host.World.Rendering.Features;
        features.Add(first);
        features.Add(broken);
        features.Add(second);
        // Adding to the list is what calls Create, before passes are collected.
        Assert.Equal(1, first.Created);
        var queue = new RenderPassQueue();
        features.CollectPasses(queue, cam, _host.World.Logger);
        // The broken feature sits between the two good ones, so its exception must be caught for
        // the second pass to arrive.
        Assert.Equal(2, queue.Count);
        Assert.Same(first.Pass, queue[0]);
        Assert.Same(second.Pass, queue[1]);
        Assert.True(_host.LogSink.Contains("Render feature"));

        first.IsActive = false;
        features.CollectPasses(queue, cam, _host.World.Logger);
        // The queue still held two passes from before, so finding one shows that collecting starts
        // from an empty queue as well as skipping the inactive feature.
        Assert.Same(second.Pass, Assert.Single(Enumerable.Range(0, queue.Count).Select(i => queue[i])));
        // Find returns the first match in the list even while it is inactive.
        Assert.Same(first, features.Find<PassFeature>());
        // Removing a feature also disposes it.
        Assert.True(features.Remove(first));
        Assert.Equal(1, first.Disposed);
    }

    [Fact]
    public void Passes_draw_by_their_order_and_equal_orders_keep_their_queue_order_and_renderer_data_joins_the_pipeline()
    {
        var queue = new RenderPassQueue();
        FullScreenPass late = new(new Material("a")) { Order = 350 }, early = new(new Material("b")) { Order = 150 }, alsoLate = new(new Material("c")) { Order = 350 };
        queue.Enqueue(late);
        queue.Enqueue(early);
        queue.Enqueue(alsoLate);
        // The pass of order 150 comes first although it was queued second; the two of order 350
        // keep the order they were queued in.
        Assert.Equal(new[] { early, late, alsoLate }, Enumerable.Range(0, queue.Count).Select(i => queue[i]));

        var data = SettingsAsset.CreateInstance<RendererData>();
        var feature = new PassFeature();
        data.AddFeature(feature);
        var holder = new GameObject("pipeline");
        // The data is assigned after the component was added to an active object, so the holder is
        // switched off and on to enable the pipeline with its data in place.
        holder.AddComponent<RenderPipeline>().RendererData = data;
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.Same(feature, _host.World.Rendering.Features.Find<PassFeature>());
        Assert.Equal(1, feature.Created);
        // Deactivating the holder takes the feature out of the world's list and disposes it, so
        // switching the pipeline off leaves no passes of its own behind.
        holder.SetActive(false);
        Assert.Null(_host.World.Rendering.Features.Find<PassFeature>());
        Assert.Equal(1, feature.Disposed);
    }
}
