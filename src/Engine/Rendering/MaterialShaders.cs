using System.Numerics;
using System.Text;
using Engine.Core;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Rendering;

/// <summary>
/// The GL programs a window draws materials with: a material's own fragment shader, compiled once per shader
/// asset, or else the engine's default interface and sprite shader, which draws gray while the material's
/// "_IsGray" is 1. A material's numbers and vectors are set as the program's uniforms of the same names.
/// Lives on the window's thread.
/// </summary>
internal sealed class MaterialShaders : IDisposable
{
    /// <summary>The default drawing, with "_IsGray" switching to gray by luminance (alpha kept).</summary>
    internal const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _IsGray;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), step(0.5, _IsGray)), c.a);
        }
        """;

    private readonly Dictionary<Shader, RlShader?> _compiled = [];
    private RlShader? _default;

    /// <summary>Starts drawing with the material's program and its values; false when the default drawing serves.</summary>
    public bool Begin(Material material)
    {
        var program = ProgramFor(material);
        if (program is not { } shader)
        {
            return false;
        }

        Raylib.BeginShaderMode(shader);
        foreach (var name in material.PropertyNames)
        {
            var location = Raylib.GetShaderLocation(shader, name);
            if (location < 0)
            {
                continue;
            }

            if (material.HasFloat(name))
            {
                Raylib.SetShaderValue(shader, location, material.GetFloat(name), ShaderUniformDataType.Float);
            }
            else if (material.HasVector(name))
            {
                Raylib.SetShaderValue(shader, location, material.GetVector(name), ShaderUniformDataType.Vec4);
            }
        }

        return true;
    }

    public void Dispose()
    {
        foreach (var program in _compiled.Values)
        {
            if (program is { } p)
            {
                Raylib.UnloadShader(p);
            }
        }

        _compiled.Clear();
        if (_default is { } d)
        {
            Raylib.UnloadShader(d);
        }

        _default = null;
    }

    private RlShader? ProgramFor(Material material)
    {
        if (material.Shader is { IsAlive: true } own)
        {
            if (!_compiled.TryGetValue(own, out var program))
            {
                program = Compile(own.Source, own.Name);
                _compiled[own] = program;
            }

            if (program is not null)
            {
                return program;
            }
        }

        return _default ??= Compile(DefaultFragment, "default");
    }

    private static unsafe RlShader? Compile(string fragment, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(fragment + "\0");
        RlShader shader;
        fixed (byte* source = bytes)
        {
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)source);
        }

        // A program that does not compile comes back as the built-in one.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Warning($"Shader '{name}' did not compile; its materials draw as the default.");
            return null;
        }

        return shader;
    }
}
