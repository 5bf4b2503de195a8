/*
 * Checks how held keys become axis values and button presses over successive frames.
 * ScriptedBackend stands in for a device and feeds one entry of held keys per poll. Run polls and
 * steps the app by hand and gathers the Horizontal axis, while the last test lets RealtimeHost
 * drive the same backend. In both, the poll must come before the frame for that frame to see its
 * keys.
 */
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

public class InputModelTests
{
    /// <summary>A backend whose "device" is a script of held keys, one entry a frame.</summary>
    private sealed class ScriptedBackend : IPlatformBackend
    {
        private readonly Key[][] frames;
        private int next;
        public ScriptedBackend(params Key[][] frames) => this.frames = frames;
        public void Open(App app) { }
        public void PollInput(App app)
        {
            // Past the end of the script no key is held, so further polls act as a release.
            var held = next < frames.Length ? frames[next] : Array.Empty<Key>();
            next++;
            // Sets every key on each poll, not just the held ones; otherwise a key missing from
            // the next entry would stay down.
            foreach (Key k in Enum.GetValues<Key>()) app.Input.SetKey(k, held.Contains(k));
        }
        public void Render(App app) { }
        /// <summary>
        /// Turns true once the last entry has been polled, which ends the host's loop: five entries
        /// give five frames.
        /// </summary>
        public bool CloseRequested => next >= frames.Length;
        public bool PacesFrames => true;
        public void Dispose() { }
    }

    private static List<float> Run(ScriptedBackend backend, int frames, float dt = 0.1f)
    {
        var app = new App();
        var values = new List<float>();
        backend.Open(app);
        for (int i = 0; i < frames; i++)
        {
            backend.PollInput(app);
            app.Step(dt, dt);
            values.Add(app.Input.GetAxis("Horizontal"));
        }
        return values;
    }

    /// <summary>
    /// Called without keys it yields frames with nothing held. All entries share one array, which
    /// is fine as the backend only reads it.
    /// </summary>
    private static Key[][] Repeat(int n, params Key[] keys) => Enumerable.Repeat(keys, n).ToArray();

    [Fact]
    public void Held_key_ramps_the_axis_at_three_a_second_and_release_returns_it()
    {
        var script = Repeat(5, Key.D).Concat(Repeat(2)).ToArray();
        var v = Run(new ScriptedBackend(script), 7);
        // Three a second at 0.1 seconds a frame is 0.3 a step. The fourth step would give 1.2 and
        // is held at 1; after release the value falls by the same 0.3.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, 1f, 0.7f, 0.4f }, v.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void Reversing_snaps_through_zero()
    {
        var script = Repeat(2, Key.Right).Concat(Repeat(2, Key.Left)).ToArray();
        var v = Run(new ScriptedBackend(script), 4);
        // Turning round at 0.6 drops the value to 0 before the step is applied, giving -0.3 rather
        // than 0.3.
        Assert.Equal(new[] { 0.3f, 0.6f, -0.3f, -0.6f }, v.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void Both_directions_cancel_in_the_raw_value()
    {
        var app = new App();
        var backend = new ScriptedBackend(new[] { Key.A, Key.D, Key.W });
        backend.PollInput(app);
        app.Step(0.1f, 0.1f);
        Assert.Equal(0f, app.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(1f, app.Input.GetAxisRaw("Vertical"));
        Assert.True(app.Input.GetButton("Jump")); // W is jump too
    }

    [Fact]
    public void The_realtime_host_polls_the_backend_before_every_frame()
    {
        var app = new App();
        var pressed = new List<bool>();
        var host = new RealtimeHost(app, new ScriptedBackend(new[] { Key.Space }, new[] { Key.Space }, Array.Empty<Key>(), new[] { Key.Space }, Array.Empty<Key>()));
        // Read after each frame: down is true only in the frame where the key goes from up to
        // held, so the second held frame gives false and the press after the gap gives true again.
        host.AfterFrame = _ => pressed.Add(app.Input.GetButtonDown("Jump"));
        host.Run();
        Assert.Equal(new[] { true, false, false, true, false }, pressed);
    }
}
