/*
 * Builds a framebuffer from a colour texture and a depth texture, so that later passes can sample
 * both. Callers go through Ensure, which keeps the target while its size matches and otherwise
 * frees it and puts a new one in the caller's variable. The constructor creates, attaches and
 * describes the GPU objects, and Dispose releases the same three ids.
 */
using Raylib_cs;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>An off-screen colour target with a depth texture that passes can sample.</summary>
internal sealed class SceneTarget : IDisposable
{
    public RenderTexture2D Target;
    public RTexture Depth => Target.Depth;

    public static SceneTarget Ensure(ref SceneTarget? target, int w, int h, Logger log)
    {
        if (target is not null && target.Target.Texture.Width == w && target.Target.Texture.Height == h) return target;
        // The old GPU objects are freed before the new ones exist, so a Target or Depth value
        // copied before a resize names deleted textures. Read them again after each call.
        target?.Dispose();
        target = new SceneTarget(w, h, log);
        return target;
    }

    unsafe SceneTarget(int w, int h, Logger log)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        // False asks for a texture; a render buffer could be attached as well but not sampled
        // through Depth.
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
        // Passes tap around each pixel: past an edge they must read the edge, not the opposite side of the screen.
        Raylib_cs.Raylib.SetTextureWrap(Target.Texture, TextureWrap.Clamp);
        Raylib_cs.Raylib.SetTextureWrap(Target.Depth, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(Target.Texture.Id);
        Rlgl.UnloadTexture(Target.Depth.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
    }
}
