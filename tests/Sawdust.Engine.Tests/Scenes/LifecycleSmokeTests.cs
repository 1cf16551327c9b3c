/*
 * Takes a parent and a child component through one batch build, start, ticking, a delayed invoke
 * and destruction, checking hook order through a shared static list. The host drives time, so
 * starts and ticks wait for Step.
 */
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Scenes;

public sealed class LifecycleSmokeTests
{
    internal sealed class Recorder : Component
    {
        public static List<string> Log = [];
        public string Tag = "";
        public int Ticks;
        protected internal override void Created() => Log.Add($"created {Tag}");
        protected internal override void Started() => Log.Add($"started {Tag}");
        protected internal override void Tick() { Ticks++; }
        protected internal override void Destroyed() => Log.Add($"destroyed {Tag}");
        public void Ping() => Log.Add($"ping {Tag}");
    }

    [Fact]
    public void Batch_CreatesAllBeforeStarts_ThenTicksAndInvokes()
    {
        Recorder.Log = [];
        var host = new TestHost();
        Recorder? a = null, b = null;
        host.Build(h =>
        {
            a = h.Create<Recorder>("a"); a.Tag = "a";
            b = h.Create<Recorder>("b", a.SceneObject); b.Tag = "b";
        });
        Assert.Equal(["created a", "created b"], Recorder.Log);
        // The 0.05 delay outlasts the first frame, since the exact log check after one step has no
        // ping; three more frames reach it.
        a!.Invoke(nameof(Recorder.Ping), 0.05f);
        host.Step(1);
        Assert.Equal(["created a", "created b", "started a", "started b"], Recorder.Log);
        Assert.Equal(1, a.Ticks);
        host.Step(3);
        Assert.Contains("ping a", Recorder.Log);
        a.SceneObject.Destroy();
        Assert.False(b.IsAlive());
        Assert.Contains("destroyed b", Recorder.Log);
        host.Step(1);
        // One tick plus three; the step after Destroy adds none.
        Assert.Equal(4, a.Ticks);
        Assert.Equal(0, host.Scene.RootCount);
    }
}
