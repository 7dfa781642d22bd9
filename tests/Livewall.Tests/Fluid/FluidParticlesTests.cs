/*
 * Tests the particle fluid, in which a grid of 25-unit cells carries velocity and pressure and
 * dots drift with the flow and are written into a particle system. Make builds the camera and the
 * controller; most tests run a first frame to let the controller set itself up, then change its
 * public state and step further frames. Some tests call a single method directly, while others
 * drive the pen, the stored colour or the host's debug flag from outside. A delayDown of 0 turns
 * off the opening stir, which keeps the grid at rest where a test needs that.
 */
using System.Numerics;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Platform;
using Vexa.Log;

namespace Livewall.Tests.Fluids;

/// <summary>The particle grid fluid on the headless engine with a test host.</summary>
public sealed class FluidParticlesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own engine and
    /// host, released in Dispose.
    /// </summary>
    private readonly SystemFixture _f = new(500, 800);

    public void Dispose() => _f.Dispose();

    /// <summary>A camera that maps the 500 × 800 screen 1:1 onto the field, and the controller on a particle system.</summary>
    private FluidParticles Make(int maxParticles = 50, Action<FluidParticles>? configure = null)
    {
        // An orthographic size of 400 is half the visible height, so a camera at (250, 400) sees y
        // from 0 to 800 and, at this aspect, x from 0 to 500. Pointer pixels can then be compared
        // directly with field units.
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(250, 400, -10);
        var c = cam.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 400;

        var go = new GameObject("Fluid");
        // The object stays inactive while it is put together, so the controller first wakes with
        // the particle system and the test's own settings in place.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = maxParticles;
        ps.StartSize = 5f;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 1e9f;
        // The huge rate with prewarming fills the system to MaxParticles at once, and the long
        // lifetime keeps particles from dying. With a start speed of 0, they move only when the
        // controller writes new positions.
        ps.EmissionRateOverTime = 1e6f;
        ps.Duration = 1f;
        ps.Prewarm = true;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        var fp = go.AddComponent<FluidParticles>();
        // A fixed seed scatters the dots the same way on every run.
        fp.SeedRandom(3);
        configure?.Invoke(fp);
        go.SetActive(true);
        return fp;
    }

    /// <summary>
    /// Turns the two-dimensional grid into a plain sequence that the xUnit collection assertions
    /// accept.
    /// </summary>
    private static IEnumerable<FluidCellPoint> Cells(FluidParticles fp)
    {
        foreach (var c in fp.vec_cells) yield return c;
    }

    /// <summary>
    /// The rows with a single column or row are the edge case of the wrap: there a cell is its own
    /// neighbour in that direction.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(1, 3)]
    [InlineData(4, 1)]
    public void Every_cell_links_its_eight_neighbours_around_the_torus(int cols, int rows)
    {
        var fp = Make(configure: p => { p.particlesWidth = cols * 25; p.particlesHeight = rows * 25; });
        _f.Frames(1);
        Assert.Equal((cols, rows), (fp.num_cols, fp.num_rows));
        // C#'s % keeps the sign of the left side, so the size is added before a second %. With 4
        // columns, column -1 gives -1, then 3, and the index is 3, the last column.
        FluidCellPoint At(int c, int r) => fp.vec_cells[((c % cols) + cols) % cols, ((r % rows) + rows) % rows];
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                var cell = fp.vec_cells[c, r];
                Assert.Equal((c * 25f, r * 25f, 25f, c, r), (cell.x, cell.y, cell.r, cell.col, cell.row));
                Assert.Same(At(c, r - 1), cell.up);
                Assert.Same(At(c, r + 1), cell.down);
                Assert.Same(At(c - 1, r), cell.left);
                Assert.Same(At(c + 1, r), cell.right);
                Assert.Same(At(c - 1, r - 1), cell.up_left);
                Assert.Same(At(c + 1, r - 1), cell.up_right);
                Assert.Same(At(c - 1, r + 1), cell.down_left);
                Assert.Same(At(c + 1, r + 1), cell.down_right);
            }
        // Column 0's left is the last column; row 0's up is the last row.
        Assert.Same(fp.vec_cells[cols - 1, 0], fp.vec_cells[0, 0].left);
        Assert.Same(fp.vec_cells[0, rows - 1], fp.vec_cells[0, 0].up);
    }

    /// <summary>
    /// The factor has three ranges: 1 below a distance of 4, 25 / distance from 4 to just under 25,
    /// and 0 from 25 on. It jumps from 1 to 6.25 at distance 4. At distance 10 the stroke (2, -3)
    /// adds (5, -7.5).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3.9f, 1f)]
    [InlineData(4f, 25f / 4f)]
    [InlineData(10f, 2.5f)]
    [InlineData(24.9f, 25f / 24.9f)]
    [InlineData(25f, 0f)]
    [InlineData(40f, 0f)]
    public void The_pen_adds_the_stroke_times_its_distance_factor(float distance, float factor)
    {
        var fp = Make();
        _f.Frames(1);
        // This cell is not part of the grid and starts at rest, so its velocity afterwards is
        // exactly what the one call added. The pen is moved along x only, which makes the offset
        // the full distance.
        var cell = new FluidCellPoint(100, 200, 25);
        fp.mouseX = 100 + distance;
        fp.mouseY = 200;
        fp.change_cell_velocity(cell, 2f, -3f, 25f);
        Assert.Equal(2f * factor, cell.xv, 3);
        Assert.Equal(-3f * factor, cell.yv, 3);
    }

    [Fact]
    public void The_opening_stir_strokes_the_centre_cell_once_after_delay_down()
    {
        var fp = Make();
        for (int i = 0; i < 3; i++)
        {
            _f.Frames(1, 0.25f);
            Assert.All(Cells(fp), c => Assert.Equal((0f, 0f), (c.xv, c.yv)));
        }
        _f.Frames(1, 0.25f);     // delayDown reaches 0 in this frame
        // Cells are 25 units wide, so the field's centre (250, 400) is column 250 / 25 = 10 and
        // row 400 / 25 = 16.
        var centre = fp.vec_cells[10, 16];
        Assert.Equal((250f, 400f), (centre.x, centre.y));
        // The stroke (250, 400) × 1, then the velocity pass, damped. Cells earlier in the pressure pass (left and
        // up of the centre) saw no stroke yet; only the right and lower ones push back: (−23.4375, −37.5).
        Assert.Equal(224.296875f, centre.xv, 3);
        // Damping multiplies by 0.99 after the push-back: (250 - 23.4375) × 0.99 = 224.296875 for
        // x and (400 - 37.5) × 0.99 = 358.875 for y.
        Assert.Equal(358.875f, centre.yv, 3);
        // Zero pressure on the left and above pins down the order of the grid pass; walking the
        // cells in another order would change these values and the centre's velocity.
        Assert.Equal(0f, centre.left.pressure);
        Assert.Equal(0f, centre.up.pressure);
        // A direct neighbour takes a quarter of the stroke's part that points at it: 250 / 4 =
        // 62.5 to the right and 400 / 4 = 100 below.
        Assert.Equal(62.5f, centre.right.pressure, 3);
        Assert.Equal(100f, centre.down.pressure, 3);
        Assert.Equal((250f, 400f), (fp.mousePX, fp.mousePY));
        Assert.All(Cells(fp), c =>
        {
            // The velocity pass reaches the neighbours' neighbours through the pressures.
            bool near = Math.Abs(c.col - 10) <= 2 && Math.Abs(c.row - 16) <= 2;
            if (!near) Assert.Equal((0f, 0f), (c.xv, c.yv));
        });
        // One frame only: afterwards the pen is off and the flow spreads and decays.
        _f.Frames(1, 0.25f);
        Assert.False(fp.mouseActive);
        // Two columns to the right of the centre, so a velocity here shows that the stroke has
        // travelled beyond the cell it hit.
        Assert.NotEqual(0f, fp.vec_cells[12, 16].xv);
    }

    [Fact]
    public void A_delay_down_of_zero_never_stirs()
    {
        // Zero means no stir at all, not a stir in the first frame; 120 frames of 0.05 s cover six
        // seconds to show it.
        var fp = Make(configure: p => p.delayDown = 0);
        _f.Frames(120, 0.05f);
        Assert.All(Cells(fp), c => Assert.Equal((0f, 0f, 0f), (c.xv, c.yv, c.pressure)));
    }

    [Fact]
    public void Set_up_takes_count_and_size_from_the_particle_system_and_scatters_dots_on_whole_numbers()
    {
        var fp = Make(maxParticles: 40);
        _f.Frames(1);
        Assert.Same(fp.GetComponent<ParticleSystem>(), fp.PS);
        Assert.Equal((40, 5f), (fp.particlesCount, fp.particlesSize));
        Assert.Equal(40, fp.particles.Length);
        // The grid size follows from the 500 × 800 field: 500 / 25 = 20 columns and 800 / 25 = 32
        // rows.
        Assert.Equal((20, 32), (fp.num_cols, fp.num_rows));
        Assert.Equal(40, fp.PS!.ParticleCount);
    }

    [Fact]
    public void Dots_drive_the_live_particles_with_the_colour_and_the_running_alpha()
    {
        // The two alphas differ from each other and from the starting 255, so each value read back
        // tells which branch set it. Without the stir, no flow disturbs the positions placed by
        // hand.
        var fp = Make(maxParticles: 3, configure: p => { p.moveParticlesAlpha = 250; p.normalParticlesAlpha = 200; p.delayDown = 0; });
        _f.Frames(1);
        // Dot 0 leaves the field, dot 1 stands still (drawn as resting), dot 2 leaves too and takes dot 1's alpha.
        fp.particles[0].x = -3;
        // px and py hold the dot's previous position; setting x and y equal to them makes the
        // measured move zero, which counts as resting.
        fp.particles[1].x = fp.particles[1].px;
        fp.particles[1].y = fp.particles[1].py;
        fp.particles[2].y = 900;
        _f.Frames(1);
        var live = fp.PS!.LiveParticles.ToArray();
        Assert.Equal(255, live[0].Color.A);           // nothing ran before it: the pass starts at 255
        Assert.Equal(200, live[1].Color.A);
        Assert.Equal(200, live[2].Color.A);           // the re-seeded dot keeps the alpha left by dot 1
        foreach (int i in new[] { 0, 2 })
        {
            // A dot that left the field is seeded anew on whole coordinates inside it. Its
            // previous position equals the new one and its velocity is 0, so the jump is not taken
            // for movement.
            var d = fp.particles[i];
            Assert.True(d.x == MathF.Floor(d.x) && d.y == MathF.Floor(d.y) && d.x is >= 0 and < 500 && d.y is >= 0 and < 800);
            Assert.Equal((d.x, d.y, 0f, 0f), (d.px, d.py, d.xv, d.yv));
            Assert.Equal(new Vector3(d.x, d.y, 0), live[i].Position);
        }
        Assert.All(live, p => Assert.Equal((0, 255, 255), (p.Color.R, p.Color.G, p.Color.B)));
        // The drawn size is the dot's own running currentSize, not the particle system's start
        // size.
        Assert.Equal(fp.particles[1].currentSize, live[1].Size);
    }

    [Fact]
    public void On_the_first_frame_dots_away_from_the_origin_count_as_moving()
    {
        var fp = Make(maxParticles: 30, configure: p => { p.moveParticlesAlpha = 250; p.delayDown = 0; });
        _f.Frames(1);
        // The first frame measures the move from (0, 0): every dot farther than its (still tiny) size "moved".
        var first = fp.PS!.LiveParticles.ToArray();
        Assert.Equal(30, first.Length);
        // The move from the origin is as long as the position vector itself, so comparing that
        // length with the particle's size repeats the controller's choice between the moving alpha
        // 250 and the resting alpha 200.
        Assert.All(first, p => Assert.Equal(p.Position.Length() > p.Size ? 250 : 200, p.Color.A));
        Assert.Contains(first, p => p.Color.A == 250);
        _f.Frames(1);
        // The second sees resting dots.
        Assert.All(fp.PS!.LiveParticles.ToArray(), p => Assert.Equal(200, p.Color.A));
    }

    [Fact]
    public void Surplus_dots_move_but_only_live_particles_are_written()
    {
        var fp = Make(maxParticles: 10, configure: p => p.delayDown = 0);
        _f.Frames(1);
        var ps = fp.PS!;
        // Emission has to stop first, or the system would refill the six particles that are
        // removed next.
        ps.EmissionEnabled = false;
        ps.SetParticles(ps.LiveParticles[..4].ToArray());
        // One velocity for the whole grid carries every dot to the right, whether or not it still
        // has a particle to drive.
        foreach (var c in Cells(fp)) { c.xv = 20; c.yv = 0; }
        var before = fp.particles.Select(p => p.x).ToArray();
        _f.Frames(1);
        Assert.Equal(4, ps.ParticleCount);
        for (int i = 0; i < 10; i++)
            Assert.True(fp.particles[i].x != before[i] || fp.particles[i].x < 1, $"dot {i} did not move");
    }

    /// <summary>
    /// A missing setting and an empty one both give the default colour. The stored form puts alpha
    /// first, so #FF112233 is alpha FF, red 11, green 22 and blue 33.
    /// </summary>
    [Theory]
    [InlineData("", 0, 255, 255)]
    [InlineData(null, 0, 255, 255)]
    [InlineData("#FF112233", 0x11, 0x22, 0x33)]
    public void A_stored_colour_is_applied_before_the_first_frame(string? stored, int r, int g, int b)
    {
        // Stored before Make, because the colour has to be in place when the controller sets
        // itself up.
        if (stored is not null) Settings.SetString("Testcolor", stored);
        var fp = Make(maxParticles: 5, configure: p => p.delayDown = 0);
        _f.Frames(1);
        Assert.Equal((r, g, b), (fp.particlesColor.R, fp.particlesColor.G, fp.particlesColor.B));
        Assert.All(fp.PS!.LiveParticles.ToArray(), p => Assert.Equal((r, g, b), (p.Color.R, p.Color.G, p.Color.B)));
    }

    [Theory]
    [InlineData(0.5f, 128)]           // 127.5 goes to the even 128
    [InlineData(0.5019608f, 128)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    public void Colour_channels_round_half_to_even_after_clamping(float channel, int expected) =>
        Assert.Equal(expected, FluidParticles.ToColor32(new Color(channel, 0, 0, 1)).R);

    /// <summary>
    /// Follows a colour from the picker's callback on a foreign thread to the particles. The fake
    /// Java class keeps the call's arguments and answers from a new thread, so the test can look at
    /// the state between the answer and the next frame.
    /// </summary>
    [Fact]
    public void The_picked_colour_is_applied_on_the_main_thread_and_stored()
    {
        var answered = new ManualResetEventSlim();
        int answerThread = 0;
        object?[]? args = null;
        JavaBridge.Register(new JavaClass(DefaultNamespace.AndroidMediaSelect.ColorPickerClass).Command("selectColor", a =>
        {
            args = a;
            var t = new Thread(() =>
            {
                answerThread = Environment.CurrentManagedThreadId;
                ((AndroidJavaProxy)a[1]!).Invoke("onResult", ["#80FF8000"]);
                // Signalled only after the callback has returned, so once Wait succeeds the answer
                // has been handed over and args and answerThread are filled in.
                answered.Set();
            });
            t.Start();
        }));
        Common.Loom.Initialize();
        var fp = Make(maxParticles: 5);
        _f.Frames(1);
        fp.SelectColor();
        Assert.True(answered.Wait(5000));
        Assert.Same(_f.Host.Activity, args![0]);
        Assert.Equal(0, fp.particlesColor.R);          // not yet: the answer waits for the main thread
        _f.Frames(1);
        // #80FF8000 is alpha 80 = 128, red FF = 255, green 80 = 128 and blue 0. The frame just run
        // is what delivers the waiting answer.
        Assert.Equal((255, 128, 0, 128), (fp.particlesColor.R, fp.particlesColor.G, fp.particlesColor.B, fp.particlesColor.A));
        Assert.Equal("#80FF8000", Settings.GetString("Testcolor"));
        Assert.NotEqual(Environment.CurrentManagedThreadId, answerThread);
    }

    [Fact]
    public void Reset_stops_the_flow_and_scatters_new_dots()
    {
        var fp = Make(maxParticles: 20);
        _f.Frames(80, 0.05f);        // past the opening stir
        Assert.Contains(Cells(fp), c => c.xv != 0);
        // The array is copied so that the old dots remain for comparison even if Reset fills the
        // same array again.
        var old = fp.particles.ToArray();
        fp.Reset();
        Assert.All(Cells(fp), c => Assert.Equal((0f, 0f, 0f), (c.xv, c.yv, c.pressure)));
        Assert.All(fp.particles, p =>
        {
            Assert.DoesNotContain(p, old);
            Assert.Equal((0f, 0f, 0f, 0f, 0f), (p.xv, p.yv, p.currentSize, p.targetSize, p.px));
        });
        // This test stores no colour, so applying the setting again must give the default (0, 255,
        // 255).
        fp.changeColor();
        Assert.Equal((0, 255, 255), (fp.particlesColor.R, fp.particlesColor.G, fp.particlesColor.B));
    }

    [Fact]
    public void A_drag_pushes_the_cells_and_dots_near_the_pen_along_it()
    {
        // With 2000 dots spread over 500 × 800, the band picked below, 180 wide and 80 high, holds
        // about 72 on average, enough for a steady mean. The stir is off so that only the drag
        // moves them.
        var fp = Make(maxParticles: 2000, configure: p => p.delayDown = 0);
        _f.Frames(1);
        var input = new Pointer();
        _f.Engine.Engine.AddInputSource(input);
        input.Position = new Vector2(150, 400);
        input.Held = true;
        // The press gets a frame of its own at the starting point, so the drag begins at x = 150
        // and not with a leap from an earlier pen position.
        _f.Frames(1);
        // near holds the dot objects, so reading x from them later gives the moved position, while
        // startX keeps the numbers from before the drag.
        var near = fp.particles.Where(p => Math.Abs(p.y - 400) < 40 && p.x is > 160 and < 340).ToArray();
        var startX = near.Select(p => p.x).ToArray();
        for (int i = 1; i <= 20; i++)
        {
            // Steps of 10 units over 20 frames take the pen from x = 150 to 350, past the whole
            // band of chosen dots.
            input.Position = new Vector2(150 + i * 10, 400);
            _f.Frames(1);
        }
        input.Held = false;
        _f.Frames(10);
        double meanDx = near.Select((p, k) => p.x - startX[k]).Average();
        double meanDy = near.Select(p => p.y).Average() - 400;
        Assert.True(meanDx > 5, $"dots near the drag moved {meanDx:F2} along it, {meanDy:F2} across; cell {fp.vec_cells[10, 16].xv}, {near.Length} dots");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Log_capture_and_broadcast_follow_the_host_debug_flag(bool debug)
    {
        // The listener must be open before the controller starts, or a broadcast sent during
        // set-up would be lost.
        using var listener = new LoopbackListener();
        _f.Host.Debug = debug;
        Make(maxParticles: 5);
        _f.Frames(1);
        Assert.Equal(debug, EngineObject.FindObjectOfType<DebugManager>() is not null);
        // Where a message is expected the wait is longer, to allow for delivery; where none should
        // come, a short wait keeps the test quick.
        var got = listener.Drain(debug ? 500 : 150);
        Assert.Equal(debug, got.Any(g => g.Contains("open RemoteDebug", StringComparison.Ordinal)));
    }

    /// <summary>The primary pointer as the loop polls it, so presses and releases are seen as such.</summary>
    private sealed class Pointer : IInputSource
    {
        /// <summary>
        /// Position and Held keep their values until the test changes them between frames, so a
        /// held button stays held through each poll.
        /// </summary>
        public Vector2 Position;
        public bool Held;

        public void Poll(InputState state, int frame, double time)
        {
            state.PointerPosition = Position;
            state.SetButton(0, Held);
        }
    }
}
