using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Effects;

/// <summary>
/// Draws the rain's water quad (on the same object, with Water.shader) in four meshes, so the per-pixel ring and
/// rivulet maths runs only where a ring or a rivulet is this frame, and hashes only under rivulets. Each struck
/// cell of either ring layer (worked out here with the shader's own hashes) gets a box around its waves, cut to its
/// cell, drawn with <see cref="oneRing"/>, which takes the strike from the box; where boxes of the two layers
/// overlap, <see cref="twoRings"/> takes both; each rivulet gets boxes along its path, drawn with Water.shader;
/// behind them all, one quad of <see cref="plain"/> (the wet picture alone, which is what Water.shader gives where
/// no wave and no rivulet is). The meshes stand one behind the other,
/// so the depth test leaves each pixel to the front one: a software rasteriser shades every pixel of every pass on
/// the processor, and much of the pane is plain picture at any time. Boxes are cut a little wide, so every pixel
/// gets the colour the whole quad would give it; only rings past nine tenths of their life, fainter than a third of
/// a colour step, are left to the plain picture. Keep the constants below in step with Water.shader.
/// </summary>
public sealed class RainSurface : Component
{
    public const string UvPerPaneProperty = "_UvPerPane";
    public const string UvOriginProperty = "_UvOrigin";

    /// <summary>The wet picture alone (WaterPlain.shader).</summary>
    public Shader? plain;

    /// <summary>The waves of one strike (WaterRing.shader).</summary>
    public Shader? oneRing;

    /// <summary>The waves of a strike of each layer (WaterRings.shader).</summary>
    public Shader? twoRings;

    /// <summary>False: the quad is drawn whole with its own shader, as one pass (to compare the two).</summary>
    public bool pieces = true;

    // Water.shader's rings: cells per pane unit, the slant, layer b's shift and time scale, seeds, spread speed.
    private const float Slant = 2.2f, CellsA = 9f, CellsB = 14f, ShiftBX = 0.31f, ShiftBY = 0.17f, TimeB = 1.3f;
    private const uint SeedA = 5u, SeedB = 9u;
    private const float Spread = 0.42f, WeightB = 0.7f;
    // Past this age a ring's light is under a third of a colour step and it moves the picture by a twentieth of a
    // pixel at 1920 rows ((1 - age)^2 of its full strength).
    internal const float LastAge = 0.9f;
    // The same bound across the wave train: where its bell times (1 - age)^2 is under this, a ring is left to the
    // plain picture.
    private const float Faint = (1f - LastAge) * (1f - LastAge);
    // Its rivulets, and the height of the boxes along one.
    private const float Columns = 11f, Band = 1f / 40f;
    // World units boxes grow by (under half a pixel at 1920 rows), for the shader's sums rounding apart from ours.
    private const float Margin = 2e-4f;
    // The meshes' depths in front of the quad: rivulets, two strikes, one strike, the plain picture.
    private const float Step = 1e-3f;

    private MeshRenderer? mWater;
    private readonly Layer?[] mLayers = new Layer?[4];
    private const int PlainLayer = 0, OneLayer = 1, TwoLayer = 2, FullLayer = 3;
    internal const int Plain = PlainLayer, OneRing = OneLayer, TwoRings = TwoLayer, Full = FullLayer;
    private readonly StrikeGrid mA = new(), mB = new();
    private Vector4 mStillKey = new(float.NaN);
    private Vector3 mStillPos, mStillScale;
    private float mStillRange;

    private float[] mColWidth = new float[16], mColR0 = new float[16], mColR1 = new float[16];
    private bool[] mColCarries = new bool[16];
    private int mCol0;

    internal int TrianglesOf(int layer) => mLayers[layer]?.Triangles ?? 0;

    internal Mesh? MeshOf(int layer) => mLayers[layer]?.Mesh;

    protected override void Start()
    {
        mWater = GetComponent<MeshRenderer>();
        if (mWater is null || plain is null || oneRing is null || twoRings is null || mWater.Material is not { } water) return;
        mLayers[PlainLayer] = new Layer(Name + " plain", plain, mWater, 0f, false);
        mLayers[OneLayer] = new Layer(Name + " one ring", oneRing, mWater, Step, true);
        mLayers[TwoLayer] = new Layer(Name + " two rings", twoRings, mWater, 2f * Step, true);
        mLayers[FullLayer] = new Layer(Name + " rivulets", water.Shader, mWater, 3f * Step, false);
        Update();
    }

    // The meshes are objects of their own: with this component off the quad draws whole again.
    protected override void OnDisable()
    {
        if (mWater is not null && mWater && !mWater.Enabled) mWater.Enabled = true;
        for (int i = 0; i < mLayers.Length; i++) mLayers[i]?.Show(false);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < mLayers.Length; i++)
        {
            mLayers[i]?.Destroy();
            mLayers[i] = null;
        }
    }

    protected override void Update()
    {
        if (mWater is null || mWater.Material is not { } water) return;
        var scale = Transform.LocalScale;
        var pos = Transform.Position;
        // The quad's uv per pane unit: the shaders' picture offsets are in pane units.
        water.SetVector(UvPerPaneProperty, new Vector4(1f / scale.X, 1f / scale.Y, 0f, 0f));
        if (mLayers[PlainLayer] is null) return;
        bool on = pieces && Camera.Main is { } cam && Build(cam, water, pos, scale);
        if (mWater.Enabled == on) mWater.Enabled = !on;
        for (int i = 0; i < mLayers.Length; i++) mLayers[i]!.Show(on);
    }

    private bool Build(Camera cam, Material water, Vector3 pos, Vector3 scale)
    {
        var texture = water.MainTexture;
        if (texture is null || !(scale.X > 0f) || !(scale.Y > 0f)) return false;
        float ripple = Math.Clamp(water.GetFloat(RainController.RippleProperty), 0f, 1f);
        float range = Math.Clamp(water.GetFloat(RainController.FlowRangeProperty), 0f, 1f);
        var uvPerPane = new Vector4(1f / scale.X, 1f / scale.Y, 0f, 0f);
        var uvOrigin = new Vector4(0.5f - pos.X / scale.X, 0.5f - pos.Y / scale.Y, 0f, 0f);
        for (int i = 0; i < mLayers.Length; i++) mLayers[i]!.Sync(water, texture, uvPerPane, uvOrigin);

        // The part of the quad in view.
        float halfH = cam.OrthographicSize, halfW = halfH * cam.Aspect;
        var c = cam.Transform.Position;
        float x0 = MathF.Max(c.X - halfW, pos.X - scale.X * 0.5f), x1 = MathF.Min(c.X + halfW, pos.X + scale.X * 0.5f);
        float y0 = MathF.Max(c.Y - halfH, pos.Y - scale.Y * 0.5f), y1 = MathF.Min(c.Y + halfH, pos.Y + scale.Y * 0.5f);
        if (!(x1 > x0) || !(y1 > y0) || x1 - x0 > 64f || y1 - y0 > 64f) return false;

        var geo = new Geometry(pos, scale);
        // The plain quad and the rivulets' paths stay put while the view, the quad and the speed do.
        var key = new Vector4(x0, x1, y0, y1);
        bool still = key == mStillKey && pos == mStillPos && scale == mStillScale && range == mStillRange;
        mStillKey = key; mStillPos = pos; mStillScale = scale; mStillRange = range;
        mLayers[OneLayer]!.Begin(pos.Z);
        mLayers[TwoLayer]!.Begin(pos.Z);
        if (!still)
        {
            mLayers[PlainLayer]!.Begin(pos.Z);
            mLayers[PlainLayer]!.Add(x0, y0, x1, y1, geo);
            mLayers[PlainLayer]!.End();
        }

        float t = Time.GameTime;
        float rate = 0.6f + ripple;
        mA.Fill(x0, x1, y0, y1, CellsA, 0f, 0f, t, rate, SeedA);
        mB.Fill(x0, x1, y0, y1, CellsB, ShiftBX, ShiftBY, t * TimeB, rate, SeedB);
        var one = mLayers[OneLayer]!;
        var two = mLayers[TwoLayer]!;
        mA.AddBoxes(one, 1f, geo);
        mB.AddBoxes(one, WeightB, geo);
        // Where boxes of the two layers overlap (a box of one layer meets those of the cells of the other it spans).
        for (int k = 0; k < mA.Count; k++)
        {
            ref readonly var a = ref mA.At(k);
            if (!a.Live) continue;
            int bi0 = (int)MathF.Floor((a.X0 + ShiftBX) * CellsB), bi1 = (int)MathF.Floor((a.X1 + ShiftBX) * CellsB);
            int bj0 = (int)MathF.Floor((a.Y0 * Slant + ShiftBY) * CellsB), bj1 = (int)MathF.Floor((a.Y1 * Slant + ShiftBY) * CellsB);
            for (int bj = bj0; bj <= bj1; bj++)
                for (int bi = bi0; bi <= bi1; bi++)
                {
                    if (!mB.TryGet(bi, bj, out var b)) continue;
                    float ox0 = MathF.Max(a.X0, b.X0), ox1 = MathF.Min(a.X1, b.X1);
                    float oy0 = MathF.Max(a.Y0, b.Y0), oy1 = MathF.Min(a.Y1, b.Y1);
                    if (ox1 > ox0 && oy1 > oy0)
                        two.AddPair(ox0, oy0, ox1, oy1, mA.Lattice, new Vector2(a.Cx, a.Cy), mB.Lattice, new Vector2(b.Cx, b.Cy), a.Age, b.Age);
                }
        }

        mLayers[OneLayer]!.End();
        mLayers[TwoLayer]!.End();
        if (still) return true;

        FillColumns(x0, x1, range);
        var full = mLayers[FullLayer]!;
        full.Begin(pos.Z);
        for (int i = 0; i < mColWidth.Length && mCol0 + i <= MathF.Floor(x1 * Columns); i++)
        {
            if (!mColCarries[i]) continue;
            float cx0 = MathF.Max(x0, (mCol0 + i) / Columns), cx1 = MathF.Min(x1, (mCol0 + i + 1) / Columns);
            if (!(cx1 > cx0)) continue;
            for (float by = y0; by < y1; by += Band)
            {
                float by1 = MathF.Min(y1, by + Band);
                float bend = RivuletBend(mColR1[i], by1 - by);
                RivuletSpan(i, by, bend, out float lo0, out float hi0);
                RivuletSpan(i, by1, bend, out float lo1, out float hi1);
                // Sloped sides follow the rivulet; a side the column's edge cuts stands upright at it.
                if (!(lo0 >= cx0 && lo1 >= cx0)) lo0 = lo1 = MathF.Max(MathF.Min(lo0, lo1), cx0);
                if (!(hi0 <= cx1 && hi1 <= cx1)) hi0 = hi1 = MathF.Min(MathF.Max(hi0, hi1), cx1);
                full.AddTrapezoid(lo0, hi0, by, lo1, hi1, by1, geo);
            }
        }
        full.End();
        return true;
    }

    /// <summary>A struck cell's waves this frame: the box they reach (pane units), their centre (cell units) and age.</summary>
    private struct Strike
    {
        public bool Live;
        public float X0, Y0, X1, Y1, Cx, Cy, Age;
    }

    /// <summary>The strikes of one ring layer over the cells in view.</summary>
    private sealed class StrikeGrid
    {
        private Strike[] mCells = new Strike[64];
        private int mI0, mJ0, mNi, mNj;

        public int Count => mNi * mNj;

        public Lattice Lattice { get; private set; }

        public ref readonly Strike At(int k) => ref mCells[k];

        public bool TryGet(int ci, int cj, out Strike strike)
        {
            int i = ci - mI0, j = cj - mJ0;
            strike = (uint)i < (uint)mNi && (uint)j < (uint)mNj ? mCells[j * mNi + i] : default;
            return strike.Live;
        }

        public void Fill(float x0, float x1, float y0, float y1, float cells, float shiftX, float shiftY, float t, float rate, uint seed)
        {
            // q = (x + shiftX, y * slant + shiftY) * cells.
            Lattice = new Lattice(cells, shiftX, shiftY);
            mI0 = (int)MathF.Floor((x0 + shiftX) * cells);
            mJ0 = (int)MathF.Floor((y0 * Slant + shiftY) * cells);
            mNi = (int)MathF.Floor((x1 + shiftX) * cells) + 1 - mI0;
            mNj = (int)MathF.Floor((y1 * Slant + shiftY) * cells) + 1 - mJ0;
            if (mCells.Length < mNi * mNj) mCells = new Strike[Math.Max(mNi * mNj, mCells.Length * 2)];
            float threshold = 0.35f + 0.6f * rate;
            for (int j = 0; j < mNj; j++)
                for (int i = 0; i < mNi; i++)
                {
                    ref var strike = ref mCells[j * mNi + i];
                    strike.Live = false;
                    int ci = mI0 + i, cj = mJ0 + j;
                    uint h = CellBits(ci, cj, 0, seed);
                    float cycle = t * rate * (0.7f + 0.6f * BitsField(h, 0, 16)) + BitsField(h, 16, 16);
                    float n = MathF.Floor(cycle);
                    float age = cycle - n;
                    if (age > LastAge) continue;
                    uint s = CellBits(ci, cj, (int)n, seed + 1u);
                    if (BitsField(s, 22, 10) > threshold) continue;
                    float cx = ci + 0.5f + (BitsField(s, 0, 11) - 0.5f) * 0.4f, cy = cj + 0.5f + (BitsField(s, 11, 11) - 0.5f) * 0.4f;
                    // The waves' box, cut to the cell: one quad a strike, as a software rasteriser pays for every
                    // triangle (an annulus of a dozen sides per strike cost more in triangles than it saved in pixels).
                    // Cell units; 0.003 of a cell is about a pixel.
                    float reach = age * Spread + TrainHalfWidth(age) + 0.003f;
                    float bx0 = MathF.Max(cx - reach, ci), bx1 = MathF.Min(cx + reach, ci + 1);
                    float by0 = MathF.Max(cy - reach, cj), by1 = MathF.Min(cy + reach, cj + 1);
                    if (!(bx1 > bx0) || !(by1 > by0)) continue;
                    strike = new Strike
                    {
                        Live = true, Cx = cx, Cy = cy, Age = age,
                        X0 = bx0 / cells - shiftX, X1 = bx1 / cells - shiftX,
                        Y0 = (by0 / cells - shiftY) / Slant, Y1 = (by1 / cells - shiftY) / Slant,
                    };
                }
        }

        /// <summary>Each strike's box for WaterRing.shader, its waves at the layer's weight.</summary>
        public void AddBoxes(Layer into, float weight, in Geometry g)
        {
            for (int k = 0; k < Count; k++)
            {
                ref readonly var s = ref mCells[k];
                if (!s.Live) continue;
                float fade = 1f - s.Age;
                into.AddRing(s.X0, s.Y0, s.X1, s.Y1, Lattice, new Vector2(s.Cx, s.Cy), s.Age * Spread, fade * fade * weight, g);
            }
        }
    }

    /// <summary>
    /// Half the width of a ring's wave train (cell units) at an age: out to where the bell, (1 - x^2 900/8)^8, times
    /// (1 - age)^2 falls to <see cref="Faint"/>, so the train narrows as the ring fades; nothing from
    /// <see cref="LastAge"/> on.
    /// </summary>
    internal static float TrainHalfWidth(float age)
    {
        float fade = 1f - age;
        float bell = Faint / MathF.Max(fade * fade, 1e-6f);
        if (!(bell < 1f)) return 0f;
        return MathF.Sqrt((1f - MathF.Pow(bell, 1f / 8f)) * (8f / 900f));
    }

    private void FillColumns(float x0, float x1, float range)
    {
        mCol0 = (int)MathF.Floor(x0 * Columns);
        int n = (int)MathF.Floor(x1 * Columns) + 1 - mCol0;
        if (mColWidth.Length < n)
        {
            int len = Math.Max(n, mColWidth.Length * 2);
            mColWidth = new float[len]; mColR0 = new float[len]; mColR1 = new float[len];
            mColCarries = new bool[len];
        }
        for (int i = 0; i < mColWidth.Length; i++)
        {
            uint ch = CellBits(mCol0 + i, 1, 0, 3u);
            float r0 = BitsField(ch, 0, 16), r1 = BitsField(ch, 16, 16);
            mColR0[i] = r0;
            mColR1[i] = r1;
            mColCarries[i] = i < n && r0 <= 0.25f + range * 0.9f + 1e-4f;
            // The rivulet's half width in column units, as the shader has it.
            mColWidth[i] = 0.07f + 0.12f * range + 0.05f * r1;
        }
    }

    /// <summary>Where across the rivulet of column mCol0 + i may be at the height y, <paramref name="bend"/> column units wider each side.</summary>
    private void RivuletSpan(int i, float y, float bend, out float lo, out float hi)
    {
        float c = RivuletCentre(y, mColR0[i], mColR1[i]), width = mColWidth[i];
        float col = mCol0 + i + 0.5f;
        lo = (col + c - bend - width) / Columns - Margin;
        hi = (col + c + bend + width) / Columns + Margin;
    }

    /// <summary>
    /// How far (column units) the rivulet's centre may stray from the straight line between its places at the two
    /// ends of a band this tall: a curve bent at most k strays at most k h^2 / 8 from its chord. k is the sines'
    /// greatest bend with room for the polynomials (the corrected parabola bends up to 1.72 times as much as the
    /// sine), plus a little for rounding.
    /// </summary>
    internal static float RivuletBend(float r1, float height)
    {
        float a = 5f + 4f * r1;
        float k = 0.6f * 1.8f * (0.28f * a * a + 0.12f * 17f * 17f);
        return k * height * height * 0.125f + 0.004f;
    }

    internal static float RivuletCentre(float y, float r0, float r1) =>
        (0.28f * SinTurns((y * (5f + 4f * r1) + r0 * 40f) * (1f / 6.2831853f))
         + 0.12f * SinTurns((y * 17f + r1 * 20f) * (1f / 6.2831853f))) * 0.6f;

    internal static float SinTurns(float f)
    {
        float y = (f - MathF.Floor(f)) * 2f - 1f;
        float s = 4f * y * (1f - MathF.Abs(y));
        return -s * (0.775f + 0.225f * MathF.Abs(s));
    }

    internal static uint MixBits(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352du;
        x ^= x >> 15; x *= 0x846ca68bu;
        x ^= x >> 16;
        return x;
    }

    internal static uint CellBits(int x, int y, int n, uint seed) =>
        MixBits(unchecked((uint)(x + 65536) * 0x9e3779b1u ^ (uint)(y + 65536) * 0x85ebca77u ^ (uint)(n + 65536) * 0xc2b2ae3du ^ seed));

    internal static float BitsField(uint bits, int shift, int width) =>
        ((bits >> shift) & ((1u << width) - 1u)) / (float)(1u << width);

    /// <summary>A ring layer's cells: pane position to cell units, q = (x + shiftX, y slant + shiftY) cells.</summary>
    internal readonly struct Lattice(float cells, float shiftX, float shiftY)
    {
        public Vector2 Q(float x, float y) => new((x + shiftX) * cells, (y * Slant + shiftY) * cells);
    }

    /// <summary>World position to the quad's texture coordinates.</summary>
    private readonly struct Geometry(Vector3 pos, Vector3 scale)
    {
        public Vector2 Uv(float x, float y) => new((x - pos.X) / scale.X + 0.5f, (y - pos.Y) / scale.Y + 0.5f);
    }

    /// <summary>One of the three meshes, on an object of its own a little in front of the quad, with its own material.</summary>
    private sealed class Layer
    {
        private readonly GameObject mObject;
        private readonly MeshRenderer mRenderer;
        private readonly Material mMaterial;
        private readonly float mInFront;
        private readonly bool mData;
        private Vector3[] mV = new Vector3[256];
        private Vector2[] mUv = new Vector2[256];
        private Color[] mC;
        private int[] mT = new int[384];
        private int mVerts, mTris, mUsedTris;

        public Layer(string name, Shader shader, MeshRenderer water, float inFront, bool data)
        {
            mInFront = inFront;
            mData = data;
            mC = data ? new Color[256] : Array.Empty<Color>();
            mObject = new GameObject(name);
            Mesh = new Mesh(name) { Vertices = mV, UV = mUv, Colors = mC, Triangles = mT };
            mObject.AddComponent<MeshFilter>().Mesh = Mesh;
            mRenderer = mObject.AddComponent<MeshRenderer>();
            mMaterial = new Material(shader) { Name = name, RenderQueue = water.Material?.RenderQueue ?? 2000 };
            mRenderer.Material = mMaterial;
            mRenderer.SortingOrder = water.SortingOrder;
            mRenderer.Layer = water.Layer;
        }

        public Mesh Mesh { get; }

        public int Triangles => mTris;

        public void Sync(Material water, Texture texture, Vector4 uvPerPane, Vector4 uvOrigin)
        {
            mMaterial.SetTexture(Material.MainTexProperty, texture);
            mMaterial.SetFloat(RainController.RippleProperty, water.GetFloat(RainController.RippleProperty));
            mMaterial.SetFloat(RainController.FlowRangeProperty, water.GetFloat(RainController.FlowRangeProperty));
            mMaterial.SetVector(UvPerPaneProperty, uvPerPane);
            mMaterial.SetVector(UvOriginProperty, uvOrigin);
        }

        public void Show(bool on)
        {
            if (mRenderer.Enabled != on) mRenderer.Enabled = on;
        }

        public void Begin(float z)
        {
            mVerts = mTris = 0;
            var p = mObject.Transform.Position;
            if (p.Z != z - mInFront) mObject.Transform.Position = new Vector3(0f, 0f, z - mInFront);
        }

        private void Room(int verts, int tris)
        {
            if (mVerts + verts > mV.Length)
            {
                int len = Math.Max(mV.Length * 2, mVerts + verts);
                Array.Resize(ref mV, len);
                Array.Resize(ref mUv, len);
                if (mData) Array.Resize(ref mC, len);
                Mesh.Vertices = mV;
                Mesh.UV = mUv;
                Mesh.Colors = mC;
            }
            if ((mTris + tris) * 3 > mT.Length)
            {
                Array.Resize(ref mT, Math.Max(mT.Length * 2, (mTris + tris) * 3));
                Mesh.Triangles = mT;
                mUsedTris = mT.Length;
            }
        }

        /// <summary>A band from x0..x1 at height y0 to x2..x3 at y1, with the picture's uv at its corners.</summary>
        public void AddTrapezoid(float x0, float x1, float y0, float x2, float x3, float y1, in Geometry g)
        {
            if (!(x1 > x0) || !(x3 > x2) || !(y1 > y0)) return;
            Room(4, 2);
            int v = mVerts;
            mV[v] = new Vector3(x0, y0, 0f); mUv[v] = g.Uv(x0, y0);
            mV[v + 1] = new Vector3(x1, y0, 0f); mUv[v + 1] = g.Uv(x1, y0);
            mV[v + 2] = new Vector3(x2, y1, 0f); mUv[v + 2] = g.Uv(x2, y1);
            mV[v + 3] = new Vector3(x3, y1, 0f); mUv[v + 3] = g.Uv(x3, y1);
            // As the engine's quad: seen from -Z, 0 -> 2 -> 1 is clockwise.
            Triangle(v, v + 2, v + 1);
            Triangle(v + 2, v + 3, v + 1);
            mVerts += 4;
        }

        /// <summary>A box with the picture's uv at its corners.</summary>
        public void Add(float x0, float y0, float x1, float y1, in Geometry g) => AddTrapezoid(x0, x1, y0, x0, x1, y1, g);

        /// <summary>
        /// A box of one strike's waves (WaterRing.shader): at each corner its offset from the strike's centre in
        /// the layer's cells (uv), and the picture's uv, the ring's radius and its strength (colour); all of them
        /// linear across the box, so the rasteriser's interpolation gives each pixel its own.
        /// </summary>
        public void AddRing(float x0, float y0, float x1, float y1, in Lattice lattice, Vector2 centre, float radius, float strength, in Geometry g)
        {
            Room(4, 2);
            int v = mVerts;
            Corner(v, x0, y0, lattice.Q(x0, y0) - centre, g.Uv(x0, y0), radius, strength);
            Corner(v + 1, x1, y0, lattice.Q(x1, y0) - centre, g.Uv(x1, y0), radius, strength);
            Corner(v + 2, x0, y1, lattice.Q(x0, y1) - centre, g.Uv(x0, y1), radius, strength);
            Corner(v + 3, x1, y1, lattice.Q(x1, y1) - centre, g.Uv(x1, y1), radius, strength);
            Triangle(v, v + 2, v + 1);
            Triangle(v + 2, v + 3, v + 1);
            mVerts += 4;
        }

        /// <summary>
        /// A box where strikes of both layers reach (WaterRings.shader): at each corner its offset from layer a's
        /// centre (uv), from layer b's and both ages (colour).
        /// </summary>
        public void AddPair(float x0, float y0, float x1, float y1, in Lattice la, Vector2 ca, in Lattice lb, Vector2 cb, float ageA, float ageB)
        {
            Room(4, 2);
            int v = mVerts;
            Corner(v, x0, y0, la.Q(x0, y0) - ca, lb.Q(x0, y0) - cb, ageA, ageB);
            Corner(v + 1, x1, y0, la.Q(x1, y0) - ca, lb.Q(x1, y0) - cb, ageA, ageB);
            Corner(v + 2, x0, y1, la.Q(x0, y1) - ca, lb.Q(x0, y1) - cb, ageA, ageB);
            Corner(v + 3, x1, y1, la.Q(x1, y1) - ca, lb.Q(x1, y1) - cb, ageA, ageB);
            Triangle(v, v + 2, v + 1);
            Triangle(v + 2, v + 3, v + 1);
            mVerts += 4;
        }

        private void Corner(int v, float x, float y, Vector2 uv, Vector2 rg, float b, float a)
        {
            mV[v] = new Vector3(x, y, 0f);
            mUv[v] = uv;
            mC[v] = new Color(rg.X, rg.Y, b, a);
        }

        private void Triangle(int a, int b, int c)
        {
            int t = mTris * 3;
            mT[t] = a; mT[t + 1] = b; mT[t + 2] = c;
            mTris++;
        }

        /// <summary>The triangles past this frame's fold to nothing.</summary>
        public void End()
        {
            int used = mTris * 3;
            if (mUsedTris > used) Array.Clear(mT, used, mUsedTris - used);
            mUsedTris = used;
            Mesh.MarkModified();
        }

        public void Destroy()
        {
            if (mObject) EngineObject.Destroy(mObject);
            EngineObject.Destroy(Mesh);
            EngineObject.Destroy(mMaterial);
        }
    }
}
