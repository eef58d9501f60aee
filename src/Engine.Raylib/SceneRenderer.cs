using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws a world's rendering model: background, lit meshes and figures, then lines, trails, particles and sprites,
/// into an off-screen target with a readable depth texture; then the full-screen passes; then onto the screen.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    const int MaxDirectional = 4, MaxPoint = 8;
    const int RlTriangles = 0x0004, RlQuads = 0x0007;

    readonly Logger _log;
    readonly string _shaderDir;
    readonly LitSet _anyLights;
    readonly ShapeBatches _batches = new();
    readonly Plane[] _frustum = new Plane[6];
    // Pixels a unit covers at one unit's distance (perspective) or anywhere (orthographic), for the round meshes' detail.
    float _pixelsPerUnit;
    bool _orthographic;
    /// <summary>How far a round shape's drawn outline may lie inside the true one, in pixels.</summary>
    internal const float OutlineErrorPixels = 1f;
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
        _litVs = File.ReadAllText(Path.Combine(_shaderDir, "lit.vs"));
        _litFs = File.ReadAllText(Path.Combine(_shaderDir, "lit.fs"));
        var instancedPath = Path.Combine(_shaderDir, "lit_instanced.vs");
        _litInstancedVs = File.Exists(instancedPath) ? File.ReadAllText(instancedPath) : null;
        _anyLights = LoadLit(null)!;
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

    /// <summary>Draws round shapes at their full tessellation whatever their size, as before; only benchmarks and tests set it.</summary>
    internal bool FullDetail { get; set; }

    /// <summary>Lights with the shader that loops to the uniform light counts, as before; only benchmarks and tests set it.</summary>
    internal bool AnyLightCount { get; set; }

    /// <summary>Draws the last full-screen pass into a target and copies that to the screen, as before; only benchmarks set it, as their baseline.</summary>
    internal bool LastPassThroughTarget { get; set; }

    /// <summary>
    /// Fills as before the fill was cut: the normals cleared with a full-screen quad, every pass over the whole screen,
    /// the gradient blended over a cleared target; only benchmarks set it, as their baseline.
    /// </summary>
    internal bool FullScreenFill { get; set; }

    /// <summary>Shapes and mesh draw calls of the last scene draw's lit pass (tests read them).</summary>
    internal (int Shapes, int Calls) LastLitCounts { get; private set; }

    /// <summary>Pixels the last scene draw's full-screen passes ran their shaders over (tests read them).</summary>
    internal int LastPassPixels { get; private set; }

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
        var bg = rendering.BackgroundMaterial;
        if (bg is not null)
        {
            // Texture mode draws with a top-left origin, so "_Top" goes first.
            RColor top = Convert.ToRl(bg.GetColor(Material.TopId)), bottom = Convert.ToRl(bg.GetColor(Material.BottomId));
            bool opaque = top.A == 255 && bottom.A == 255 && !FullScreenFill;
            // An opaque gradient covers every pixel: clearing the colour first, or blending onto it, would only
            // fill the screen twice.
            if (opaque) ClearDepthOnly();
            else ClearBackground(Convert.ToRl(camera?.BackgroundColor ?? Color.Black));
            if (opaque) Rlgl.DisableColorBlend();
            DrawRectangleGradientV(0, 0, w, h, top, bottom);
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
        else ClearBackground(Convert.ToRl(camera?.BackgroundColor ?? Color.Black));
        if (camera is not null) DrawCamera(world, camera);
        EndTextureMode();

        SceneTarget? source = _scene;
        LastPassPixels = 0;
        if (camera is not null && rendering.Features.Count > 0)
        {
            rendering.Features.CollectPasses(_passes, camera, _log);
            int last = -1;
            for (int i = 0; i < _passes.Count; i++)
                if (PassShader(_passes[i].Material.ShaderName) is not null) last = i;
            for (int i = 0; i <= last; i++)
            {
                var shader = PassShader(_passes[i].Material.ShaderName);
                if (shader is null) continue;
                var pass = _passes[i];
                var region = new PixelBox(0, 0, w, h);
                bool hasNormals = pass.Normals is not null && DrawNormals(camera, pass, rendering, out region);
                // The last pass draws straight onto the screen: a target for it would only be copied there, a
                // whole screen of pixels filled twice.
                var target = i == last && !LastPassThroughTarget ? null : source == _ping ? SceneTarget.Ensure(ref _pong, w, h, _log) : SceneTarget.Ensure(ref _ping, w, h, _log);
                DrawPass(shader.Value, pass, camera, hasNormals, source!, target, region);
                source = target;
            }
        }
        if (source is not null)
        {
            var tex = source.Target.Texture;
            DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, Raylib_cs.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        LastDrawMilliseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    static void ClearDepthOnly()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    void DrawCamera(World world, Camera camera)
    {
        var rendering = world.Rendering;
        BeginCamera(camera);
        var lit = LitFor(rendering);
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
        LastLitCounts = DrawBatches(lit.Material, lit.InstancedMaterial);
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

    /// <summary>The active lights into the uniform arrays, as many as the shader takes; how many of each kind.</summary>
    (int Dirs, int Points) CollectLights(RenderState rendering)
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
        return (dirs, points);
    }

    void SetLights(RenderState rendering, in LitShader lit, int dirs, int points)
    {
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
        UnloadLit();
    }
}
