using Engine;

namespace TestSupport;

public static class HostExtensions
{
    /// <summary>Steps frames until the task ends, then surfaces its outcome.</summary>
    public static void RunToEnd(this HeadlessHost host, Task task, int maxFrames = 600)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted, maxFrames), "task did not finish");
        task.GetAwaiter().GetResult();
    }
}
