using System.Numerics;
using Sawdust.Engine.Effects;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Regression;

/// <summary>A scene loaded after another plays as it does when it is the first scene of a run.</summary>
/// <remarks>
/// What broke: a load kept the game time the last frame had carried towards the next physics step, so the reloaded
/// scene stepped its physics at other frames than a fresh one (a level then played otherwise in the same process), and
/// particle effects took their seeds from a counter of the whole process, the shared generator went on from the draws
/// of the scenes before, and a camera shake ran on into the next scene.
/// </remarks>
public sealed class SceneReloadTests
{
    // One object that counts its physics ticks, with a burst of sparks on it.
    private sealed class LevelSource : ISceneSource
    {
        public bool Exists(string sceneName) => sceneName is "level" or "other";

        public void Load(Scene scene, string sceneName)
        {
            using (scene.BeginBuild())
            {
                SceneObject obj = scene.CreateObject("counter");
                HookProbe.AddTo(obj, null);
                obj.AddComponent<ParticleBurst>().Count = 8;
            }
        }
    }

    [Theory]
    // frame length, frames played before the load
    [InlineData(1f / 60f, 7)]
    [InlineData(1f / 60f, 40)]
    [InlineData(1f / 144f, 13)]
    [InlineData(0.021f, 3)]
    public void SceneLoadedAfterFrames_StepsAndEmitsAsAFreshScene(float frame, int before)
    {
        (List<long> Steps, List<Vector3> Sparks) fresh = Play(frame, before: -1);
        (List<long> Steps, List<Vector3> Sparks) later = Play(frame, before);
        Assert.Equal(fresh.Steps, later.Steps);
        Assert.Equal(fresh.Sparks, later.Sparks);
    }

    [Theory]
    // the scene loaded after three draws in "level", the draws the generator then stands at
    [InlineData("other", 0)]
    [InlineData("level", 3)]
    public void LoadOfAnotherScene_RestartsTheGenerator_ARetryGoesOn(string next, long draws)
    {
        var host = new TestHost(seed: 7);
        host.Scene.SceneSource = new LevelSource();
        host.Scene.PerformLoad("level");
        int first = host.Scene.Random.Range(1000);
        host.Scene.Random.Range(1000);
        host.Scene.Random.Range(1000);
        host.Step();

        host.Scene.LoadScene(next);
        host.Step();
        Assert.Equal(7, host.Scene.Random.Seed);
        Assert.Equal(draws, host.Scene.Random.Draws);
        if (draws == 0) Assert.Equal(first, host.Scene.Random.Range(1000));
    }

    [Fact]
    public void SceneLoad_EndsARunningVibration()
    {
        // The shake belonged to the level that is gone; the next one must not start shaking.
        var host = new TestHost();
        host.Scene.SceneSource = new LevelSource();
        host.Scene.PerformLoad("level");
        host.Scene.Vibration.Vibrate(5000);
        host.Step();
        host.Scene.LoadScene("other");
        host.Step();
        Assert.False(host.Scene.Vibration.IsVibrating);
        Assert.Equal(System.Numerics.Vector3.Zero, host.Scene.Vibration.ShakeOffset);
    }

    // Loads "level" (after `before` frames of the same level, or into a new scene), then notes the physics steps taken
    // by each of 30 frames and where the sparks are at the end.
    private static (List<long> Steps, List<Vector3> Sparks) Play(float frame, int before)
    {
        var host = new TestHost { FrameSeconds = frame };
        host.Scene.SceneSource = new LevelSource();
        host.Scene.PerformLoad("level");
        if (before >= 0)
        {
            host.Step(before);
            host.Scene.LoadScene("level");
            host.Step();
        }
        var steps = new List<long>();
        for (int i = 0; i < 30; i++)
        {
            long s = host.Scene.Clock.PhysicsStepCount;
            host.Step();
            steps.Add(host.Scene.Clock.PhysicsStepCount - s);
        }
        ParticleBurst burst = host.Scene.FindComponent<ParticleBurst>()!;
        var sparks = new List<Vector3>();
        for (int i = 0; i < burst.AliveCount; i++) sparks.Add(burst.GetPosition(i) - burst.Transform.Position);
        return (steps, sparks);
    }
}
