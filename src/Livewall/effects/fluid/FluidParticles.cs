using System.Numerics;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Media;
using Livewall.Platform;
using Vexa.Log;

namespace Livewall.Effects;

/// <summary>
/// Particle grid fluid: a coarse torus grid of velocities and pressures that the pen stirs, relaxed against the
/// eight neighbours once a frame, carries the live particles of the particle system on the same object. The dot
/// colour is picked through the host and stored per scene under the suffix "color".
/// </summary>
public sealed class FluidParticles : BaseController
{
    public const string ColorSuffix = "color";

    // Bounded so that a scene cannot ask for more than 1024 x 1024 cells.
    [SceneRange(1, 4096)] public int particlesWidth = 500;
    [SceneRange(1, 4096)] public int particlesHeight = 800;
    [SceneRange(4, 4096)] public int resolution = 25;
    public float penSize = 25f;
    public Color32 particlesColor = new(0, 255, 255, 255);
    public float normalParticlesAlpha = 200f;
    public float moveParticlesAlpha = 255f;
    public float sizeSpeed = 1f;
    internal int num_cols;
    internal int num_rows;
    internal ParticleSystem? PS;
    internal int particlesCount = 5000;
    internal float particlesSize = 5f;
    internal bool mouseActive;
    internal int mouseMouseState;
    internal float mouseX, mouseY;
    internal float mousePX, mousePY;
    internal ParticlePoint[] particles = Array.Empty<ParticlePoint>();
    internal FluidCellPoint[,] vec_cells = new FluidCellPoint[0, 0];
    public float delayDown = 1f;

    private Particle[] mLive = Array.Empty<Particle>();
    private Random mRandom = new();

    /// <summary>Replaces the random source of positions and sizes; for tests.</summary>
    internal void SeedRandom(int seed) => mRandom = new Random(seed);

    protected override void Start()
    {
        // Capturing the log and broadcasting it on the network is the host's debug choice, not this scene's:
        // every log line (file paths included) would otherwise go to the whole local network unasked.
        if (HostDebugOn())
        {
            DebugManager.Instance.OpenDebug();
            DebugManager.Instance.RemoteDebug();
        }

        string stored = Settings.GetString(SceneKeys.For(ColorSuffix), "");
        if (!string.IsNullOrEmpty(stored)) particlesColor = ToColor32(ColorUtils.ConverARGB(stored));

        PS = GetComponent<ParticleSystem>();
        if (PS is not null)
        {
            particlesCount = Math.Clamp(PS.MaxParticles, 0, ParticleSystem.ParticleLimit);
            particlesSize = PS.StartSize.Constant;
        }

        // A non-positive cell size or a field narrower than one cell would leave no grid at all.
        if (resolution < 1) resolution = 1;
        num_cols = Math.Max(1, particlesWidth / resolution);
        num_rows = Math.Max(1, particlesHeight / resolution);

        particles = new ParticlePoint[particlesCount];
        for (int i = 0; i < particlesCount; i++) particles[i] = NewDot();

        vec_cells = new FluidCellPoint[num_cols, num_rows];
        for (int c = 0; c < num_cols; c++)
            for (int r = 0; r < num_rows; r++)
                vec_cells[c, r] = new FluidCellPoint(resolution * c, resolution * r, resolution) { col = c, row = r };
        Wire();
    }

    private static bool HostDebugOn()
    {
        try { return AndroidWallpaperConfig.IsDebug(); }
        catch (JavaBridgeException) { return false; }
    }

    private ParticlePoint NewDot() => new()
    {
        x = mRandom.Next(0, Math.Max(1, particlesWidth)),
        y = mRandom.Next(0, Math.Max(1, particlesHeight)),
    };

    /// <summary>Each cell sets its own up, left, up-left and up-right links and the matching back links of those cells.</summary>
    private void Wire()
    {
        for (int c = 0; c < num_cols; c++)
        {
            for (int r = 0; r < num_rows; r++)
            {
                var cell = vec_cells[c, r];
                int cl = Wrap(c - 1, num_cols), cr = Wrap(c + 1, num_cols), ru = Wrap(r - 1, num_rows);
                cell.up = vec_cells[c, ru];
                cell.left = vec_cells[cl, r];
                cell.up_left = vec_cells[cl, ru];
                cell.up_right = vec_cells[cr, ru];
                vec_cells[c, ru].down = cell;
                vec_cells[cl, r].right = cell;
                vec_cells[cl, ru].down_right = cell;
                vec_cells[cr, ru].down_left = cell;
            }
        }
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    protected override void Update() => Step();

    /// <summary>One frame step: pen, opening stir, pressure pass, dots, velocity pass.</summary>
    internal void Step()
    {
        UpdateMouse();
        if (delayDown > 0)
        {
            delayDown -= Time.DeltaTime;
            if (delayDown <= 0)
            {
                mouseActive = true;
                mouseX = particlesWidth * 0.5f;
                mouseY = particlesHeight * 0.5f;
            }
        }
        float mvelX = mouseX - mousePX, mvelY = mouseY - mousePY;
        for (int c = 0; c < num_cols; c++)
        {
            for (int r = 0; r < num_rows; r++)
            {
                var cell = vec_cells[c, r];
                if (mouseActive) change_cell_velocity(cell, mvelX, mvelY, penSize);
                update_pressure(cell);
            }
        }
        UpdateParticles();
        for (int c = 0; c < num_cols; c++)
            for (int r = 0; r < num_rows; r++)
                update_velocity(vec_cells[c, r]);
        mousePX = mouseX;
        mousePY = mouseY;
    }

    internal void UpdateMouse()
    {
        if (Input.GetPointerDown(0)) mouseMouseState++;
        if (Input.GetPointerUp(0)) mouseMouseState--;
        if (mouseMouseState == 1)
        {
            mouseActive = true;
            var cam = Camera.Main;
            if (cam is not null)
            {
                var p = cam.ScreenToWorldPoint(Input.MousePosition);
                mouseX = p.X;
                mouseY = p.Y;
            }
        }
        else mouseActive = false;
    }

    internal void change_cell_velocity(FluidCellPoint cell_data, float mvelX, float mvelY, float pen_size)
    {
        float dx = cell_data.x - mouseX, dy = cell_data.y - mouseY;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d < pen_size)
        {
            float factor = d < 4 ? 1f : pen_size / d;
            cell_data.xv += mvelX * factor;
            cell_data.yv += mvelY * factor;
        }
    }

    internal static void update_pressure(FluidCellPoint cell_data)
    {
        float px = cell_data.up_left.xv * 0.5f + cell_data.left.xv + cell_data.down_left.xv * 0.5f
            - cell_data.up_right.xv * 0.5f - cell_data.right.xv - cell_data.down_right.xv * 0.5f;
        float py = cell_data.up_left.yv * 0.5f + cell_data.up.yv + cell_data.up_right.yv * 0.5f
            - cell_data.down_left.yv * 0.5f - cell_data.down.yv - cell_data.down_right.yv * 0.5f;
        cell_data.pressure = (px + py) * 0.25f;
    }

    internal static void update_velocity(FluidCellPoint cell_data)
    {
        cell_data.xv += (cell_data.up_left.pressure * 0.5f + cell_data.left.pressure + cell_data.down_left.pressure * 0.5f
            - cell_data.up_right.pressure * 0.5f - cell_data.right.pressure - cell_data.down_right.pressure * 0.5f) * 0.25f;
        cell_data.yv += (cell_data.up_left.pressure * 0.5f + cell_data.up.pressure + cell_data.up_right.pressure * 0.5f
            - cell_data.down_left.pressure * 0.5f - cell_data.down.pressure - cell_data.down_right.pressure * 0.5f) * 0.25f;
        cell_data.xv *= 0.99f;
        cell_data.yv *= 0.99f;
    }

    internal void UpdateParticles()
    {
        int n = 0;
        if (PS is not null)
        {
            int live = PS.ParticleCount;
            if (mLive.Length < live) mLive = new Particle[live];
            n = PS.GetParticles(mLive.AsSpan(0, live));
        }
        float alpha = 255f;
        float dt = Time.DeltaTime;
        float res = resolution;
        for (int i = 0; i < particlesCount; i++)
        {
            var p = particles[i];
            if (p.x >= 0 && p.x < particlesWidth && p.y >= 0 && p.y < particlesHeight)
            {
                // Fields that are not whole multiples of the cell keep their last partial column and row in the grid.
                float qx = p.x / res, qy = p.y / res;
                int col = Math.Min((int)qx, num_cols - 1);
                int row = Math.Min((int)qy, num_rows - 1);
                var cell = vec_cells[col, row];
                // Where in the cell the dot lies, 0 to 1: the fraction of x / res, without a remainder (fmod is slow).
                float ax = qx - (int)qx, ay = qy - (int)qy;
                p.xv += (1 - ax) * cell.xv * 0.05f;
                p.yv += (1 - ay) * cell.yv * 0.05f;
                p.xv += ax * cell.right.xv * 0.05f;
                p.yv += ax * cell.right.yv * 0.05f;
                p.xv += ay * cell.down.xv * 0.05f;
                p.yv += ay * cell.down.yv * 0.05f;
                p.x += p.xv;
                p.y += p.yv;
                float mx = p.x - p.px, my = p.y - p.py;
                float moved = MathF.Sqrt(mx * mx + my * my);
                if (MathF.Abs(p.targetSize - p.currentSize) < 0.1f)
                {
                    p.targetSize = NewTargetSize();
                    p.speedValue = 0;
                }
                p.speedValue += dt * sizeSpeed * 0.2f;
                p.currentSize += (p.targetSize - p.currentSize) * Math.Clamp(p.speedValue, 0f, 1f);
                if (moved > p.currentSize)
                {
                    if (i < n)
                    {
                        p.targetSize = NewTargetSize();
                        p.speedValue = dt * sizeSpeed * 0.2f;
                        p.currentSize += (p.targetSize - p.currentSize) * Math.Clamp(p.speedValue, 0f, 1f);
                        mLive[i].Size = p.currentSize;
                        alpha = moveParticlesAlpha;
                    }
                }
                else if (i < n)
                {
                    mLive[i].Size = p.currentSize;
                    alpha = normalParticlesAlpha;
                }
                p.px = p.x;
                p.py = p.y;
            }
            else
            {
                p.x = p.px = mRandom.Next(0, Math.Max(1, particlesWidth));
                p.y = p.py = mRandom.Next(0, Math.Max(1, particlesHeight));
                p.xv = 0;
                p.yv = 0;
            }
            p.xv *= 0.5f;
            p.yv *= 0.5f;
            if (i < n)
            {
                mLive[i].Position = new Vector3(p.x, p.y, 0);
                mLive[i].Color = new Color32(particlesColor.R, particlesColor.G, particlesColor.B, unchecked((byte)(int)alpha));
            }
        }
        if (PS is not null) PS.SetParticles(mLive, n);
    }

    private float NewTargetSize() => mRandom.NextSingle() * (particlesSize / 1.2f);

    /// <summary>Opens the host's colour picker; the answer is applied and stored on the main thread.</summary>
    public void SelectColor() => AndroidMediaSelect.SelectColor(color => Loom.QueueOnMainThread(() => ApplyPickedColor(color)));

    internal void ApplyPickedColor(string color)
    {
        if (!this) return;
        particlesColor = ToColor32(ColorUtils.ConverARGB(color));
        Settings.SetString(SceneKeys.For(ColorSuffix), color);
    }

    /// <summary>Stops all flow and scatters the dots afresh.</summary>
    public void Reset()
    {
        for (int c = 0; c < num_cols; c++)
            for (int r = 0; r < num_rows; r++)
                vec_cells[c, r].Reset();
        for (int i = 0; i < particles.Length; i++) particles[i] = NewDot();
    }

    public void changeColor()
    {
    }

    /// <summary>Channels clamped to [0, 1], times 255, rounded half to even.</summary>
    internal static Color32 ToColor32(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
