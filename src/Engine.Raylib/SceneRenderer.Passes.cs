using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    // ---- normals and full-screen passes ---------------------------------------------------------

    /// <summary>A rectangle of the target in GL pixels (rows from the bottom), ends exclusive.</summary>
    readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public PixelBox Grown(int by, int w, int h) => IsEmpty ? this : new(Math.Max(X0 - by, 0), Math.Max(Y0 - by, 0), Math.Min(X1 + by, w), Math.Min(Y1 + by, h));
    }

    /// <summary>
    /// The prepass's layers as view-space normals into the normals target, which shares the scene's depth so that
    /// what the scene hides stays hidden; false when its shader is missing. <paramref name="region"/> is where the
    /// pass must run: the whole target, or with a reach, the pixels within it of the layers' renderers (empty when
    /// none is in view).
    /// </summary>
    bool DrawNormals(Camera camera, FullScreenPass pass, RenderState rendering, out PixelBox region)
    {
        int w = _scene!.Target.Texture.Width, h = _scene.Target.Texture.Height;
        var prepass = pass.Normals!;
        region = new PixelBox(0, 0, w, h);
        if (NormalsShader(prepass.Material.ShaderName) is not { } normals) return false;
        ViewFor(camera);
        int reach = pass.NormalsReach is int given && !FullScreenFill ? Math.Max(given, 0) : -1;
        // Pixels the pass reads normals at: its own region and its taps around it. The rest is never read, so it
        // needs no clear.
        var cleared = region;
        if (reach >= 0)
        {
            region = LayersOnScreen(camera, prepass, rendering, w, h).Grown(reach + 1, w, h);
            if (region.IsEmpty) return true;
            cleared = region.Grown(reach + 1, w, h);
        }
        NormalsTarget.Ensure(ref _normals, _scene, _log);
        BeginTextureMode(_normals!.Target);
        if (FullScreenFill)
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableColorBlend();
            DrawRectangle(0, 0, _normals.Width, _normals.Height, Convert.ToRl(prepass.Background));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
        }
        else
        {
            // The colour only, and only where it is read: the depth belongs to the scene.
            var bg = Convert.ToRl(prepass.Background);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(cleared.X0, cleared.Y0, cleared.X1 - cleared.X0, cleared.Y1 - cleared.Y0);
            Rlgl.DisableDepthMask();
            Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthMask();
            Rlgl.DisableScissorTest();
        }
        BeginCamera(camera);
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

    /// <summary>
    /// The pixels the prepass's renderers in view can cover: their world bounds projected, the whole target when one
    /// reaches behind the camera.
    /// </summary>
    PixelBox LayersOnScreen(Camera camera, NormalsPrepass prepass, RenderState rendering, int w, int h)
    {
        var pr = camera.PixelRect;
        float vx = pr.X, vy = h - (pr.Y + pr.Height), vw = pr.Width, vh = pr.Height;
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var renderers = rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || r is not (MeshRenderer or SkinnedMeshRenderer) || !prepass.Draws(r.GameObject.Layer)) continue;
            var b = r.Bounds;
            if (!InView(b)) continue;
            for (int c = 0; c < 8; c++)
            {
                var e = new Vector3((c & 1) == 0 ? -b.Extents.X : b.Extents.X, (c & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (c & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                var clip = Vector4.Transform(new Vector4(b.Center + e, 1f), viewProjection);
                // A corner at or behind the eye has no place on the screen: the box may cover any of it.
                if (!(clip.W > 1e-4f)) return new PixelBox(0, 0, w, h);
                float sx = vx + (clip.X / clip.W * 0.5f + 0.5f) * vw, sy = vy + (clip.Y / clip.W * 0.5f + 0.5f) * vh;
                x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
                y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
            }
        }
        if (x0 > x1) return default;
        // Clamped before the conversion, so a box far off the screen cannot overflow it.
        return new PixelBox(
            (int)MathF.Floor(Math.Clamp(x0, 0f, w)), (int)MathF.Floor(Math.Clamp(y0, 0f, h)),
            (int)MathF.Ceiling(Math.Clamp(x1, 0f, w)), (int)MathF.Ceiling(Math.Clamp(y1, 0f, h)));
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

    /// <param name="target">Where the pass draws; none draws onto the screen.</param>
    /// <param name="region">Where the pass's shader runs; the rest of the frame is copied as it is.</param>
    void DrawPass(RShader shader, FullScreenPass pass, Camera camera, bool hasNormals, SceneTarget source, SceneTarget? target, PixelBox region)
    {
        if (target is not null)
        {
            BeginTextureMode(target.Target);
            ClearBackground(Raylib_cs.Color.Black);
        }
        var tex = source.Target.Texture;
        int w = tex.Width, h = tex.Height;
        LastPassPixels += region.IsEmpty ? 0 : (region.X1 - region.X0) * (region.Y1 - region.Y0);
        if (region.IsEmpty)
        {
            CopyBox(tex, new PixelBox(0, 0, w, h));
            if (target is not null) EndTextureMode();
            return;
        }
        // Around the region, up to four strips copied with the plain shader: the pass would give them back unchanged.
        CopyBox(tex, new PixelBox(0, region.Y1, w, h));
        CopyBox(tex, new PixelBox(0, 0, w, region.Y0));
        CopyBox(tex, new PixelBox(0, region.Y0, region.X0, region.Y1));
        CopyBox(tex, new PixelBox(region.X1, region.Y0, w, region.Y1));
        BeginShaderMode(shader);
        int depthLoc = Location(shader, "_CameraDepthTexture");
        if (depthLoc >= 0) SetShaderValueTexture(shader, depthLoc, _scene!.Depth);
        if (hasNormals)
        {
            int normalsLoc = Location(shader, pass.Normals!.TextureName);
            if (normalsLoc >= 0) SetShaderValueTexture(shader, normalsLoc, _normals!.Color);
        }
        var size = new Vector2(w, h);
        int sizeLoc = Location(shader, "_ScreenSize");
        if (sizeLoc >= 0) SetShaderValue(shader, sizeLoc, &size, ShaderUniformDataType.Vec2);
        var clip = new Vector2(camera.NearClipPlane, camera.FarClipPlane);
        int clipLoc = Location(shader, "_CameraClipPlanes");
        if (clipLoc >= 0) SetShaderValue(shader, clipLoc, &clip, ShaderUniformDataType.Vec2);
        pass.Material.ApplyUniforms(shader);
        CopyBox(tex, region);
        EndShaderMode();
        if (target is not null) EndTextureMode();
    }

    /// <summary>
    /// That box of the texture onto the same pixels of the bound target (2D drawing counts rows from the top, the
    /// texture from the bottom); an empty box draws nothing.
    /// </summary>
    static void CopyBox(RTexture tex, PixelBox box)
    {
        if (box.IsEmpty) return;
        int bw = box.X1 - box.X0, bh = box.Y1 - box.Y0;
        DrawTextureRec(tex, new Rectangle(box.X0, box.Y0, bw, -bh), new Vector2(box.X0, tex.Height - box.Y1), Raylib_cs.Color.White);
    }
}
