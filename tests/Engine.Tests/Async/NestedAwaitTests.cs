using Engine;

namespace Engine.Tests.Async;

/// <summary>
/// An await of an async method resumes in the update step in which that method's own wait ended, however deep the
/// nesting. The work is started on the world's context, as the game starts it: a test body runs under the test
/// runner's context, which each outer await would capture (the runtime restores the caller's context when an async
/// method returns, so the one a wait installs does not reach the caller) and post to a later frame.
/// </summary>
public sealed class NestedAwaitTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static async Task Inner() => await Wait.Seconds(0.2f);

    static async Task Middle() => await Inner();

    static async Task<long> ResumeFrame(Func<Task> inner)
    {
        await inner();
        return Time.FrameCount;
    }

    static readonly Dictionary<string, Func<Task<long>>> Nestings = new()
    {
        ["one level"] = () => ResumeFrame(Inner),
        ["two levels"] = () => ResumeFrame(Middle),
        ["all of two methods"] = () => ResumeFrame(() => Task.WhenAll(Inner(), Middle())),
        ["an async lambda"] = () => ResumeFrame(async () => await Wait.Seconds(0.2f)),
    };

    public enum StartedFrom { TestBodyOnHostContext, UpdateStep }

    public static TheoryData<string, StartedFrom> Cases
    {
        get
        {
            var data = new TheoryData<string, StartedFrom>();
            foreach (var name in Nestings.Keys)
                foreach (var from in Enum.GetValues<StartedFrom>()) data.Add(name, from);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_awaited_async_method_resumes_in_the_update_step_its_wait_ended(string name, StartedFrom from)
    {
        var start = Nestings[name];
        Task<long>? outer = null;
        long startFrame = 0;
        if (from == StartedFrom.TestBodyOnHostContext)
        {
            _host.InstallContext();
            outer = start();
        }
        else
        {
            new GameObject("starter").AddComponent<Starter>().Run = () => outer = start();
            _host.Step();
            startFrame = 1;
        }
        for (int i = 0; i < 20 && !outer!.IsCompleted; i++) _host.Step();
        Assert.True(outer!.IsCompletedSuccessfully, $"{name}: {outer.Status}");
        Assert.Equal(startFrame + 6, outer.Result);
    }

    sealed class Starter : Behaviour
    {
        public Action? Run;

        public override void Update()
        {
            Run?.Invoke();
            Run = null;
        }
    }
}
