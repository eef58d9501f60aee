using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws a world's rendering model: background, lit meshes and figures, then lines, trails, particles and sprites,
/// into an off-screen target with a readable depth texture; then the full-screen passes; then onto the screen.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int MaxDirectional = 4, MaxPoint = 8;
    const int RlTriangles = 0x0004, RlQuads = 0x0007;

    readonly Logger _log;
    readonly string _shaderDir;
    LitShader _lit, _litInstanced;
    RMaterial _material;
    RMaterial? _instancedMaterial;
    readonly ShapeBatches _batches = new();
    readonly Plane[] _frustum = new Plane[6];
    // Pixels a unit covers at one unit's distance (perspective) or anywhere (orthographic), for the coarse meshes.
    float _pixelsPerUnit;
    bool _orthographic;
    /// <summary>Round shapes smaller on screen than this many pixels across draw with the coarse primitive.</summary>
    const float CoarseBelowPixels = 64f;
    readonly Dictionary<Engine.Mesh, (RMesh Mesh, int Version)> _meshes = new();
    readonly HashSet<Engine.Mesh> _meshFailures = new();
    readonly Dictionary<Texture2D, RTexture> _textures = new();
    readonly Dictionary<string, RShader?> _passShaders = new(StringComparer.Ordinal);
    readonly RenderPassQueue _passes = new();
    readonly List<Renderer> _overlayRenderers = new();
    readonly Vector3[] _dirDirection = new Vector3[MaxDirectional], _dirColor = new Vector3[MaxDirectional];
    readonly Vector3[] _pointPosition = new Vector3[MaxPoint], _pointColor = new Vector3[MaxPoint];
    readonly float[] _pointRange = new float[MaxPoint];
    SceneTarget? _scene, _ping, _pong;
    NormalsTarget? _normals;
    readonly Dictionary<string, (RShader Shader, RMaterial Material, RMaterial? Instanced)?> _normalsShaders = new(StringComparer.Ordinal);
    readonly Dictionary<(uint Shader, string Name), int> _uniformLocations = new();
    Vector3 _cameraPosition;
    readonly Comparison<Renderer> _backToFront;

    public SceneRenderer(Logger log, string contentRoot)
    {
        _log = log;
        _shaderDir = Path.Combine(contentRoot, "shaders");
        _backToFront = CompareBackToFront;
        string fs = File.ReadAllText(Path.Combine(_shaderDir, "lit.fs"));
        var lit = LoadShaderFromMemory(File.ReadAllText(Path.Combine(_shaderDir, "lit.vs")), fs);
        if (!IsShaderValid(lit)) _log.Error("The lit shader did not compile; meshes draw unlit");
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(lit, "matNormal");
        _lit = new LitShader(lit);
        _material = LoadMaterialDefault();
        _material.Shader = lit;
        // Shapes that share a mesh and a colour draw in one instanced call; without this shader each draws alone.
        var instancedPath = Path.Combine(_shaderDir, "lit_instanced.vs");
        if (File.Exists(instancedPath))
        {
            var inst = LoadShaderFromMemory(File.ReadAllText(instancedPath), fs);
            if (IsShaderValid(inst))
            {
                inst.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(inst, "instanceTransform");
                _litInstanced = new LitShader(inst);
                var m = LoadMaterialDefault();
                m.Shader = inst;
                _instancedMaterial = m;
            }
            else _log.Error("The instanced lit shader did not compile; shapes draw one by one");
        }
    }

    /// <summary>A lit shader and its light uniforms' locations.</summary>
    readonly struct LitShader
    {
        public readonly RShader Shader;
        public readonly int Ambient, DirCount, DirDirection, DirColor, PointCount, PointPosition, PointColor, PointRange, ViewPos;

        public LitShader(RShader shader)
        {
            Shader = shader;
            Ambient = GetShaderLocation(shader, "ambient");
            DirCount = GetShaderLocation(shader, "dirCount");
            DirDirection = GetShaderLocation(shader, "dirDirection");
            DirColor = GetShaderLocation(shader, "dirColor");
            PointCount = GetShaderLocation(shader, "pointCount");
            PointPosition = GetShaderLocation(shader, "pointPosition");
            PointColor = GetShaderLocation(shader, "pointColor");
            PointRange = GetShaderLocation(shader, "pointRange");
            ViewPos = GetShaderLocation(shader, "viewPos");
        }
    }

    /// <summary>Draws every shape in its own call instead of by batch; only benchmarks set it, as their baseline.</summary>
    internal bool DrawOneByOne { get; set; }

    /// <summary>Shapes and mesh draw calls of the last scene draw's lit pass (tests read them).</summary>
    internal (int Shapes, int Calls) LastLitCounts { get; private set; }

    /// <summary>Milliseconds of the last scene draw (CPU side, GL flushed).</summary>
    public double LastDrawMilliseconds { get; private set; }

    public void Draw(World world)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        int w = GetScreenWidth(), h = GetScreenHeight();
        var rendering = world.Rendering;
        var camera = rendering.DrawnCamera;
        SceneTarget.Ensure(ref _scene, w, h, _log);
        BeginTextureMode(_scene!.Target);
        ClearBackground(Convert.ToRl(camera?.BackgroundColor ?? Color.Black));
        var bg = rendering.BackgroundMaterial;
        if (bg is not null)
        {
            // Texture mode draws with a top-left origin, so "_Top" goes first.
            DrawRectangleGradientV(0, 0, w, h, Convert.ToRl(bg.GetColor(Material.TopId)), Convert.ToRl(bg.GetColor(Material.BottomId)));
        }
        if (camera is not null) DrawCamera(world, camera);
        EndTextureMode();

        var source = _scene;
        if (camera is not null && rendering.Features.Count > 0)
        {
            rendering.Features.CollectPasses(_passes, camera, _log);
            for (int i = 0; i < _passes.Count; i++)
            {
                var shader = PassShader(_passes[i].Material.ShaderName);
                if (shader is null) continue;
                var pass = _passes[i];
                bool hasNormals = pass.Normals is not null && DrawNormals(camera, pass.Normals, rendering);
                var target = source == _ping ? SceneTarget.Ensure(ref _pong, w, h, _log) : SceneTarget.Ensure(ref _ping, w, h, _log);
                DrawPass(shader.Value, pass, camera, hasNormals, source!, target);
                source = target;
            }
        }
        var tex = source!.Target.Texture;
        DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        LastDrawMilliseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    void DrawCamera(World world, Camera camera)
    {
        var rendering = world.Rendering;
        BeginCamera(camera);
        SetLights(rendering, _lit);
        if (_instancedMaterial is not null) SetLights(rendering, _litInstanced);
        ViewFor(camera);
        _overlayRenderers.Clear();
        _batches.Clear();
        var renderers = rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible) continue;
            switch (r)
            {
                case MeshRenderer mr: AddMeshRenderer(mr, MaterialColor(mr)); break;
                case SkinnedMeshRenderer sr: AddFigure(sr, MaterialColor(sr), tinted: true); break;
                default: _overlayRenderers.Add(r); break;
            }
        }
        LastLitCounts = DrawBatches(_material, _instancedMaterial);
        // Ribbons, particles and sprites blend: draw them after the solid geometry, far to near within an order.
        _overlayRenderers.Sort(_backToFront);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var r in _overlayRenderers)
        {
            switch (r)
            {
                case LineRenderer lr: DrawLine(lr, camera); break;
                case TrailRenderer tr: DrawTrail(tr, camera); break;
                case ParticleSystem ps: DrawParticles(ps, camera); break;
                case SpriteRenderer sp: DrawSprite(sp); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    /// <summary>The camera's viewport and matrices for 3D drawing into the bound target; EndMode3D undoes them.</summary>
    void BeginCamera(Camera camera)
    {
        var pr = camera.PixelRect;
        int h = GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        // Viewport rows count from the bottom in GL, as the engine's screen does; the texture is flipped on blit.
        Rlgl.Viewport((int)pr.X, h - (int)(pr.Y + pr.Height), (int)pr.Width, (int)pr.Height);
        var view = Convert.ToRl(camera.WorldToCameraMatrix);
        var proj = Convert.Mirror * camera.ProjectionMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        _cameraPosition = camera.Transform.Position;
    }

    int CompareBackToFront(Renderer a, Renderer b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        float da = Vector3.DistanceSquared(a.Transform.Position, _cameraPosition), db = Vector3.DistanceSquared(b.Transform.Position, _cameraPosition);
        return db.CompareTo(da);
    }

    void SetLights(RenderState rendering, in LitShader lit)
    {
        int dirs = 0, points = 0;
        var lights = rendering.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled) continue;
            var c = l.Color * l.Intensity;
            var col = new Vector3(c.R, c.G, c.B);
            if (l.Type == LightType.Point)
            {
                if (points == MaxPoint) continue;
                _pointPosition[points] = Convert.ToRl(l.Transform.Position);
                _pointColor[points] = col;
                _pointRange[points] = l.Range;
                points++;
            }
            else
            {
                if (dirs == MaxDirectional) continue;
                _dirDirection[dirs] = Convert.ToRl(l.Transform.Forward);
                _dirColor[dirs] = col;
                dirs++;
            }
        }
        var amb = rendering.AmbientLight;
        var ambient = new Vector3(amb.R, amb.G, amb.B);
        var eye = Convert.ToRl(_cameraPosition);
        var sh = lit.Shader;
        SetShaderValue(sh, lit.Ambient, &ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, lit.ViewPos, &eye, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, lit.DirCount, &dirs, ShaderUniformDataType.Int);
        SetShaderValue(sh, lit.PointCount, &points, ShaderUniformDataType.Int);
        fixed (Vector3* d = _dirDirection) SetShaderValueV(sh, lit.DirDirection, d, ShaderUniformDataType.Vec3, MaxDirectional);
        fixed (Vector3* d = _dirColor) SetShaderValueV(sh, lit.DirColor, d, ShaderUniformDataType.Vec3, MaxDirectional);
        fixed (Vector3* p = _pointPosition) SetShaderValueV(sh, lit.PointPosition, p, ShaderUniformDataType.Vec3, MaxPoint);
        fixed (Vector3* p = _pointColor) SetShaderValueV(sh, lit.PointColor, p, ShaderUniformDataType.Vec3, MaxPoint);
        fixed (float* p = _pointRange) SetShaderValueV(sh, lit.PointRange, p, ShaderUniformDataType.Float, MaxPoint);
    }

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
    /// primitive that covers few pixels goes in as its coarse twin.
    /// </summary>
    void AddShape(Engine.Mesh mesh, Matrix4x4 world, Color color)
    {
        var bounds = mesh.Bounds.Transformed(world);
        if (!InView(bounds)) return;
        if (mesh.Primitive is { } p and (PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder) && ReferenceEquals(mesh, Engine.Mesh.GetPrimitive(p)))
        {
            float across = 2f * bounds.Extents.Length() * _pixelsPerUnit;
            if (!_orthographic) across /= MathF.Max(Vector3.Distance(bounds.Center, _cameraPosition), 1e-3f);
            if (across < CoarseBelowPixels) mesh = Engine.Mesh.GetCoarsePrimitive(p);
        }
        if (!TryUpload(mesh, out var rm)) return;
        _batches.Add(mesh, rm, color, Matrix4x4.Transpose(Convert.ToRl(world)));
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

    /// <summary>A camera-facing strip through the points; width and colour follow t from 0 to 1.</summary>
    void Ribbon(int count, Func<int, Vector3> point, float startWidth, float endWidth, Color startColor, Color endColor, Camera camera)
    {
        if (count < 2) return;
        var eye = camera.Transform.Position;
        Rlgl.CheckRenderBatchLimit(6 * count);
        Rlgl.Begin(RlTriangles);
        for (int i = 0; i + 1 < count; i++)
        {
            Vector3 a = point(i), b = point(i + 1);
            float ta = (float)i / (count - 1), tb = (float)(i + 1) / (count - 1);
            var side = Vector3.Cross(b - a, eye - a);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side) * 0.5f;
            var wa = side * (startWidth + (endWidth - startWidth) * ta);
            var wb = side * (startWidth + (endWidth - startWidth) * tb);
            var ca = Color.Lerp(startColor, endColor, ta);
            var cb = Color.Lerp(startColor, endColor, tb);
            SetColor(ca); Vertex(a - wa); SetColor(cb); Vertex(b - wb); Vertex(b + wb);
            SetColor(ca); Vertex(a - wa); SetColor(cb); Vertex(b + wb); SetColor(ca); Vertex(a + wa);
        }
        Rlgl.End();
    }

    LineRenderer? _line;
    TrailRenderer? _trail;
    Func<int, Vector3>? _linePoint, _trailPoint;

    void DrawLine(LineRenderer lr, Camera camera)
    {
        _line = lr;
        _linePoint ??= i => _line!.GetWorldPosition(i % _line.PositionCount);
        var tint = MaterialColor(lr);
        int n = lr.PositionCount + (lr.Loop && lr.PositionCount > 2 ? 1 : 0);
        Ribbon(n, _linePoint, lr.StartWidth, lr.EndWidth, lr.StartColor * tint, lr.EndColor * tint, camera);
    }

    void DrawTrail(TrailRenderer tr, Camera camera)
    {
        _trail = tr;
        // Newest point first, so the start width and colour sit at the object.
        _trailPoint ??= i => _trail!.GetPosition(_trail.PositionCount - 1 - i);
        var tint = MaterialColor(tr);
        Ribbon(tr.PositionCount, _trailPoint, tr.StartWidth, tr.EndWidth, tr.StartColor * tint, tr.EndColor * tint, camera);
    }

    void DrawParticles(ParticleSystem ps, Camera camera)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var tint = MaterialColor(ps);
        Rlgl.CheckRenderBatchLimit(4 * particles.Length);
        Rlgl.Begin(RlQuads);
        foreach (ref readonly var p in particles)
        {
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            SetColor(p.Color * tint);
            Vertex(p.Position - r - u); Vertex(p.Position + r - u); Vertex(p.Position + r + u); Vertex(p.Position - r + u);
        }
        Rlgl.End();
    }

    void DrawSprite(SpriteRenderer sp)
    {
        var sprite = sp.Sprite;
        if (sprite is null) return;
        if (!_textures.TryGetValue(sprite.Texture, out var tex))
        {
            tex = sprite.Texture.Path is { } path ? LoadTexture(path) : default;
            if (tex.Id == 0) _log.Error($"Texture '{sprite.Texture.Key}' could not be loaded");
            _textures[sprite.Texture] = tex;
        }
        if (tex.Id == 0) return;
        var local = sp.LocalBounds;
        var m = sp.Transform.LocalToWorldMatrix;
        Vector3 min = local.Min, max = local.Max;
        Vector3 p00 = Vector3.Transform(new Vector3(min.X, min.Y, 0), m), p10 = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
        Vector3 p11 = Vector3.Transform(new Vector3(max.X, max.Y, 0), m), p01 = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
        var rect = sprite.Rect;
        // Sprite rects count rows from the bottom; raylib's texture rows run from the top.
        float u0 = rect.XMin / tex.Width, u1 = rect.XMax / tex.Width;
        float v0 = 1f - rect.YMin / tex.Height, v1 = 1f - rect.YMax / tex.Height;
        if (sp.FlipX) (u0, u1) = (u1, u0);
        if (sp.FlipY) (v0, v1) = (v1, v0);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        SetColor(sp.Color * MaterialColor(sp));
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Vertex(p00);
        Rlgl.TexCoord2f(u1, v0); Vertex(p10);
        Rlgl.TexCoord2f(u1, v1); Vertex(p11);
        Rlgl.TexCoord2f(u0, v1); Vertex(p01);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The prepass's layers as view-space normals into the normals target, which shares the scene's depth so that
    /// what the scene hides stays hidden; false when its shader is missing.
    /// </summary>
    bool DrawNormals(Camera camera, NormalsPrepass prepass, RenderState rendering)
    {
        if (NormalsShader(prepass.Material.ShaderName) is not { } normals) return false;
        NormalsTarget.Ensure(ref _normals, _scene!, _log);
        BeginTextureMode(_normals!.Target);
        // Clear the colour only: the depth belongs to the scene.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        DrawRectangle(0, 0, _normals.Width, _normals.Height, Convert.ToRl(prepass.Background));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        BeginCamera(camera);
        ViewFor(camera);
        _batches.Clear();
        var renderers = rendering.Renderers;
        var white = Color.White;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || !prepass.Draws(r.GameObject.Layer)) continue;
            switch (r)
            {
                case MeshRenderer mr: AddMeshRenderer(mr, white); break;
                case SkinnedMeshRenderer sr: AddFigure(sr, white, tinted: false); break;
            }
        }
        DrawBatches(normals.Material, normals.Instanced);
        Rlgl.DrawRenderBatchActive();
        EndMode3D();
        EndTextureMode();
        return true;
    }

    (RShader Shader, RMaterial Material, RMaterial? Instanced)? NormalsShader(string name)
    {
        if (_normalsShaders.TryGetValue(name, out var entry)) return entry;
        entry = null;
        var vsPath = ContentFiles.Find("shaders/" + name, ".vs");
        var fsPath = ContentFiles.Find("shaders/" + name, ".fs");
        if (vsPath is null || fsPath is null)
            _log.Error($"Normals shader '{name}' not found under content/shaders");
        else
        {
            var sh = LoadShaderFromMemory(File.ReadAllText(vsPath), File.ReadAllText(fsPath));
            if (IsShaderValid(sh))
            {
                sh.Locs[(int)ShaderLocationIndex.MatrixView] = GetShaderLocation(sh, "matView");
                sh.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(sh, "matNormal");
                var material = LoadMaterialDefault();
                material.Shader = sh;
                entry = (sh, material, InstancedNormals(name, fsPath));
            }
            else _log.Error($"Normals shader '{name}' did not compile");
        }
        _normalsShaders[name] = entry;
        return entry;
    }

    /// <summary>The normals shader's instanced twin ("NAME_Instanced.vs" beside it, same fragment shader), when there is one.</summary>
    RMaterial? InstancedNormals(string name, string fsPath)
    {
        var vsPath = ContentFiles.Find("shaders/" + name + "_Instanced", ".vs");
        if (vsPath is null) return null;
        var sh = LoadShaderFromMemory(File.ReadAllText(vsPath), File.ReadAllText(fsPath));
        if (!IsShaderValid(sh))
        {
            _log.Error($"Instanced normals shader '{name}' did not compile; outlined shapes draw one by one");
            return null;
        }
        sh.Locs[(int)ShaderLocationIndex.MatrixView] = GetShaderLocation(sh, "matView");
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
        var material = LoadMaterialDefault();
        material.Shader = sh;
        return material;
    }

    RShader? PassShader(string name)
    {
        if (_passShaders.TryGetValue(name, out var s)) return s;
        s = null;
        var fsPath = ContentFiles.Find("shaders/" + name, ".fs");
        if (fsPath is null)
            _log.Error($"Full-screen pass shader '{name}' not found under content/shaders");
        else
        {
            var sh = LoadShaderFromMemory(File.ReadAllText(Path.Combine(_shaderDir, "fullscreen.vs")), File.ReadAllText(fsPath));
            if (IsShaderValid(sh)) s = sh;
            else _log.Error($"Full-screen pass shader '{name}' did not compile");
        }
        _passShaders[name] = s;
        return s;
    }

    int Location(RShader shader, string name)
    {
        var key = (shader.Id, name);
        if (!_uniformLocations.TryGetValue(key, out int loc)) _uniformLocations[key] = loc = GetShaderLocation(shader, name);
        return loc;
    }

    void DrawPass(RShader shader, FullScreenPass pass, Camera camera, bool hasNormals, SceneTarget source, SceneTarget target)
    {
        BeginTextureMode(target.Target);
        ClearBackground(Raylib_cs.Color.Black);
        BeginShaderMode(shader);
        int depthLoc = Location(shader, "_CameraDepthTexture");
        if (depthLoc >= 0) SetShaderValueTexture(shader, depthLoc, _scene!.Depth);
        if (hasNormals)
        {
            int normalsLoc = Location(shader, pass.Normals!.TextureName);
            if (normalsLoc >= 0) SetShaderValueTexture(shader, normalsLoc, _normals!.Color);
        }
        var size = new Vector2(source.Target.Texture.Width, source.Target.Texture.Height);
        int sizeLoc = Location(shader, "_ScreenSize");
        if (sizeLoc >= 0) SetShaderValue(shader, sizeLoc, &size, ShaderUniformDataType.Vec2);
        var clip = new Vector2(camera.NearClipPlane, camera.FarClipPlane);
        int clipLoc = Location(shader, "_CameraClipPlanes");
        if (clipLoc >= 0) SetShaderValue(shader, clipLoc, &clip, ShaderUniformDataType.Vec2);
        pass.Material.ApplyUniforms(shader);
        var tex = source.Target.Texture;
        DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, Raylib_cs.Color.White);
        EndShaderMode();
        EndTextureMode();
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) UnloadMesh(m.Mesh);
        _meshes.Clear();
        foreach (var t in _textures.Values) if (t.Id != 0) UnloadTexture(t);
        _textures.Clear();
        foreach (var s in _passShaders.Values) if (s is not null) UnloadShader(s.Value);
        _passShaders.Clear();
        foreach (var n in _normalsShaders.Values)
        {
            if (n is null) continue;
            UnloadShader(n.Value.Shader);
            if (n.Value.Instanced is { } inst) UnloadShader(inst.Shader);
        }
        _normalsShaders.Clear();
        _normals?.Dispose();
        _scene?.Dispose(); _ping?.Dispose(); _pong?.Dispose();
        UnloadShader(_lit.Shader);
        if (_instancedMaterial is not null) UnloadShader(_litInstanced.Shader);
    }
}

/// <summary>
/// The shapes of one drawn pass grouped by mesh and colour, each group's transforms ready for one instanced call.
/// Groups and their arrays are kept from frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed class ShapeBatches
{
    internal sealed class Batch
    {
        public RMesh Mesh;
        public Color Color;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
    }

    readonly List<Batch> _batches = new();
    readonly Dictionary<(Engine.Mesh Mesh, Color Color), Batch> _index = new();

    public int Count { get; private set; }
    public Batch this[int i] => _batches[i];

    public void Clear()
    {
        _index.Clear();
        Count = 0;
    }

    public void Add(Engine.Mesh key, RMesh mesh, Color color, Matrix4x4 transform)
    {
        if (!_index.TryGetValue((key, color), out var b))
        {
            if (Count == _batches.Count) _batches.Add(new Batch());
            b = _batches[Count++];
            b.Mesh = mesh;
            b.Color = color;
            b.Count = 0;
            _index.Add((key, color), b);
        }
        if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
        b.Transforms[b.Count++] = transform;
    }
}

/// <summary>An off-screen colour target with a depth texture that passes can sample.</summary>
internal sealed class SceneTarget : IDisposable
{
    public RenderTexture2D Target;
    public RTexture Depth => Target.Depth;

    public static SceneTarget Ensure(ref SceneTarget? target, int w, int h, Logger log)
    {
        if (target is not null && target.Target.Texture.Width == w && target.Target.Texture.Height == h) return target;
        target?.Dispose();
        target = new SceneTarget(w, h, log);
        return target;
    }

    unsafe SceneTarget(int w, int h, Logger log)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) log.Error($"Scene target {w}x{h} is incomplete");
        Rlgl.DisableFramebuffer();
        Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RTexture { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RTexture { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(Target.Texture.Id);
        Rlgl.UnloadTexture(Target.Depth.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
    }
}

/// <summary>
/// A colour target that draws against the scene target's depth texture: reallocated only when the scene target
/// changes (its size or its depth texture).
/// </summary>
internal sealed class NormalsTarget : IDisposable
{
    public RenderTexture2D Target;
    public RTexture Color => Target.Texture;
    public int Width => Target.Texture.Width;
    public int Height => Target.Texture.Height;
    uint _depthId;

    public static NormalsTarget Ensure(ref NormalsTarget? target, SceneTarget scene, Logger log)
    {
        var depth = scene.Depth;
        if (target is not null && target._depthId == depth.Id && target.Width == depth.Width && target.Height == depth.Height) return target;
        target?.Dispose();
        target = new NormalsTarget(scene, log);
        return target;
    }

    unsafe NormalsTarget(SceneTarget scene, Logger log)
    {
        int w = scene.Depth.Width, h = scene.Depth.Height;
        _depthId = scene.Depth.Id;
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, _depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) log.Error($"Normals target {w}x{h} is incomplete");
        Rlgl.DisableFramebuffer();
        Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RTexture { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = scene.Depth,
        };
    }

    /// <summary>Frees its colour texture and framebuffer; the depth stays the scene's.</summary>
    public void Dispose()
    {
        // Unloading a framebuffer deletes its depth attachment too: detach the scene's first.
        Rlgl.FramebufferAttach(Target.Id, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.UnloadTexture(Target.Texture.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
    }
}

internal static class MaterialUniforms
{
    [ThreadStatic] static List<(int Id, Color Value)>? _colors;
    [ThreadStatic] static List<(int Id, float Value)>? _floats;

    /// <summary>Sets each colour as a vec4 and each float as a float uniform of the same name, where the shader has it.</summary>
    public static unsafe void ApplyUniforms(this Material material, RShader shader)
    {
        var colors = _colors ??= new();
        var floats = _floats ??= new();
        material.CopyProperties(colors, floats);
        foreach (var (id, value) in colors)
        {
            string name = Engine.Shader.NameOf(id);
            int loc = GetShaderLocation(shader, name);
            if (loc < 0) continue;
            var v = value.ToVector4();
            SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        foreach (var (id, value) in floats)
        {
            string name = Engine.Shader.NameOf(id);
            int loc = GetShaderLocation(shader, name);
            if (loc < 0) continue;
            float f = value;
            SetShaderValue(shader, loc, &f, ShaderUniformDataType.Float);
        }
    }
}
