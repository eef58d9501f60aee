using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    // ---- shapes and meshes -----------------------------------------------------------------------

    static Color MaterialColor(Renderer r) => r.SharedMaterial?.Color ?? Color.White;

    void AddMeshRenderer(MeshRenderer mr, Color color)
    {
        if (mr.Mesh is { } mesh) AddShape(mesh, mr.Transform.LocalToWorldMatrix, color);
    }

    /// <summary>Each bone's shape joins the batch of its primitive and colour; the tint is left out for the normals.</summary>
    void AddFigure(SkinnedMeshRenderer sr, Color baseColor, bool tinted)
    {
        var bones = sr.Bones;
        var shapes = sr.Shapes;
        int n = sr.DrawnBoneCount;
        for (int i = 0; i < n; i++)
        {
            var bone = bones[i];
            if (bone is null || bone.IsDestroyed) continue;
            AddShape(Engine.Mesh.GetPrimitive(shapes[i].Primitive), shapes[i].LocalMatrix * bone.LocalToWorldMatrix, tinted ? baseColor * shapes[i].Tint : baseColor);
        }
    }

    void ViewFor(Camera camera)
    {
        camera.CalculateFrustumPlanes(_frustum);
        _orthographic = camera.Orthographic;
        float half = camera.PixelHeight * 0.5f;
        _pixelsPerUnit = _orthographic ? half / MathF.Max(camera.OrthographicSize, 1e-4f) : half / MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
    }

    /// <summary>
    /// Queues a mesh for the current batch set unless its bounds lie wholly outside the camera's view; a shared round
    /// primitive goes in with the fewest segments and rings that keep its outline within about a pixel at its size
    /// on screen.
    /// </summary>
    void AddShape(Engine.Mesh mesh, Matrix4x4 world, Color color)
    {
        var bounds = mesh.Bounds.Transformed(world);
        if (!InView(bounds)) return;
        if (!FullDetail && mesh.Primitive is { } p and (PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder) && ReferenceEquals(mesh, Engine.Mesh.GetPrimitive(p)))
            mesh = DetailFor(p, world, bounds);
        if (!TryUpload(mesh, out var rm)) return;
        _batches.Add(mesh, rm, color, Matrix4x4.Transpose(Convert.ToRl(world)));
    }

    /// <summary>
    /// The unit round primitive (radius 0.5 across y, and along y for the sphere's and capsule's caps) scaled by the
    /// shape's matrix: segments go round the circle across y, rings along the caps, whose widest half-axis bounds
    /// their curvature. Measured at the shape's nearest reach, so a shape close to the camera never comes out coarse.
    /// </summary>
    Engine.Mesh DetailFor(PrimitiveType p, in Matrix4x4 world, in Bounds bounds)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float scale = _pixelsPerUnit * 0.5f;
        if (!_orthographic) scale /= MathF.Max(Vector3.Distance(bounds.Center, _cameraPosition) - bounds.Extents.Length(), 1e-3f);
        float across = MathF.Max(sx, sz) * scale, caps = MathF.Max(across, sy * scale);
        int segments = Engine.Mesh.SegmentsWithin(across, OutlineErrorPixels);
        // Rings span half a turn where segments span a whole one.
        int rings = (Engine.Mesh.SegmentsWithin(caps, OutlineErrorPixels) + 1) / 2;
        return Engine.Mesh.GetPrimitive(p, segments, rings);
    }

    bool InView(in Bounds b)
    {
        var frustum = _frustum;
        for (int i = 0; i < frustum.Length; i++)
        {
            var n = frustum[i].Normal;
            float reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
            if (Vector3.Dot(n, b.Center) + frustum[i].D + reach < 0f) return false;
        }
        return true;
    }

    /// <summary>One instanced call per batch of two or more; lone shapes, or all without the instanced shader, one by one.</summary>
    (int Shapes, int Calls) DrawBatches(RMaterial single, RMaterial? instanced)
    {
        int shapes = 0, calls = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            shapes += b.Count;
            if (instanced is { } inst && b.Count > 1 && !DrawOneByOne)
            {
                inst.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRl(b.Color);
                fixed (Matrix4x4* t = b.Transforms) DrawMeshInstanced(b.Mesh, inst, t, b.Count);
                calls++;
            }
            else
            {
                single.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRl(b.Color);
                for (int k = 0; k < b.Count; k++) DrawMesh(b.Mesh, single, b.Transforms[k]);
                calls += b.Count;
            }
        }
        return (shapes, calls);
    }

    bool TryUpload(Engine.Mesh mesh, out RMesh result)
    {
        if (_meshes.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version) { result = cached.Mesh; return true; }
        result = default;
        if (_meshFailures.Contains(mesh)) return false;
        if (mesh.VertexCount == 0 || mesh.VertexCount > ushort.MaxValue)
        {
            _log.Error($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices; the window draws meshes of 1 to {ushort.MaxValue}");
            _meshFailures.Add(mesh);
            return false;
        }
        if (cached.Mesh.VaoId != 0) UnloadMesh(cached.Mesh);
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var tris = mesh.Triangles;
        var m = new RMesh(verts.Count, tris.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var vs = m.VerticesAs<Vector3>();
        var ns = m.NormalsAs<Vector3>();
        var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < verts.Count; i++) { vs[i] = Convert.ToRl(verts[i]); ns[i] = Convert.ToRl(normals[i]); }
        // The mirror turns clockwise fronts into counter-clockwise ones only if the order flips too.
        for (int i = 0; i < tris.Count; i += 3)
        {
            ix[i] = (ushort)tris[i];
            ix[i + 1] = (ushort)tris[i + 2];
            ix[i + 2] = (ushort)tris[i + 1];
        }
        UploadMesh(ref m, false);
        _meshes[mesh] = (m, mesh.Version);
        result = m;
        return true;
    }

    static void Vertex(Vector3 enginePoint)
    {
        var p = Convert.ToRl(enginePoint);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void SetColor(Color c)
    {
        var rc = Convert.ToRl(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
    }
}
