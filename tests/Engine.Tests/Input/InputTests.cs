/*
 * Feeds mouse and touch events into a headless host and checks what game code sees in the frames
 * that follow. Events are queued between frames through calls such as ClickAt and TouchDown, and
 * become visible when the host steps. Mouse tests read them through a ClickRecorder behaviour,
 * which notes the button state in every Update; touch tests read the host's input object after
 * each step.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Input;

public class InputTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class ClickRecorder : Behaviour
    {
        public readonly List<Ray> Rays = new();
        public readonly List<Vector3> Points = new();
        public readonly List<string> Frames = new();

        public override void Update()
        {
            bool down = Engine.Input.GetMouseButtonDown(0), held = Engine.Input.GetMouseButton(0), up = Engine.Input.GetMouseButtonUp(0);
            // Writes one entry per frame even when nothing is pressed, so the list shows timing as
            // well as order. "DH" means the button went down and counts as held in the same frame.
            Frames.Add($"{(down ? "D" : "")}{(held ? "H" : "")}{(up ? "U" : "")}");
            if (down)
            {
                Points.Add(Engine.Input.MousePosition);
                Rays.Add(Camera.Main!.ScreenPointToRay(Engine.Input.MousePosition));
            }
        }
    }

    [Theory]
    [InlineData(false, 100f, 200f)]
    [InlineData(false, 539f, 959f)]
    [InlineData(true, 270f, 10f)]
    public void Clicking_a_screen_point_gives_the_cameras_ray_through_that_point(bool ortho, float x, float y)
    {
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = ortho;
        camGo.Transform.Position = new Vector3(0, 3, -8);
        camGo.Transform.LookAt(new Vector3(0, 1, 0));
        var rec = new GameObject("rec").AddComponent<ClickRecorder>();
        _host.Step();

        _host.ClickAt(new Vector2(x, y));
        _host.RunFrames(2);

        // The camera has not moved since the click, so a ray computed now can be compared with the
        // one recorded during Update.
        var expected = cam.ScreenPointToRay(new Vector2(x, y));
        var got = Assert.Single(rec.Rays);
        Assert.Equal(new Vector3(x, y, 0), rec.Points[0]);
        Assert.True(Vector3.Distance(expected.Origin, got.Origin) < 1e-5f);
        Assert.True(Vector3.Distance(expected.Direction, got.Direction) < 1e-5f);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_are_reported_over_two_frames()
    {
        var rec = new GameObject("rec").AddComponent<ClickRecorder>();
        _host.Step();
        _host.ClickAt(new Vector2(10, 10));
        _host.RunFrames(3);
        // The first "" is the step before the click. The release is put off by a frame, so code
        // that polls once per frame sees both edges.
        Assert.Equal(new[] { "", "DH", "U", "" }, rec.Frames);
    }

    [Fact]
    public void A_held_button_reports_hold_between_press_and_release()
    {
        var rec = new GameObject("rec").AddComponent<ClickRecorder>();
        _host.Step();
        _host.PressAt(new Vector2(5, 5));
        _host.RunFrames(3);
        _host.MoveTo(new Vector2(50, 60));
        _host.Step();
        Assert.Equal(new Vector2(50, 60), _host.Input().MousePosition);
        _host.ReleaseAt(new Vector2(50, 60));
        _host.Step();
        // In order: the step before the press, three frames after it, the frame with the move,
        // then the release. The release frame has U without H.
        Assert.Equal(new[] { "", "DH", "H", "H", "H", "U" }, rec.Frames);
    }

    [Fact]
    public void Touches_move_through_their_phases_and_leave_after_ending()
    {
        var input = _host.Input();
        // Finger 7 goes down and up before any frame runs, yet must show Began and then Ended a
        // frame later. Finger 3 covers moving, resting and lifting.
        _host.TouchDown(7, new Vector2(10, 10));
        _host.TouchUp(7, new Vector2(10, 10));
        _host.TouchDown(3, new Vector2(100, 100));
        var phases = new List<string>();
        // Steps one frame and stores all touches as "finger:phase", or an empty string when there
        // are none.
        void Record()
        {
            _host.Step();
            phases.Add(string.Join(",", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}")));
        }
        Record();
        _host.TouchMove(3, new Vector2(120, 100));
        Record();
        Record();
        _host.TouchUp(3, new Vector2(120, 100));
        Record();
        Record();
        Assert.Equal(new[]
        {
            "7:Began,3:Began",
            "7:Ended,3:Moved",
            "3:Stationary",
            "3:Ended",
            "",
        }, phases);
    }

    [Fact]
    public void Touch_delta_is_the_movement_of_this_frame()
    {
        _host.TouchDown(1, new Vector2(0, 0));
        _host.Step();
        _host.TouchMove(1, new Vector2(3, 4));
        _host.TouchMove(1, new Vector2(6, 8));
        _host.Step();
        var t = _host.Input().GetTouch(0);
        Assert.Equal(new Vector2(6, 8), t.Position);
        // The two moves within the frame add up: from (0, 0) by way of (3, 4) to (6, 8) gives (6,
        // 8), not the last move alone.
        Assert.Equal(new Vector2(6, 8), t.DeltaPosition);
        // GetTouch takes a position in the list and not a finger id: finger 1 is at index 0, and
        // index 1 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Input().GetTouch(1));
    }
}
