/*
 * Guards the UI's steady state against garbage: after a warm-up, 200 rounds of input, frame steps,
 * slider drags and draw list collection must allocate zero bytes on the test's thread.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UIAllocationTests : UIFixture
{
    [Fact]
    public void Steady_frames_with_layout_hit_testing_clicks_and_draw_lists_allocate_nothing()
    {
        var group = NewRect("Group", Canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, typeof(CanvasGroup));
        group.GameObject.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        var button = NewButton(group, new Vector2(270, 480));
        NewRect("Label", button.Transform, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, typeof(Text));
        int clicks = 0;
        // Made once up front, so no delegate is created inside the measured rounds.
        Action onClick = () => clicks++;
        button.OnClick.AddListener(onClick);
        var slider = NewRect("Slider", group, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(300, 30), typeof(Image), typeof(Slider)).GameObject.GetComponent<Slider>()!;
        // Reused in each round, with room for the three graphics here, so it need not grow.
        var items = new List<UIDrawItem>(16);

        void Frame(int i)
        {
            Host.World.Input.QueueMouseDown(0, new Vector2(270, 480));
            Host.Step();
            Host.World.Input.QueueMouseUp(0, new Vector2(270, 480));
            Host.Step();
            // The drag start and end shift with i, so the slider's value keeps changing and its
            // update path really runs.
            UI.PointerDown(new Vector2(20 + i % 200, 20));
            UI.PointerMove(new Vector2(40 + i % 200, 20));
            UI.PointerUp(new Vector2(40 + i % 200, 20));
            UI.CollectDrawList(items);
        }

        // Warm-up for one-time costs such as JIT compilation and buffer growth, which would
        // otherwise be counted.
        for (int i = 0; i < 20; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 20 warm-up rounds plus 200 measured ones, one click each; this proves the measured work
        // was not skipped.
        Assert.Equal(220, clicks);
        Assert.True(slider.Value > 0f);
    }
}
