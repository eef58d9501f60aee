using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    // ---- normals and full-screen passes ---------------------------------------------------------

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

    /// <param name="target">Where the pass draws; none draws onto the screen.</param>
    void DrawPass(RShader shader, FullScreenPass pass, Camera camera, bool hasNormals, SceneTarget source, SceneTarget? target)
    {
        if (target is not null)
        {
            BeginTextureMode(target.Target);
            ClearBackground(Raylib_cs.Color.Black);
        }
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
        if (target is not null) EndTextureMode();
    }
}
