using Raylib_cs;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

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
        Raylib_cs.Raylib.SetTextureWrap(Target.Texture, TextureWrap.Clamp);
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
