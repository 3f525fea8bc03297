/*
 * Compiles one variant of the lit shader and remembers the uniform values it last sent, so that a
 * draw uploads only what differs. RaylibMeshBatcher calls Use when it switches to this program,
 * then SetVertexColored before each group's draw. The remembered values hold only while uniforms
 * are set through this class, as they live in the GL program between uses.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dodgeball.Engine.Raylib;

/// <summary>One compiled variant of the lit shader, with its locations and the uniform values it was last sent.</summary>
internal sealed unsafe class RaylibLitProgram : IDisposable
{
    /// <summary>
    /// A location is -1 when the compiled variant has no such uniform.
    /// </summary>
    private readonly int _locViewProjection, _locVertexColor, _locTexture, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRamp;
    private Vector3 _lightDir, _lightColor, _ambient, _viewPos, _fogColor;
    private Vector2 _fogRamp;
    private Matrix4x4 _viewProjection;
    /// <summary>
    /// -1 matches neither 0 nor 1, so the first SetVertexColored call sends its value.
    /// </summary>
    private int _vertexColored = -1;
    private bool _sent;

    public RaylibLitProgram(int variant)
    {
        Variant = variant;
        Shader = RL.LoadShaderFromMemory(RaylibShaders.Source(RaylibShaders.LitVertex, variant), RaylibShaders.Source(RaylibShaders.LitFragment, variant));
        _locViewProjection = RL.GetShaderLocation(Shader, "viewProjection");
        _locVertexColor = RL.GetShaderLocation(Shader, "useVertexColor");
        _locTexture = RL.GetShaderLocation(Shader, "texture0");
        _locLightDir = RL.GetShaderLocation(Shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(Shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(Shader, "ambientColor");
        _locViewPos = RL.GetShaderLocation(Shader, "viewPos");
        _locFogColor = RL.GetShaderLocation(Shader, "fogColor");
        _locFogRamp = RL.GetShaderLocation(Shader, "fogRamp");
    }

    public int Variant { get; }
    public Shader Shader { get; }

    /// <summary>Makes this the current program and sends what changed since it was last used; a uniform the variant lacks is skipped.</summary>
    public void Use(in Matrix4x4 viewProjection, in RaylibLitScene scene)
    {
        Rlgl.EnableShader(Shader.Id);
        if (!_sent || viewProjection != _viewProjection)
        {
            _viewProjection = viewProjection;
            Rlgl.SetUniformMatrix(_locViewProjection, viewProjection);
        }
        Send(_locLightDir, ref _lightDir, scene.LightDir);
        Send(_locLightColor, ref _lightColor, scene.LightColor);
        Send(_locAmbient, ref _ambient, scene.Ambient);
        Send(_locViewPos, ref _viewPos, scene.ViewPos);
        Send(_locFogColor, ref _fogColor, scene.FogColor);
        if ((!_sent || scene.FogRamp != _fogRamp) && _locFogRamp >= 0)
        {
            _fogRamp = scene.FogRamp;
            var ramp = _fogRamp;
            Rlgl.SetUniform(_locFogRamp, &ramp, (int)ShaderUniformDataType.Vec2, 1);
        }
        // The sampler reads texture unit 0, the unit the batcher activates before drawing; this
        // never changes, so once is enough.
        if (!_sent && _locTexture >= 0)
        {
            var slot = 0;
            Rlgl.SetUniform(_locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        // Set last, because the checks above read it to force the first upload even where a value
        // equals its field's default.
        _sent = true;
    }

    /// <summary>Whether the next draws multiply in the mesh's vertex colours; the program must be current.</summary>
    public void SetVertexColored(bool vertexColored)
    {
        var colored = vertexColored ? 1 : 0;
        if (colored == _vertexColored)
            return;
        _vertexColored = colored;
        // Goes to whichever program is current, so calling this before Use would record a value
        // that this shader did not receive.
        Rlgl.SetUniform(_locVertexColor, &colored, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>
    /// Uploads a vector and remembers it in the caller's field, passed by ref, unless the variant
    /// lacks the uniform or already holds that value.
    /// </summary>
    private void Send(int location, ref Vector3 sent, Vector3 value)
    {
        if (location < 0 || (_sent && sent == value))
            return;
        sent = value;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose() => RL.UnloadShader(Shader);
}
