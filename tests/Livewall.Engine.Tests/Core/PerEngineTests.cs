/*
 * Runs two engines side by side on two threads and checks that neither sees the other's clock,
 * gravity, scene or systems, although the calls go through static facades. Run drives one engine
 * and returns a Seen snapshot; the test thread joins both threads and then asserts. The shared
 * Barrier meets twice, so both engines are alive while each one looks.
 */
using System.Numerics;

namespace Livewall.Engine.Tests.Core;

public class PerEngineTests
{
    /// <summary>
    /// Keeps the engine passed to OnAdded and counts steps, so being driven by the wrong engine
    /// would show in Owner or Steps.
    /// </summary>
    private sealed class Counting : IFixedStepSystem
    {
        public Engine? Owner;
        public int Steps;

        public void OnAdded(Engine engine) => Owner = engine;

        public void FixedStep(float step) => Steps++;
    }

    private sealed record Seen(float VelocityY, int FrameCount, int Steps, bool SeesOthersBall, bool OwnEngineEverywhere, bool BallGone);

    [Fact]
    public void Two_engines_on_two_threads_keep_their_own_time_physics_scenes_and_systems()
    {
        var seen = new Seen?[2];
        var errors = new Exception?[2];
        using var barrier = new Barrier(2);
        var threads = new Thread[2];
        for (int n = 0; n < 2; n++)
        {
            // The lambda needs its own copy, since n goes on changing while the thread runs.
            int i = n;
            threads[i] = new Thread(() =>
            {
                // An exception leaving the thread would end the process, so it is stored; removing
                // the participant keeps the other thread from waiting at the barrier for good.
                try { seen[i] = Run(i, barrier); }
                catch (Exception ex) { errors[i] = ex; barrier.RemoveParticipant(); }
            });
            threads[i].Start();
        }
        foreach (var th in threads) Assert.True(th.Join(TimeSpan.FromSeconds(30)));
        // Checked before the snapshots, because a thread that failed left its seen entry null.
        Assert.Null(errors[0]);
        Assert.Null(errors[1]);
        for (int i = 0; i < 2; i++)
        {
            var s = seen[i]!;
            // Different lengths and gravities make a mix-up visible: engine 0 ends at -10 x 19 x
            // 0.02 = -3.8, engine 1 at -20 x 34 x 0.02 = -13.6.
            int frames = 20 + 15 * i;
            Assert.Equal(frames - 1, s.FrameCount);
            Assert.Equal(frames - 1, s.Steps);                       // frame 0 carries no physics time
            Assert.Equal(-10f * (i + 1) * (frames - 1) * 0.02f, s.VelocityY, 3);
            Assert.False(s.SeesOthersBall);
            Assert.True(s.OwnEngineEverywhere);
            Assert.True(s.BallGone);
        }
    }

    private static Seen Run(int i, Barrier barrier)
    {
        using var t = new TestEngine();
        var counting = new Counting();
        t.Engine.AddSystem(counting);
        // Through the static facades, as component code writes it.
        Physics2D.Gravity = new Vector2(0, -10f * (i + 1));
        var ball = new GameObject("ball" + i);
        ball.AddComponent<CircleCollider2D>();
        var rb = ball.AddComponent<Rigidbody2D>();
        barrier.SignalAndWait(); // both engines exist now
        int frames = 20 + 15 * i;
        t.Frames(frames, 0.02f);
        var world = t.Engine.FindSystem<Physics2DWorld>()!;
        bool own = ReferenceEquals(Engine.Current, t.Engine) && ReferenceEquals(ball.Engine, t.Engine)
            && ReferenceEquals(ball.Scene.Engine, t.Engine) && ReferenceEquals(world.Engine, t.Engine)
            && ReferenceEquals(counting.Owner, t.Engine) && world.Rigidbodies.Count == 1;
        var seen = new Seen(rb.Velocity.Y, Time.FrameCount, counting.Steps, GameObject.Find("ball" + (1 - i)) is not null, own, false);
        barrier.SignalAndWait(); // both have looked before either tears down
        EngineObject.Destroy(ball);
        // The ball is looked at again only after one more frame; FrameCount and Steps were
        // captured before it and keep their values.
        t.Frames(1, 0.02f);
        return seen with { BallGone = !ball && world.Rigidbodies.Count == 0 };
    }
}
