using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// The boundary between the engine's left-handed world and raylib's right-handed one: a mirror of z. Points and
/// directions flip z; a world matrix M becomes S·M·S; meshes flip z and reverse their winding.
/// </summary>
internal static class Convert
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Matrix4x4 ToRl(Matrix4x4 world) => Mirror * world * Mirror;

    public static RColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>Engine screen point (origin bottom-left) from a raylib window point (origin top-left).</summary>
    public static Vector2 ScreenFromWindow(Vector2 p, int height) => new(p.X, height - p.Y);
}
