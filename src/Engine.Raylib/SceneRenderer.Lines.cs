/*
 * Lines, trails, particles and sprites are sent as immediate-mode rlgl triangles and quads each
 * time they are drawn. DrawLine and DrawTrail feed Ribbon a point function, while DrawParticles
 * and DrawSprite emit quads themselves; all four multiply their colours by the renderer's material
 * colour. Colour and texture coordinates are rlgl state that applies to the vertices sent after
 * them, so the order of calls matters.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    // ---- lines, trails, particles and sprites ----------------------------------------------------

    /// <summary>A camera-facing strip through the points; width and colour follow t from 0 to 1.</summary>
    void Ribbon(int count, Func<int, Vector3> point, float startWidth, float endWidth, Color startColor, Color endColor, Camera camera)
    {
        // This also keeps the divisor count - 1 from being zero.
        if (count < 2) return;
        var eye = camera.Transform.Position;
        // Six vertices per segment, checked before Begin so that a full batch is flushed between
        // shapes.
        Rlgl.CheckRenderBatchLimit(6 * count);
        Rlgl.Begin(RlTriangles);
        for (int i = 0; i + 1 < count; i++)
        {
            Vector3 a = point(i), b = point(i + 1);
            float ta = (float)i / (count - 1), tb = (float)(i + 1) / (count - 1);
            // The cross product is perpendicular to both the segment and the line of sight, which
            // turns the strip towards the eye. It vanishes for coincident points or a segment
            // aimed at the eye, and such a segment is skipped.
            var side = Vector3.Cross(b - a, eye - a);
            if (side.LengthSquared() < 1e-12f) continue;
            // Half length, so a width of 0.2 reaches 0.1 to each side.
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
        // The delegate is created once and reads _line, so the field must be set before Ribbon
        // runs. The modulo closes a loop: with 4 points n is 5, and i = 4 gives point 0 again.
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
        // The quads share the camera's right and up, so they lie parallel to the view plane.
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
            // A failed load is cached as well, so it is logged once and later draws stop at the Id
            // test.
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
        // In a texture 100 pixels high, a rect from 20 to 60 gives v0 = 0.8 and v1 = 0.4.
        float v0 = 1f - rect.YMin / tex.Height, v1 = 1f - rect.YMax / tex.Height;
        // Flipping swaps texture coordinates and leaves the corners alone, so the winding does not
        // change.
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
        // Reset so that later shapes do not draw with this sprite's texture.
        Rlgl.SetTexture(0);
    }
}
