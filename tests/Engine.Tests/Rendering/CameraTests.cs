/*
 * Checks a camera's conversions between world, screen and viewport, its rays and matrices, and how
 * the world picks the main and the drawn camera. MakeCamera builds the cameras from a projection
 * kind, a viewport rectangle and a pose. The conversion tests check the camera against itself, by
 * round trips and by two routes to one point, and against angles worked out by hand. Each test
 * gets a fresh host, so cameras from one do not count in another.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets both the field of view and the orthographic size, so the same call serves either
    /// projection.
    /// </summary>
    Camera MakeCamera(bool ortho, Rect viewport, Vector3 position, Vector3 euler)
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.Rect = viewport;
        cam.FieldOfView = 60f;
        cam.OrthographicSize = 4f;
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(euler);
        return cam;
    }

    /// <summary>
    /// Both projections, on the full screen and on a part of it; the partial rectangles catch
    /// conversions that forget the viewport's offset or size.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Views => new()
    {
        { false, 0f, 0f, 1f, 1f },
        { true, 0f, 0f, 1f, 1f },
        { false, 0.25f, 0.5f, 0.5f, 0.5f },
        { true, 0.5f, 0f, 0.5f, 0.75f },
    };

    [Theory, MemberData(nameof(Views))]
    public void World_and_screen_points_round_trip(bool ortho, float x, float y, float w, float h)
    {
        var cam = MakeCamera(ortho, new Rect(x, y, w, h), new Vector3(1, 2, -6), new Vector3(10, 20, 5));
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1.5f, 3, 2), new Vector3(-2, 0.5f, 4) };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");
            var v = cam.WorldToViewportPoint(p);
            Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(v)) < 1e-3f);
            // z is the distance along the camera's forward axis.
            Assert.Equal(Vector3.Dot(p - cam.Transform.Position, cam.Transform.Forward), s.Z, 3);
        }
    }

    [Fact]
    public void Screen_origin_is_bottom_left_and_the_view_axis_hits_the_viewport_centre()
    {
        var cam = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(Screen.Width / 2f, centre.X, 2);
        Assert.Equal(Screen.Height / 2f, centre.Y, 2);
        // Left of and below the axis in the world must give smaller x and y, which fixes the
        // origin at the bottom left.
        var lowerLeft = cam.WorldToScreenPoint(new Vector3(-1, -1, 5));
        Assert.True(lowerLeft.X < centre.X && lowerLeft.Y < centre.Y);
        // The top edge of a 60 degree view at distance d is d * tan(30 degrees) up.
        var top = cam.WorldToViewportPoint(new Vector3(0, 5 * MathF.Tan(MathF.PI / 6), 5));
        Assert.Equal(1f, top.Y, 3);
        // The field of view is vertical, so the half width at depth 5 is the half height times the
        // aspect ratio.
        var right = cam.WorldToViewportPoint(new Vector3(5 * MathF.Tan(MathF.PI / 6) * cam.Aspect, 0, 5));
        Assert.Equal(1f, right.X, 3);
    }

    [Theory, MemberData(nameof(Views))]
    public void Screen_point_ray_starts_on_the_near_plane_and_passes_through_the_point_at_depth(bool ortho, float x, float y, float w, float h)
    {
        var cam = MakeCamera(ortho, new Rect(x, y, w, h), new Vector3(0, 1, -3), new Vector3(15, -10, 0));
        var pr = cam.PixelRect;
        // A point 30% across and 80% up the camera's own rectangle. Adding the rectangle's corner
        // matters because screen coordinates span the whole screen.
        var screen = new Vector3(pr.X + pr.Width * 0.3f, pr.Y + pr.Height * 0.8f, 0);
        var ray = cam.ScreenPointToRay(screen);
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
        var far = cam.ScreenToWorldPoint(screen with { Z = 10f });
        // Projects the point at depth 10 onto the ray. Its length equals the distance along the
        // ray when the direction has unit length, so GetPoint must then land on the point.
        var along = Vector3.Dot(far - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), far) < 1e-3f);
        // Orthographic rays are parallel: they differ in origin, not in direction.
        if (ortho) Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void Projection_matrix_agrees_with_the_viewport_conversion()
    {
        foreach (bool ortho in new[] { false, true })
        {
            var cam = MakeCamera(ortho, new Rect(0, 0, 1, 1), new Vector3(0.5f, 1, -4), new Vector3(5, 10, 0));
            var p = new Vector3(0.7f, 1.3f, 2f);
            // Vectors are rows here, so the view matrix is applied first and the projection after
            // it.
            var clip = Vector4.Transform(Vector4.Transform(new Vector4(p, 1), cam.WorldToCameraMatrix), cam.ProjectionMatrix);
            // The divide by W brings the perspective in. X and Y then run from -1 to 1, and
            // halving and adding 0.5 gives the viewport's 0 to 1.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var v = cam.WorldToViewportPoint(p);
            Assert.Equal(v.X, ndc.X * 0.5f + 0.5f, 4);
            Assert.Equal(v.Y, ndc.Y * 0.5f + 0.5f, 4);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one_and_the_drawn_camera_has_the_highest_depth()
    {
        var a = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        // Two enabled cameras exist but neither has the tag, so there is no main camera.
        Assert.Null(Camera.Main);
        b.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);
        // The drawn camera goes by depth and not by tag: a is drawn although b is the main camera.
        a.Depth = 2;
        Assert.Same(a, _host.World.Rendering.DrawnCamera);
        a.Enabled = false;
        Assert.Same(b, _host.World.Rendering.DrawnCamera);
        // Deactivating the object takes its camera out of both choices, and with a already
        // disabled nothing is left to draw.
        b.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Null(_host.World.Rendering.DrawnCamera);
    }
}
