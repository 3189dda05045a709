using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>
/// The window host's shader programs by name: a draw or a screen effect whose
/// <see cref="Material.shaderName"/> is registered here runs that program, with the material's
/// floats and vectors set as uniforms of the same names, its textures bound to the samplers of
/// their names, and its colour as "_Color". The water ripple "Corvel/Ripple" is built in. Names
/// that are not registered draw with Raylib's default shader. Fragment shaders get Raylib's inputs:
/// <c>fragTexCoord</c>, <c>fragColor</c> and <c>texture0</c>.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly GpuTextures _textures;

    internal ShaderLibrary(GpuTextures textures) => _textures = textures;

    // The host's own program for straight colours under multiply and screen blending.
    private const string PremultiplyName = "Corvel/PremultiplyAlpha";
    private const string PremultiplySource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(c.rgb * c.a, c.a);
        }
        """;

    // Effects every game may use, compiled the first time a material names them.
    private static readonly Dictionary<string, string> BuiltIn = new(StringComparer.Ordinal)
    {
        [RippleShader.Name] = RippleShader.Source,
    };

    private readonly HashSet<string> _builtInFailed = new(StringComparer.Ordinal);
    private bool _premultiplyFailed;

    /// <summary>Whether a program of that name is registered or built in (a built-in one is compiled now).</summary>
    public bool Contains(string shaderName) => _programs.ContainsKey(shaderName) || CompileBuiltIn(shaderName);

    /// <summary>Starts drawing with colours premultiplied by their alpha in the fragment shader; false when the program is not available.</summary>
    internal bool BeginPremultiply()
    {
        if (!_programs.ContainsKey(PremultiplyName) && !_premultiplyFailed)
        {
            try
            {
                Register(PremultiplyName, PremultiplySource);
            }
            catch (ArgumentException e)
            {
                _premultiplyFailed = true;
                Debug.LogError(e.Message);
            }
        }

        if (!_programs.TryGetValue(PremultiplyName, out var program))
        {
            return false;
        }

        BeginShaderMode(program.Shader);
        return true;
    }

    /// <summary>Compiles a program (GLSL 330; Raylib's default vertex shader when none is given) and files it under <paramref name="shaderName"/>, replacing an older one.</summary>
    public unsafe void Register(string shaderName, string fragmentSource, string? vertexSource = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        Shader shader;
        var fs = Encoding.UTF8.GetBytes(fragmentSource + "\0");
        var vs = vertexSource is null ? null : Encoding.UTF8.GetBytes(vertexSource + "\0");
        fixed (byte* f = fs)
        fixed (byte* v = vs)
        {
            shader = LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        }

        // A program that fails to compile comes back as the default one (the reason is in the log).
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new ArgumentException($"The shader \"{shaderName}\" does not compile; the log has the compiler's message.", nameof(fragmentSource));
        }

        if (_programs.Remove(shaderName, out var old))
        {
            UnloadShader(old.Shader);
        }

        _programs[shaderName] = new Program(shader);
    }

    private bool CompileBuiltIn(string shaderName)
    {
        if (!BuiltIn.TryGetValue(shaderName, out var source) || _builtInFailed.Contains(shaderName))
        {
            return false;
        }

        try
        {
            Register(shaderName, source);
            return true;
        }
        catch (ArgumentException e)
        {
            // Tried once: a driver that cannot build it draws without the effect.
            _builtInFailed.Add(shaderName);
            Debug.LogError(e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            UnloadShader(program.Shader);
        }

        _programs.Clear();
    }

    /// <summary>Starts drawing with the material's program and uniforms (plus "_ScreenSize" for a screen pass); false (and nothing changed) when its shader is not registered.</summary>
    internal bool Begin(Material material, Vector4? screenSize = null)
    {
        if (!Contains(material.shaderName))
        {
            return false;
        }

        var program = _programs[material.shaderName];

        BeginShaderMode(program.Shader);
        foreach (var (name, value) in material.Floats)
        {
            program.Set(name, value);
        }

        foreach (var (name, value) in material.Vectors)
        {
            program.Set(name, value);
        }

        foreach (var (name, texture) in material.Textures)
        {
            program.Bind(name, _textures.Get(Object.IsAlive(texture) ? texture : null));
        }

        var c = material.color;
        program.Set("_Color", new Vector4(c.r, c.g, c.b, c.a));
        if (screenSize is { } size)
        {
            program.Set("_ScreenSize", size);
        }

        return true;
    }

    private sealed class Program(Shader shader)
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public Shader Shader { get; } = shader;

        public unsafe void Set(string name, float value)
        {
            var location = Location(name);
            if (location >= 0)
            {
                SetShaderValue(Shader, location, &value, ShaderUniformDataType.Float);
            }
        }

        public unsafe void Set(string name, Vector4 value)
        {
            var location = Location(name);
            if (location >= 0)
            {
                var v = stackalloc float[] { value.x, value.y, value.z, value.w };
                SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec4);
            }
        }

        /// <summary>Raylib binds the texture to a free unit when the batch is drawn.</summary>
        public void Bind(string name, uint textureId)
        {
            var location = Location(name);
            if (location >= 0)
            {
                Rlgl.EnableShader(Shader.Id);
                Rlgl.SetUniformSampler(location, textureId);
            }
        }

        private int Location(string name)
        {
            if (!_locations.TryGetValue(name, out var location))
            {
                location = GetShaderLocation(Shader, name);
                _locations[name] = location;
            }

            return location;
        }
    }
}
