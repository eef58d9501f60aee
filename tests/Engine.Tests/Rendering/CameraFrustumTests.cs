/*
 * Checks the six planes a camera computes for its frustum against its own viewport conversion. For
 * each camera setup, a grid of viewport points is turned into world points and tested against the
 * planes, then one probe per plane fixes their order. It covers perspective and orthographic
 * cameras, both unrotated and rotated.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class CameraFrustumTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<bool, float, float, float> Cameras => new()
    {
        { false, 0f, 0f, 0f },
        { true, 0f, 0f, 0f },
        { false, 15f, -40f, 10f },
        { true, -20f, 70f, 30f },
    };

    /// <summary>Inside all six planes exactly when the point's viewport position is on screen between the clip planes.</summary>
    [Theory, MemberData(nameof(Cameras))]
    public void Frustum_planes_agree_with_the_viewport_and_clip_distances(bool ortho, float ex, float ey, float ez)
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 3f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 40f;
        go.Transform.Position = new Vector3(1f, 2f, -6f);
        go.Transform.Rotation = MathUtil.Euler(ex, ey, ez);
        Span<Plane> planes = stackalloc Plane[6];
        cam.CalculateFrustumPlanes(planes);
        // Unit normals make the dot products below true distances from the plane.
        foreach (var p in planes) Assert.Equal(1f, p.Normal.Length(), 4);

        int inside = 0, outside = 0;
        // Steps of 0.2 from -0.3 land near -0.1, 0.1, 0.9 and 1.1, well clear of the edges at 0
        // and 1 where rounding could decide the answer. The depths keep clear of 0.5 and 40 in the
        // same way.
        for (float vx = -0.3f; vx <= 1.3f; vx += 0.2f)
            for (float vy = -0.3f; vy <= 1.3f; vy += 0.2f)
                foreach (var depth in new[] { 0.2f, 0.7f, 10f, 39f, 45f })
                {
                    var world = cam.ViewportToWorldPoint(new Vector3(vx, vy, depth));
                    bool expected = vx > 0f && vx < 1f && vy > 0f && vy < 1f && depth > 0.5f && depth < 40f;
                    int first = -1;
                    // Stops at the first plane the point is not in front of; -1 means it is inside
                    // all six, and the index goes into the failure message.
                    for (int i = 0; i < 6 && first < 0; i++) if (Plane.DotCoordinate(planes[i], world) <= 0f) first = i;
                    Assert.True(expected == (first < 0), $"viewport ({vx}, {vy}, {depth}) first failing plane {first}");
                    if (expected) inside++; else outside++;
                }
        // Guards against a grid that lies wholly on one side, which would test half the rule.
        Assert.True(inside > 0 && outside > 0);

        // Each plane in its place: left, right, bottom, top, near, far.
        var probes = new[] { new Vector3(-0.1f, 0.5f, 5f), new Vector3(1.1f, 0.5f, 5f), new Vector3(0.5f, -0.1f, 5f), new Vector3(0.5f, 1.1f, 5f), new Vector3(0.5f, 0.5f, 0.3f), new Vector3(0.5f, 0.5f, 41f) };
        for (int i = 0; i < 6; i++)
        {
            var world = cam.ViewportToWorldPoint(probes[i]);
            // Probe i must be behind plane i and not behind the other five, so swapped planes fail
            // even though the inside test above would pass.
            for (int j = 0; j < 6; j++) Assert.True((Plane.DotCoordinate(planes[j], world) < 0f) == (i == j), $"probe {i} plane {j}");
        }
        // Five slots cannot hold six planes, so the call has to throw.
        Assert.Throws<ArgumentException>(() => cam.CalculateFrustumPlanes(new Plane[5]));
    }
}
