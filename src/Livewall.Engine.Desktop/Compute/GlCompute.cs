/*
 * Runs ComputeShader kernels on a GL context, either as compute shaders or as full-screen fragment
 * passes. Dispatch gets its kernel from GetKernel, which caches per shader in BackendHandle and
 * calls Build on first use. Build compiles and links the program and records which outputs and
 * uniforms are active; Dispatch then walks those lists to bind textures and values before running
 * the kernel. Programs, the empty vertex array and the frame buffer belong to the GlCompute
 * instance, so its context must be current from construction through Dispose.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Rendering;
using Silk.NET.OpenGL;
using Texture = Livewall.Engine.Rendering.Texture;
using TextureWrapMode = Livewall.Engine.Rendering.TextureWrapMode;
using Shader = Livewall.Engine.Rendering.Shader;

namespace Livewall.Engine.Desktop.Compute;

/// <summary>How compute kernels run on the window's context.</summary>
public enum ComputePath
{
    /// <summary>Compute shaders where the context has them (GL 4.3), else fragment passes.</summary>
    Auto,
    /// <summary>GL compute shaders with image stores.</summary>
    ComputeShaders,
    /// <summary>One full-screen fragment pass per dispatch, outputs as colour attachments.</summary>
    FragmentPasses,
}

/// <summary>
/// Runs <see cref="ComputeShader"/> kernels. Each kernel becomes its own program, built from the shared source
/// with KERNEL_name defined and the path's macros in front (see <see cref="ComputeShader"/>). The compute path
/// binds outputs as images and puts a memory barrier after every dispatch, so the next dispatch, a sampler or a
/// blit sees the writes; the fragment path renders a full-screen triangle into the outputs, which the GL orders
/// by itself.
/// </summary>
internal sealed class GlCompute : IDisposable
{
    /// <summary>
    /// Captures unit, format and name: OUTPUT(0, rgba16f, Result) gives 0, rgba16f and Result. It
    /// matches plain text, so it also finds declarations that the preprocessor drops for the kernel
    /// being built.
    /// </summary>
    private static readonly Regex OutputDecl = new(@"OUTPUT\s*\(\s*(\d+)\s*,\s*(\w+)\s*,\s*(\w+)\s*\)", RegexOptions.CultureInvariant);
    private static readonly Regex KernelPragma = new(@"^[ \t]*#pragma[ \t]+kernel[^\n]*", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    /// <summary>
    /// Group counts cover whole groups, so cells can fall outside the grid: 13 groups of 8 run 104
    /// cells over a width of 100, and GUARD returns for cells 100 to 103.
    /// </summary>
    private const string ComputeMacros = """
        #define KERNEL(x, y) layout(local_size_x = x, local_size_y = y, local_size_z = 1) in; void main()
        #define OUTPUT(unit, fmt, name) layout(binding = unit, fmt) uniform writeonly image2D name
        #define STORE(name, cell, value) imageStore(name, cell, value)
        #define CELL ivec2(gl_GlobalInvocationID.xy)
        uniform ivec2 _GridSize;
        #define GRID_SIZE _GridSize
        #define GUARD if (CELL.x >= _GridSize.x || CELL.y >= _GridSize.y) return

        """;

    /// <summary>
    /// A fragment can write only its own pixel, so STORE ignores its cell argument; a kernel must
    /// store to CELL for both paths to agree. gl_FragCoord lies at pixel centres, so 0.5 truncates
    /// to cell 0. GUARD is empty because the viewport already limits the pass to the grid.
    /// </summary>
    private const string FragmentMacros = """
        #define KERNEL(x, y) void main()
        #define OUTPUT(unit, fmt, name) layout(location = unit) out vec4 name
        #define STORE(name, cell, value) name = (value)
        #define CELL ivec2(gl_FragCoord.xy)
        uniform ivec2 _GridSize;
        #define GRID_SIZE _GridSize
        #define GUARD

        """;

    /// <summary>
    /// Vertex ids 0, 1 and 2 give p = (0,0), (2,0) and (0,2), so the corners land at (-1,-1),
    /// (3,-1) and (-1,3). That one triangle covers the whole viewport without a vertex buffer.
    /// </summary>
    private const string FullScreenVertex = """
        #version 330 core
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    private readonly GL _gl;
    private readonly GlResources _res;
    /// <summary>
    /// A core profile refuses to draw with no vertex array bound, even when the shader reads no
    /// attributes.
    /// </summary>
    private readonly uint _emptyVao;
    private readonly uint _fbo;
    /// <summary>
    /// Reused by each fragment dispatch and indexed by output unit, so that path takes units 0 to
    /// 7.
    /// </summary>
    private readonly GLEnum[] _drawBuffers = new GLEnum[8];
    /// <summary>
    /// Successfully linked programs, kept for Dispose; Build deletes those that fail to link.
    /// </summary>
    private readonly List<uint> _programs = new();

    public GlCompute(GL gl, GlResources res, ComputePath requested, bool contextHasCompute)
    {
        _gl = gl;
        _res = res;
        // Fixed for the lifetime of the instance, because the cached programs are built from this
        // path's macros and version.
        Path = requested switch
        {
            ComputePath.ComputeShaders when contextHasCompute => ComputePath.ComputeShaders,
            ComputePath.Auto when contextHasCompute => ComputePath.ComputeShaders,
            _ => ComputePath.FragmentPasses,
        };
        if (requested == ComputePath.ComputeShaders && !contextHasCompute)
            Log.Warning("GPU compute: compute shaders asked for, but the context has none; using fragment passes.");
        _emptyVao = gl.GenVertexArray();
        _fbo = gl.GenFramebuffer();
    }

    /// <summary>The path kernels run on (never Auto).</summary>
    public ComputePath Path { get; }

    /// <summary>
    /// Counts completed dispatches; one that returns early for a failed kernel or a wrong output is
    /// left out.
    /// </summary>
    public int Dispatches { get; private set; }

    /// <summary>
    /// The cache stored on a shader. Owner tells GetKernel whether the program ids inside were made
    /// by this instance or by another one.
    /// </summary>
    private sealed class Handle
    {
        public GlCompute? Owner;
        public Kernel?[] Kernels = Array.Empty<Kernel?>();
    }

    private struct OutputBinding
    {
        public string Name;
        public int Unit;
        public InternalFormat Format;
    }

    /// <summary>
    /// An active uniform that Dispatch fills by name. Unit is the texture unit of a sampler and -1
    /// for other types.
    /// </summary>
    private struct ParamUniform
    {
        public string Name;
        public int Location;
        public UniformType Type;
        public int Unit;
    }

    /// <summary>
    /// A failed build is cached too, with Failed set, so it is neither compiled nor logged again on
    /// later dispatches.
    /// </summary>
    private sealed class Kernel
    {
        public uint Program;
        public bool Failed;
        public OutputBinding[] Outputs = Array.Empty<OutputBinding>();
        public ParamUniform[] Params = Array.Empty<ParamUniform>();
        /// <summary>
        /// Stays -1 when the linked program does not use the grid size; Dispatch then skips the
        /// upload.
        /// </summary>
        public int GridSizeLocation = -1;
        public bool WarnedOnce;
    }

    /// <summary>
    /// The group counts gx, gy and gz matter only to the compute path; a fragment pass covers each
    /// cell of the output once, whatever they are.
    /// </summary>
    public void Dispatch(ComputeShader shader, int kernelIndex, int gx, int gy, int gz)
    {
        var k = GetKernel(shader, kernelIndex);
        if (k is null || k.Failed) return;

        // Outputs first: their size is the grid, and the fragment path needs them attached.
        var first = default(GlTexture);
        int outCount = 0;
        for (int i = 0; i < k.Outputs.Length; i++)
        {
            ref var o = ref k.Outputs[i];
            var tex = shader.GetTexture(kernelIndex, o.Name);
            if (tex is not RenderTexture rt)
            {
                Warn(k, $"Kernel {shader.KernelNames[kernelIndex]} of {shader.Name}: output {o.Name} needs a render texture.");
                return;
            }
            var target = _res.Target(rt);
            // The format is written into the kernel source, so the bound texture has to match it
            // exactly; a mismatch skips the dispatch.
            if (target.Internal != o.Format)
            {
                Warn(k, $"Kernel {shader.KernelNames[kernelIndex]} of {shader.Name}: output {o.Name} is declared {o.Format} but bound to {rt.Format}.");
                return;
            }
            // The output at unit 0 sets the grid size, wherever it stands in the list; without
            // one, the first output does. Units 1 then 0 end with the size of unit 0.
            if (o.Unit == 0 || first is null) first = target;
            if (Path == ComputePath.ComputeShaders)
                _gl.BindImageTexture((uint)o.Unit, target.Id, 0, false, 0, BufferAccessARB.WriteOnly, o.Format);
            else
            {
                if (outCount == 0) _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
                _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0 + o.Unit, TextureTarget.Texture2D, target.Id, 0);
            }
            outCount++;
        }

        _gl.UseProgram(k.Program);
        if (k.GridSizeLocation >= 0 && first is not null) _gl.Uniform2(k.GridSizeLocation, first.Width, first.Height);
        for (int i = 0; i < k.Params.Length; i++)
        {
            ref var p = ref k.Params[i];
            switch (p.Type)
            {
                case UniformType.Sampler2D:
                {
                    var t = shader.GetTexture(kernelIndex, p.Name);
                    // A texture that is unset or has no GL id is sampled as the white texture.
                    uint id = t is null ? 0 : _res.TextureId(t);
                    _gl.ActiveTexture(TextureUnit.Texture0 + p.Unit);
                    _gl.BindTexture(TextureTarget.Texture2D, id == 0 ? _res.White : id);
                    break;
                }
                case UniformType.Float:
                    _gl.Uniform1(p.Location, shader.TryGetFloat(kernelIndex, p.Name, out var f) ? f : 0f);
                    break;
                case UniformType.Int:
                    // An int uniform also accepts a value set as a float, cut towards zero: 2.7
                    // becomes 2. With neither set it is 0.
                    _gl.Uniform1(p.Location, shader.TryGetInt(kernelIndex, p.Name, out var n) ? n : shader.TryGetFloat(kernelIndex, p.Name, out var fi) ? (int)fi : 0);
                    break;
                case UniformType.FloatVec2:
                case UniformType.FloatVec3:
                case UniformType.FloatVec4:
                {
                    // Vectors are stored with four components; the smaller uniform types take the
                    // leading ones.
                    shader.TryGetVector(kernelIndex, p.Name, out var v);
                    if (p.Type == UniformType.FloatVec2) _gl.Uniform2(p.Location, v.X, v.Y);
                    else if (p.Type == UniformType.FloatVec3) _gl.Uniform3(p.Location, v.X, v.Y, v.Z);
                    else _gl.Uniform4(p.Location, v.X, v.Y, v.Z, v.W);
                    break;
                }
            }
        }
        // The sampler loop leaves its last unit active, and a later BindTexture elsewhere would
        // hit that unit.
        _gl.ActiveTexture(TextureUnit.Texture0);

        if (Path == ComputePath.ComputeShaders)
        {
            _gl.DispatchCompute((uint)gx, (uint)gy, (uint)gz);
            // Later dispatches read these images through samplers or image loads, blits sample them and
            // frame buffers may write them: make every such access see this dispatch's stores.
            _gl.MemoryBarrier(MemoryBarrierMask.ShaderImageAccessBarrierBit | MemoryBarrierMask.TextureFetchBarrierBit
                | MemoryBarrierMask.FramebufferBarrierBit | MemoryBarrierMask.TextureUpdateBarrierBit);
        }
        else if (first is not null)
        {
            int maxUnit = 0;
            for (int i = 0; i < k.Outputs.Length; i++) maxUnit = Math.Max(maxUnit, k.Outputs[i].Unit);
            // Draw buffer i must be attachment i, with None in the gaps: units 0 and 2 give
            // attachment 0, None, attachment 2, and a count of 3. Clearing first removes entries
            // left by the previous kernel.
            for (int i = 0; i <= maxUnit && i < _drawBuffers.Length; i++) _drawBuffers[i] = GLEnum.None;
            for (int i = 0; i < k.Outputs.Length; i++) _drawBuffers[k.Outputs[i].Unit] = GLEnum.ColorAttachment0 + k.Outputs[i].Unit;
            unsafe
            {
                fixed (GLEnum* db = _drawBuffers)
                    _gl.DrawBuffers((uint)(maxUnit + 1), db);
            }
            // One fragment per grid cell: the viewport takes the place of the group counts.
            _gl.Viewport(0, 0, (uint)first.Width, (uint)first.Height);
            // Blending would mix new values with old ones, and the depth, cull and scissor tests
            // could drop cells. These states stay off afterwards.
            _gl.Disable(EnableCap.Blend);
            _gl.Disable(EnableCap.DepthTest);
            _gl.Disable(EnableCap.CullFace);
            _gl.Disable(EnableCap.ScissorTest);
            _gl.BindVertexArray(_emptyVao);
            _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            _gl.BindVertexArray(0);
            // Detach so a later read of these textures is not a feedback loop with a bound frame buffer.
            for (int i = 0; i < k.Outputs.Length; i++)
                _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0 + k.Outputs[i].Unit, TextureTarget.Texture2D, 0, 0);
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        }
        _gl.UseProgram(0);
        Dispatches++;
    }

    /// <summary>
    /// The flag is shared by all of a kernel's outputs, so only its first problem is logged, not
    /// one per dispatch.
    /// </summary>
    private void Warn(Kernel k, string message)
    {
        if (k.WarnedOnce) return;
        k.WarnedOnce = true;
        Log.Error(message);
    }

    /// <summary>
    /// Builds a kernel on its first dispatch and returns the cached one afterwards. A handle from
    /// another GlCompute is replaced whole, since its program ids belong to that instance.
    /// </summary>
    private Kernel? GetKernel(ComputeShader shader, int index)
    {
        if (shader.BackendHandle is not Handle h || h.Owner != this)
        {
            h = new Handle { Owner = this, Kernels = new Kernel?[shader.KernelCount] };
            shader.BackendHandle = h;
        }
        return h.Kernels[index] ??= Build(shader, index);
    }

    /// <summary>
    /// Returns a kernel in every case but an unsupported output format, which throws; compile and
    /// link errors come back as Failed.
    /// </summary>
    private Kernel Build(ComputeShader shader, int index)
    {
        var k = new Kernel();
        string name = shader.KernelNames[index];
        // Blank the kernel pragmas so the compiler sees plain GLSL; line numbers stay those of the asset.
        string body = KernelPragma.Replace(shader.Source, "");
        var sb = new StringBuilder();
        // The version directive has to come before everything else in GLSL, so the kernel define
        // and macros follow it.
        sb.Append(Path == ComputePath.ComputeShaders ? "#version 430 core\n" : "#version 330 core\n");
        sb.Append("#define KERNEL_").Append(name).Append('\n');
        sb.Append(Path == ComputePath.ComputeShaders ? ComputeMacros : FragmentMacros);
        // Restarts the numbering after the macros, so compiler messages point at lines of the
        // asset.
        sb.Append("#line 1\n").Append(body);
        string source = sb.ToString();

        uint program;
        if (Path == ComputePath.ComputeShaders)
        {
            uint cs = GlProgram.Compile(_gl, shader.Name + "/" + name, ShaderType.ComputeShader, source);
            if (cs == 0) { k.Failed = true; return k; }
            program = _gl.CreateProgram();
            _gl.AttachShader(program, cs);
            _gl.LinkProgram(program);
            // The linked program keeps its own code. Detaching first lets DeleteShader free the
            // shader at once instead of when the program goes.
            _gl.DetachShader(program, cs);
            _gl.DeleteShader(cs);
        }
        else
        {
            uint vs = GlProgram.Compile(_gl, shader.Name + "/fullscreen", ShaderType.VertexShader, FullScreenVertex);
            uint fs = GlProgram.Compile(_gl, shader.Name + "/" + name, ShaderType.FragmentShader, source);
            if (vs == 0 || fs == 0) { k.Failed = true; return k; }
            program = _gl.CreateProgram();
            _gl.AttachShader(program, vs);
            _gl.AttachShader(program, fs);
            // Outputs go to the draw buffer of their unit.
            foreach (Match m in OutputDecl.Matches(body))
                _gl.BindFragDataLocation(program, uint.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[3].Value);
            // Fragment locations bound above take effect only at a link, so this must come after
            // them.
            _gl.LinkProgram(program);
            _gl.DetachShader(program, vs);
            _gl.DetachShader(program, fs);
            _gl.DeleteShader(vs);
            _gl.DeleteShader(fs);
        }
        _gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            Log.Error($"Kernel {name} of {shader.Name} failed to link: {_gl.GetProgramInfoLog(program)}");
            _gl.DeleteProgram(program);
            k.Failed = true;
            return k;
        }
        k.Program = program;
        _programs.Add(program);

        // Outputs this kernel really uses: declared in the source and active in its program.
        var outputs = new List<OutputBinding>();
        foreach (Match m in OutputDecl.Matches(body))
        {
            string outName = m.Groups[3].Value;
            // Both queries answer -1 for a name the linked program does not use.
            bool active = Path == ComputePath.ComputeShaders
                ? _gl.GetUniformLocation(program, outName) >= 0
                : _gl.GetFragDataLocation(program, outName) >= 0;
            if (!active) continue;
            // Kernels sharing one source may each declare the same output, and the text search
            // finds them all. The first match wins, so repeated declarations should agree on unit
            // and format.
            bool seen = false;
            foreach (var o in outputs) seen |= o.Name == outName;
            if (seen) continue;
            outputs.Add(new OutputBinding
            {
                Name = outName,
                Unit = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                Format = ParseFormat(m.Groups[2].Value),
            });
        }
        k.Outputs = outputs.ToArray();

        var ps = new List<ParamUniform>();
        _gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out int count);
        // Uniform1 writes to the program in use, so it must be current while sampler units are
        // assigned below.
        _gl.UseProgram(program);
        int unit = 0;
        for (uint i = 0; i < count; i++)
        {
            string raw = _gl.GetActiveUniform(program, i, out _, out UniformType type);
            int loc = _gl.GetUniformLocation(program, raw);
            if (raw == "_GridSize") { k.GridSizeLocation = loc; continue; }
            if ((int)type == 0x904D) continue; // GL_IMAGE_2D: outputs are bound separately
            var p = new ParamUniform { Name = raw, Location = loc, Type = type, Unit = -1 };
            if (type == UniformType.Sampler2D)
            {
                // Samplers take units in the order they are listed: two samplers with a float
                // between them get 0 and 1. The program remembers the value, so Dispatch only has
                // to bind textures to those units.
                p.Unit = unit++;
                _gl.Uniform1(loc, p.Unit);
            }
            ps.Add(p);
        }
        _gl.UseProgram(0);
        k.Params = ps.ToArray();
        return k;
    }

    /// <summary>
    /// Maps the GLSL format name to the value that Dispatch compares with the bound target's
    /// internal format.
    /// </summary>
    private static InternalFormat ParseFormat(string f) => f switch
    {
        "r16f" => InternalFormat.R16f,
        "rg16f" => InternalFormat.RG16f,
        "rgba16f" => InternalFormat.Rgba16f,
        "rgba8" => InternalFormat.Rgba8,
        _ => throw new FormatException($"Unsupported output format {f}; use r16f, rg16f, rgba16f or rgba8."),
    };

    /// <summary>
    /// Shaders may still hold handles to the programs deleted here, so nothing may be dispatched
    /// through this instance afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _programs) _gl.DeleteProgram(p);
        _programs.Clear();
        _gl.DeleteVertexArray(_emptyVao);
        _gl.DeleteFramebuffer(_fbo);
    }
}
