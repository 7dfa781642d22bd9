/*
 * Compiles a vertex and a fragment source into one GL program, records where its active uniforms
 * live and later feeds them from a material. Build compiles and links, then Inspect sorts the
 * uniforms once: names the renderer sets itself go to location fields, and the others become
 * Properties entries. ApplyMaterial walks that list for a draw, looks each name up in the material
 * and sends the value, with texture ids coming from GlResources. Its uniform calls act on the
 * program in use, so the caller must have made this one current first.
 */
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Silk.NET.OpenGL;
using Texture = Livewall.Engine.Rendering.Texture;
using TextureWrapMode = Livewall.Engine.Rendering.TextureWrapMode;
using Shader = Livewall.Engine.Rendering.Shader;

namespace Livewall.Engine.Desktop.Rendering;

/// <summary>One active uniform of a program that a material property feeds.</summary>
internal struct PropertyUniform
{
    /// <summary>
    /// Key into the material's Floats, Vectors or Textures; an array uniform is stored without its
    /// "[0]".
    /// </summary>
    public string Name;
    public int Location;
    public UniformType Type;
    /// <summary>
    /// Texture unit given out by Inspect, or -1 when the uniform is not a sampler.
    /// </summary>
    public int Unit;
    /// <summary>
    /// Location of the sampler's companion uniform, named Name plus "_TexelSize"; -1 when the
    /// shader has none in use.
    /// </summary>
    public int TexelSizeLocation;
}

/// <summary>
/// A linked program with its uniform locations looked up once: the renderer's own uniforms by field, material
/// properties as a list walked per draw (no string work per frame).
/// </summary>
internal sealed class GlProgram
{
    public uint Id;
    /// <summary>
    /// Stays false, with Id 0, when compiling or linking fails. Build returns the object even then,
    /// so callers test this and not null.
    /// </summary>
    public bool Valid;
    /// <summary>
    /// -1 is GL's answer for a uniform that is not active, and setting location -1 does nothing, so
    /// a shader may leave out any of these.
    /// </summary>
    public int Mvp = -1, MatModel = -1, MatNormal = -1, Time = -1, ScreenParams = -1, CameraPos = -1;
    public int Ambient = -1, DirCount = -1, DirDir = -1, DirColor = -1, PointCount = -1, PointPos = -1, PointColor = -1, PointRange = -1;
    public PropertyUniform[] Properties = Array.Empty<PropertyUniform>();

    public static GlProgram Build(GL gl, string name, string vertex, string fragment)
    {
        var p = new GlProgram();
        // Both stages are compiled before either result is tested, so one run logs the errors of
        // both.
        uint vs = Compile(gl, name, ShaderType.VertexShader, vertex);
        uint fs = Compile(gl, name, ShaderType.FragmentShader, fragment);
        if (vs == 0 || fs == 0)
        {
            if (vs != 0) gl.DeleteShader(vs);
            if (fs != 0) gl.DeleteShader(fs);
            return p;
        }
        uint id = gl.CreateProgram();
        gl.AttachShader(id, vs);
        gl.AttachShader(id, fs);
        // Attribute indices take effect only at link time, so they are bound first. The vertex
        // arrays of GlResources and DrawBatch use the same constants, which lets one array serve
        // different programs.
        gl.BindAttribLocation(id, GlResources.PositionAttrib, "vertexPosition");
        gl.BindAttribLocation(id, GlResources.TexCoordAttrib, "vertexTexCoord");
        gl.BindAttribLocation(id, GlResources.NormalAttrib, "vertexNormal");
        gl.BindAttribLocation(id, GlResources.ColorAttrib, "vertexColor");
        gl.BindAttribLocation(id, GlResources.PointSizeAttrib, "vertexPointSize");
        gl.LinkProgram(id);
        // The linked program keeps its own code. Detaching lets the two deletes free the shader
        // objects now, and it happens before the link status is read so a failed link frees them
        // too.
        gl.DetachShader(id, vs);
        gl.DetachShader(id, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(id, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            Log.Error($"Shader {name} failed to link: {gl.GetProgramInfoLog(id)}");
            gl.DeleteProgram(id);
            return p;
        }
        p.Id = id;
        p.Valid = true;
        p.Inspect(gl);
        return p;
    }

    /// <summary>
    /// Returns the shader's id, which the caller must delete, or 0 after logging the compiler's
    /// message.
    /// </summary>
    public static uint Compile(GL gl, string name, ShaderType type, string source)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok != 0) return s;
        Log.Error($"Shader {name} ({type}) failed to compile: {gl.GetShaderInfoLog(s)}");
        gl.DeleteShader(s);
        return 0;
    }

    private void Inspect(GL gl)
    {
        gl.GetProgram(Id, ProgramPropertyARB.ActiveUniforms, out int count);
        var props = new List<PropertyUniform>();
        int unit = 0;
        // The sampler units below are set with Uniform1, which writes to the program in use.
        gl.UseProgram(Id);
        for (uint i = 0; i < count; i++)
        {
            string raw = gl.GetActiveUniform(Id, i, out int size, out UniformType type);
            // GL reports an array under its first element, so "_PointLightPos[0]" becomes
            // "_PointLightPos" for the switch below; the raw name still serves for the location.
            string n = raw.EndsWith("[0]", StringComparison.Ordinal) ? raw[..^3] : raw;
            int loc = gl.GetUniformLocation(Id, raw);
            // Each continue moves on to the next uniform, so only names the renderer does not set
            // itself get past the switch.
            switch (n)
            {
                case "mvp": Mvp = loc; continue;
                case "matModel": MatModel = loc; continue;
                case "matNormal": MatNormal = loc; continue;
                case "_Time": Time = loc; continue;
                case "_ScreenParams": ScreenParams = loc; continue;
                case "_WorldSpaceCameraPos": CameraPos = loc; continue;
                case "_AmbientLight": Ambient = loc; continue;
                case "_DirLightCount": DirCount = loc; continue;
                case "_DirLightDir": DirDir = loc; continue;
                case "_DirLightColor": DirColor = loc; continue;
                case "_PointLightCount": PointCount = loc; continue;
                case "_PointLightPos": PointPos = loc; continue;
                case "_PointLightColor": PointColor = loc; continue;
                case "_PointLightRange": PointRange = loc; continue;
            }
            // Texel sizes are sent along with their sampler, so they get no entry of their own.
            if (n.EndsWith("_TexelSize", StringComparison.Ordinal)) continue;
            var u = new PropertyUniform { Name = n, Location = loc, Type = type, Unit = -1, TexelSizeLocation = -1 };
            if (type == UniformType.Sampler2D)
            {
                // Units count up from 0 in the order GL lists the samplers. The program remembers
                // them, so a draw only has to bind textures.
                u.Unit = unit++;
                gl.Uniform1(loc, u.Unit);
                u.TexelSizeLocation = gl.GetUniformLocation(Id, n + "_TexelSize");
            }
            props.Add(u);
        }
        gl.UseProgram(0);
        Properties = props.ToArray();
    }

    /// <summary>Sets every property uniform from the material; missing values read as zero (textures as white).
    /// <paramref name="mainTexOverride"/> replaces "_MainTex" (sprites, blits).</summary>
    public void ApplyMaterial(GL gl, GlResources res, Material? m, Texture? mainTexOverride)
    {
        var props = Properties;
        for (int i = 0; i < props.Length; i++)
        {
            ref var u = ref props[i];
            // Types without a case here, such as matrices, keep the value the program already
            // holds.
            switch (u.Type)
            {
                case UniformType.Float:
                    gl.Uniform1(u.Location, m is not null && m.Floats.TryGetValue(u.Name, out var f) ? f : 0f);
                    break;
                case UniformType.Int:
                case UniformType.Bool:
                    // The material keeps whole numbers and switches as floats; the cast cuts
                    // towards zero, so 2.9 is sent as 2 and 0.5 as 0.
                    gl.Uniform1(u.Location, m is not null && m.Floats.TryGetValue(u.Name, out var fi) ? (int)fi : 0);
                    break;
                case UniformType.FloatVec2:
                {
                    var v = Vector(m, u.Name);
                    gl.Uniform2(u.Location, v.X, v.Y);
                    break;
                }
                case UniformType.FloatVec3:
                {
                    var v = Vector(m, u.Name);
                    gl.Uniform3(u.Location, v.X, v.Y, v.Z);
                    break;
                }
                case UniformType.FloatVec4:
                {
                    var v = Vector(m, u.Name);
                    gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W);
                    break;
                }
                case UniformType.Sampler2D:
                {
                    Texture? t = null;
                    // The override wins even when the material has its own main texture.
                    if (mainTexOverride is not null && u.Name == Material.MainTexProperty) t = mainTexOverride;
                    else if (m is not null && m.Textures.TryGetValue(u.Name, out var mt) && mt) t = mt;
                    // TextureId may upload the texture and switch the active unit while doing so,
                    // so it must run before this uniform's unit is selected.
                    uint id = t is null ? 0 : res.TextureId(t);
                    gl.ActiveTexture(TextureUnit.Texture0 + u.Unit);
                    gl.BindTexture(TextureTarget.Texture2D, id == 0 ? res.White : id);
                    if (u.TexelSizeLocation >= 0)
                    {
                        // Sent as (1/w, 1/h, w, h): a 256 by 128 texture gives (0.00390625,
                        // 0.0078125, 256, 128), and a missing one gives all ones, matching the 1
                        // by 1 white texture.
                        float w = t?.Width ?? 1, h = t?.Height ?? 1;
                        gl.Uniform4(u.TexelSizeLocation, 1f / w, 1f / h, w, h);
                    }
                    break;
                }
            }
        }
        // Leaves unit 0 active for code that binds a texture without choosing a unit.
        gl.ActiveTexture(TextureUnit.Texture0);
    }

    private static Vector4 Vector(Material? m, string name) =>
        m is not null && m.Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
}
