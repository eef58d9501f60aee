using System.Numerics;

namespace Engine;

/// <summary>
/// A view into the world: perspective or orthographic projection, clip planes and a viewport rectangle in
/// normalised screen space. All conversions live here so that tests can tap through a camera without a window.
/// Screen points are pixels with the origin at the bottom-left; viewport points run 0..1 over the camera's rect;
/// the z of a screen or viewport point is the distance in world units along the camera's forward axis.
/// </summary>
public sealed partial class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] bool _orthographic;
    [SerializeField] float _fieldOfView = 60f;
    [SerializeField] float _orthographicSize = 5f;
    [SerializeField] float _nearClipPlane = 0.3f;
    [SerializeField] float _farClipPlane = 1000f;
    [SerializeField] Rect _rect = new(0, 0, 1, 1);
    [SerializeField] float _depth;
    [SerializeField] Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }
    /// <summary>Vertical field of view in degrees (perspective only), kept within 0.01..179.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    /// <summary>Half the view height in world units (orthographic only).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
    /// <summary>Viewport in normalised screen coordinates (0..1, origin bottom-left).</summary>
    public Rect Rect { get => _rect; set => _rect = value; }
    /// <summary>The enabled camera with the highest depth is the one the window draws.</summary>
    public float Depth { get => _depth; set => _depth = value; }
    /// <summary>Clear colour when no background material is set.</summary>
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>The first enabled camera tagged "MainCamera" in the current world.</summary>
    public static Camera? Main => World.Current.Rendering.MainCamera;

    ScreenState ScreenSize => GameObject.World.Screen;

    /// <summary>The viewport in pixels, clipped to the screen.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = ScreenSize;
            float x0 = Math.Clamp(_rect.XMin, 0f, 1f) * s.Width, y0 = Math.Clamp(_rect.YMin, 0f, 1f) * s.Height;
            float x1 = Math.Clamp(_rect.XMax, 0f, 1f) * s.Width, y1 = Math.Clamp(_rect.YMax, 0f, 1f) * s.Height;
            return Rect.MinMaxRect(x0, y0, MathF.Max(x1, x0 + 1f), MathF.Max(y1, y0 + 1f));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect { get { var r = PixelRect; return r.Width / r.Height; } }

    /// <summary>World to camera space (x right, y up, z forward; the transform's scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>Camera space to clip space, left-handed, depth mapped to -1 (near) .. 1 (far); row vectors.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _nearClipPlane, f = _farClipPlane, a = Aspect;
            if (_orthographic)
            {
                float h = _orthographicSize, w = h * a;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float ty = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                ty / a, 0, 0, 0,
                0, ty, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>Half extents of the view at a distance along forward (or of the orthographic box).</summary>
    Vector2 HalfExtentsAt(float distance)
    {
        float hy = _orthographic ? _orthographicSize : distance * MathF.Tan(_fieldOfView * MathF.PI / 360f);
        return new Vector2(hy * Aspect, hy);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var h = HalfExtentsAt(c.Z);
        // A point on the camera plane has no perspective projection; keep the result finite.
        if (h.Y == 0f) return new Vector3(0.5f, 0.5f, c.Z);
        return new Vector3(c.X / h.X * 0.5f + 0.5f, c.Y / h.Y * 0.5f + 0.5f, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var h = HalfExtentsAt(viewport.Z);
        var c = new Vector3((viewport.X * 2f - 1f) * h.X, (viewport.Y * 2f - 1f) * h.Y, viewport.Z);
        var t = Transform;
        return t.Position + Vector3.Transform(c, t.Rotation);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the viewport point (along forward for orthographic cameras).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _nearClipPlane));
        if (_orthographic) return new Ray(origin, Transform.Forward);
        var dir = origin - Transform.Position;
        return new Ray(origin, dir.LengthSquared() > 0f ? dir : Transform.Forward);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var list = GameObject.World.Rendering.Cameras;
        if (active) { if (!list.Contains(this)) list.Add(this); }
        else list.Remove(this);
    }

    internal override void OnComponentDestroyed() => GameObject.World.Rendering.Cameras.Remove(this);
}
