/*
 * Runs a fluid's velocity step on the processor, one nested class per kernel, over flat row-major
 * arrays with interleaved channels. Register hands one object per kernel to CpuKernels; each
 * object's constructor lists its inputs, outputs and constants, and Run reads them by index in
 * that same order. Run fills rows y0 up to but not including y1, and columns below CoverX.
 * Fluid.Simulate dispatches them as Advect, 40 × Jacobi2, Force, PSetup, 40 × Jacobi1, PFinish,
 * each reading what earlier ones wrote. Between calls the kernels keep just Force's fall-off
 * tables and Jacobi's scratch row.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Livewall.Engine.Rendering;

namespace StableFluids;

/// <summary>
/// The six kernels of the fluid's compute shader (scenes/fluid/Fluid.compute) in C#, for when compute runs on the
/// processor. Same arithmetic, same closed-box walls: clamped fetches (no gradient through a wall), mirrored normal
/// velocity outside it, zero normal velocity on it. They work in 32-bit floats where the GL kernels store halves.
/// </summary>
public static class FluidCpuKernels
{
    /// <summary>The compute shader these kernels stand in for (its asset name).</summary>
    public const string ShaderName = "Fluid";

    /// <summary>
    /// 0 until the first Register call, 1 from then on.
    /// </summary>
    private static int _registered;

    /// <summary>Registers the six kernels for compute shaders named <see cref="ShaderName"/>; once per process.</summary>
    public static void Register()
    {
        // The exchange sets the flag and reads its old value in one atomic step, so two threads
        // calling at once cannot both register.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        CpuKernels.Register(ShaderName, new Advect());
        CpuKernels.Register(ShaderName, new Force());
        CpuKernels.Register(ShaderName, new PSetup());
        CpuKernels.Register(ShaderName, new PFinish());
        // One class serves both solves: pressure has one channel, velocity two. The names must
        // match those Fluid passes to SetTexture.
        CpuKernels.Register(ShaderName, new Jacobi("Jacobi1", "B1_in", "X1_in", "X1_out", 1));
        CpuKernels.Register(ShaderName, new Jacobi("Jacobi2", "B2_in", "X2_in", "X2_out", 2));
    }

    /// <summary>
    /// Reads Vector&lt;float&gt;.Count floats starting at offset, at any alignment. There is no
    /// bounds check, so the caller must keep the whole vector inside the array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<float> Load(ref float origin, int offset) =>
        Unsafe.ReadUnaligned<Vector<float>>(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref origin, offset)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref float origin, int offset, Vector<float> v) =>
        Unsafe.WriteUnaligned(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref origin, offset)), v);

    /// <summary>
    /// out = (left + right + lower + upper of X + Alpha × B) ÷ Beta, on one or two interleaved channels. B may carry
    /// more channels than it is read for (the divergence lives in a two-channel buffer); its first ones are used.
    /// </summary>
    private sealed class Jacobi(string name, string b, string x, string output, int channels)
        : CpuKernel(name, [(b, channels), (x, channels)], [(output, channels)], ["Alpha", "Beta"])
    {
        /// <summary>
        /// Packed copy of one row of B. It is per thread, so row ranges run on different threads
        /// cannot overwrite each other's copy; it is shared by both Jacobi objects and only grows.
        /// </summary>
        [ThreadStatic] private static float[]? _bRow;

        /// <summary>
        /// X and the output must be different buffers, because a row still needs its neighbours'
        /// old values after they have been processed. Fluid therefore swaps the two textures
        /// between dispatches.
        /// </summary>
        public override void Run(CpuDispatch d, int y0, int y1)
        {
            int w = d.Width, h = d.Height, c = channels, cx = d.CoverX;
            // Beta is inverted once, so each cell costs a multiplication instead of a division.
            float alpha = d.Floats[0], inv = 1f / d.Floats[1];
            var vAlpha = new Vector<float>(alpha);
            var vInv = new Vector<float>(inv);
            int bc = d.In[0].Channels;
            float[] bData = d.In[0].Data, xData = d.In[1].Data, oData = d.Out[0].Data;
            int stride = w * c;
            float[]? scratch = null;
            // The vector loop needs B laid out exactly like X. In the pressure solve B has two
            // channels and X one, so the first channel of each cell is packed into the scratch
            // row.
            if (bc != c)
            {
                scratch = _bRow;
                if (scratch is null || scratch.Length < stride) scratch = _bRow = new float[stride];
            }
            int lanes = Vector<float>.Count;
            // Exclusive end, counted in floats. Column w - 1 is left out because its right
            // neighbour would be the next row's first cell.
            int end = Math.Min(cx, w - 1) * c;
            for (int y = y0; y < y1; y++)
            {
                ref float xr = ref xData[y * stride];
                // On the top and bottom rows the missing neighbour is the row itself, which makes
                // the difference across the wall zero.
                ref float up = ref xData[(y + 1 < h ? y + 1 : h - 1) * stride];
                ref float down = ref xData[(y > 0 ? y - 1 : 0) * stride];
                ref float orow = ref oData[y * stride];
                ref float br = ref bData[y * w * bc];
                if (scratch is not null)
                {
                    int rowB = y * w * bc;
                    for (int i = 0; i < cx; i++)
                        for (int ch = 0; ch < c; ch++) scratch[i * c + ch] = bData[rowB + i * bc + ch];
                    br = ref scratch[0];
                }
                // Interior columns: both horizontal neighbours exist, so whole vectors of channels go at once.
                int k = c;
                // With w = 512, two channels and 8 lanes, end is 1022: vectors start at 2, 10, up
                // to 1010, and the loop below does the last four floats, 1018 to 1021.
                for (; k + lanes <= end; k += lanes)
                {
                    var sum = Load(ref xr, k - c) + Load(ref xr, k + c) + Load(ref down, k) + Load(ref up, k);
                    Store(ref orow, k, (sum + vAlpha * Load(ref br, k)) * vInv);
                }
                for (; k < end; k++)
                    Unsafe.Add(ref orow, k) = (Unsafe.Add(ref xr, k - c) + Unsafe.Add(ref xr, k + c) + Unsafe.Add(ref down, k)
                        + Unsafe.Add(ref up, k) + alpha * Unsafe.Add(ref br, k)) * inv;
                // The two edge columns, with the clamped fetch.
                Edge(ref br, ref xr, ref up, ref down, ref orow, 0, w, c, alpha, inv);
                // The w > 1 test keeps a one-column grid from doing column 0 twice; cx >= w skips
                // the last column when the dispatch does not reach it.
                if (w > 1 && cx >= w) Edge(ref br, ref xr, ref up, ref down, ref orow, w - 1, w, c, alpha, inv);
            }
        }

        private static void Edge(ref float br, ref float xr, ref float up, ref float down, ref float orow, int x, int w, int c, float alpha, float inv)
        {
            int l = Math.Max(x - 1, 0) * c, r = Math.Min(x + 1, w - 1) * c, m = x * c;
            for (int ch = 0; ch < c; ch++)
            {
                float sum = Unsafe.Add(ref xr, l + ch) + Unsafe.Add(ref xr, r + ch) + Unsafe.Add(ref down, m + ch) + Unsafe.Add(ref up, m + ch);
                Unsafe.Add(ref orow, m + ch) = (sum + alpha * Unsafe.Add(ref br, m + ch)) * inv;
            }
        }
    }

    /// <summary>W_out = U_in sampled where the cell's centre came from over DeltaTime (bilinear, or nearest for point filtering).</summary>
    private sealed class Advect() : CpuKernel("Advect", [("U_in", 2)], [("W_out", 2)], ["DeltaTime"])
    {
        public override void Run(CpuDispatch d, int y0, int y1)
        {
            var src = d.In[0];
            float[] u = src.Data, o = d.Out[0].Data;
            int w = d.Width, h = d.Height, cx = d.CoverX;
            // Velocity is in grid heights per second, so this factor turns it into cells per step
            // on both axes. At 0.5, a step of 1/60 s and h = 288 the flow covers 2.4 cells.
            float cells = d.Floats[0] * h;
            bool point = src.Filter == TextureFilterMode.Point;
            int sc = src.Channels;
            var wrap = src.Wrap;
            for (int y = y0; y < y1; y++)
            {
                for (int x = 0; x < cx; x++)
                {
                    // The output has a fixed stride of two floats, while the source is stepped by
                    // its own channel count.
                    int i = (y * w + x) * 2, own = (y * w + x) * sc;
                    // The sample point in texel space (texel centres at integers).
                    float px = x - u[own] * cells, py = y - u[own + 1] * cells;
                    if (point)
                    {
                        // Adding 0.5 before the floor picks the nearest centre: 7.6 gives cell 8.
                        int sx = Wrap((int)MathF.Floor(px + 0.5f), w, wrap), sy = Wrap((int)MathF.Floor(py + 0.5f), h, wrap);
                        int s = (sy * w + sx) * sc;
                        o[i] = u[s];
                        o[i + 1] = u[s + 1];
                        continue;
                    }
                    // Floor, not a cast, so positions left of or below the grid round down too.
                    // For px = 7.6 the cells are 7 and 8, weighted 0.4 and 0.6.
                    float fx0 = MathF.Floor(px), fy0 = MathF.Floor(py);
                    float fx = px - fx0, fy = py - fy0;
                    int x0 = (int)fx0, y0i = (int)fy0;
                    int xa = Wrap(x0, w, wrap), xb = Wrap(x0 + 1, w, wrap);
                    int ya = Wrap(y0i, h, wrap) * w, yb = Wrap(y0i + 1, h, wrap) * w;
                    int a = (ya + xa) * sc, b = (ya + xb) * sc, c = (yb + xa) * sc, e = (yb + xb) * sc;
                    float lowX = u[a] + (u[b] - u[a]) * fx, highX = u[c] + (u[e] - u[c]) * fx;
                    float lowY = u[a + 1] + (u[b + 1] - u[a + 1]) * fx, highY = u[c + 1] + (u[e + 1] - u[c + 1]) * fx;
                    o[i] = lowX + (highX - lowX) * fy;
                    o[i + 1] = lowY + (highY - lowY) * fy;
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Wrap(int i, int n, TextureWrapMode mode)
        {
            // As an unsigned number a negative index is huge, so this one comparison catches both
            // ends.
            if ((uint)i < (uint)n) return i;
            switch (mode)
            {
                case TextureWrapMode.Repeat:
                    // The C# remainder keeps the sign of i: with n = 8, -3 stays -3 and becomes 5
                    // after adding n.
                    i %= n;
                    return i < 0 ? i + n : i;
                case TextureWrapMode.Mirror:
                {
                    // The pattern repeats every 2n cells, the second half reversed. With n = 8,
                    // index 8 gives 7, and -1 becomes 15, then 0.
                    int period = 2 * n;
                    i %= period;
                    if (i < 0) i += period;
                    return i < n ? i : period - 1 - i;
                }
                default:
                    return i < 0 ? 0 : n - 1;
            }
        }
    }

    /// <summary>
    /// W_out = W_in + ForceVector × exp(−ForceExponent × |cell − ForceOrigin|²). The fall-off splits into a column
    /// factor and a row factor, so a dispatch takes width + height exponentials, not one per cell.
    /// </summary>
    private sealed class Force() : CpuKernel("Force", [("W_in", 2)], [("W_out", 2)], ["ForceExponent"], ["ForceOrigin", "ForceVector"])
    {
        /// <summary>
        /// Fall-off per column and per row, written by Prepare and only read by Run. They never
        /// shrink, so just the first w and h entries belong to the current dispatch.
        /// </summary>
        private float[] _column = Array.Empty<float>(), _row = Array.Empty<float>();

        /// <summary>
        /// Has to finish before Run starts on any rows of the same dispatch, since Run takes its
        /// weights from these tables.
        /// </summary>
        public override void Prepare(CpuDispatch d)
        {
            int w = d.Width, h = d.Height;
            if (_column.Length < w) _column = new float[w];
            if (_row.Length < h) _row = new float[h];
            float k = d.Floats[0];
            var origin = d.Vectors[0];
            for (int x = 0; x < w; x++)
            {
                // Cell centre in the units of Fluid.InputPosition: the grid centre is 0 and both
                // axes are divided by the height, so the spot stays round. With an exponent of
                // 200, a cell 0.1 away gets exp(-2), about 0.135.
                float dx = (x + 0.5f - w * 0.5f) / h - origin.X;
                _column[x] = MathF.Exp(-k * dx * dx);
            }
            for (int y = 0; y < h; y++)
            {
                float dy = (y + 0.5f - h * 0.5f) / h - origin.Y;
                _row[y] = MathF.Exp(-k * dy * dy);
            }
        }

        public override void Run(CpuDispatch d, int y0, int y1)
        {
            float[] src = d.In[0].Data, o = d.Out[0].Data, column = _column, rowF = _row;
            int w = d.Width, cx = d.CoverX;
            float fx = d.Vectors[1].X, fy = d.Vectors[1].Y;
            int sc = d.In[0].Channels;
            for (int y = y0; y < y1; y++)
            {
                float ry = rowF[y];
                for (int x = 0; x < cx; x++)
                {
                    // The product of the two factors equals the exponential of the summed squares.
                    // A zero ForceVector makes the loop a plain copy, which is still needed
                    // because PSetup reads W_out.
                    float wgt = column[x] * ry;
                    int i = (y * w + x) * 2, j = (y * w + x) * sc;
                    o[i] = src[j] + fx * wgt;
                    o[i + 1] = src[j + 1] + fy * wgt;
                }
            }
        }
    }

    /// <summary>DivW_out = divergence of W_in (walls mirror the normal velocity); P_out = 0.</summary>
    private sealed class PSetup() : CpuKernel("PSetup", [("W_in", 2)], [("DivW_out", 2), ("P_out", 1)])
    {
        public override void Run(CpuDispatch d, int y0, int y1)
        {
            float[] v = d.In[0].Data, div = d.Out[0].Data, p = d.Out[1].Data;
            int w = d.Width, h = d.Height, cx = d.CoverX;
            // 1 / (2 dx) with dx = 1 / height.
            float scale = h * 0.5f;
            int sc = d.In[0].Channels;
            for (int y = y0; y < y1; y++)
            {
                int row = y * w;
                // -1 marks a missing row; the loop then uses the mirrored value.
                int up = y + 1 < h ? (row + w) * sc : -1, down = y > 0 ? (row - w) * sc : -1;
                for (int x = 0; x < cx; x++)
                {
                    int i = (row + x) * 2, j = (row + x) * sc;
                    // Outside a wall the normal velocity is the cell's own, negated, so the two
                    // average to zero at the wall: 0.3 inside meets -0.3 outside.
                    float right = x + 1 < w ? v[j + sc] : -v[j];
                    float left = x > 0 ? v[j - sc] : -v[j];
                    float upper = up >= 0 ? v[up + x * sc + 1] : -v[j + 1];
                    float lower = down >= 0 ? v[down + x * sc + 1] : -v[j + 1];
                    div[i] = (right - left + upper - lower) * scale;
                    // Jacobi1 reads only the first channel of this buffer as its right-hand side.
                    div[i + 1] = 0f;
                    // The pressure solve starts from zero each frame, not from the last frame's
                    // pressure.
                    p[row + x] = 0f;
                }
            }
        }
    }

    /// <summary>U_out = W_in − gradient of P_in (clamped fetch); the wall cells lose their normal velocity.</summary>
    private sealed class PFinish() : CpuKernel("PFinish", [("W_in", 2), ("P_in", 1)], [("U_out", 2)])
    {
        public override void Run(CpuDispatch d, int y0, int y1)
        {
            float[] v = d.In[0].Data, p = d.In[1].Data, o = d.Out[0].Data;
            int w = d.Width, h = d.Height, cx = d.CoverX;
            float scale = h * 0.5f;
            int vc = d.In[0].Channels, pc = d.In[1].Channels;
            for (int y = y0; y < y1; y++)
            {
                int row = y * w;
                // Unlike PSetup, rows are clamped here, to match the pressure neighbours Jacobi
                // uses.
                int up = (y + 1 < h ? y + 1 : h - 1) * w, down = (y > 0 ? y - 1 : 0) * w;
                bool wallY = y == 0 || y == h - 1;
                for (int x = 0; x < cx; x++)
                {
                    int right = x + 1 < w ? x + 1 : w - 1, left = x > 0 ? x - 1 : 0;
                    float gx = (p[(row + right) * pc] - p[(row + left) * pc]) * scale;
                    float gy = (p[(up + x) * pc] - p[(down + x) * pc]) * scale;
                    int i = (row + x) * 2, j = (row + x) * vc;
                    // Only the component pointing into the wall is cleared, so fluid can still
                    // slide along it; a corner cell loses both.
                    o[i] = x == 0 || x == w - 1 ? 0f : v[j] - gx;
                    o[i + 1] = wallY ? 0f : v[j + 1] - gy;
                }
            }
        }
    }
}
