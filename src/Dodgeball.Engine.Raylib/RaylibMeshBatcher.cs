using System.Numerics;
using EngineColor = Dodgeball.Engine.Mathematics.Color;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = Dodgeball.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Dodgeball.Engine.Raylib;

/// <summary>
/// Draws meshes in groups: every mesh queued with the same texture and lighting is drawn by one
/// instanced call, each copy with its own matrix and colour, so a crowd of figures built from the same
/// parts costs a few calls instead of hundreds. The lit shader's uniforms are sent only when they change.
/// </summary>
internal sealed unsafe class RaylibMeshBatcher : IDisposable
{
    /// <summary>Per copy: its matrix (16 floats, column-major), colour (4) and normal matrix (3 columns of 4).</summary>
    private const int FloatsPerInstance = 32;

    private const int InstanceStride = FloatsPerInstance * sizeof(float);

    private static readonly Matrix4x4 _mirror = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Comparison<Batch> _byNearest = static (a, b) => a.Nearest.CompareTo(b.Nearest);

    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _queued = new();
    private readonly Shader _shader;
    private readonly int _locViewProjection, _locUnlit, _locTextured, _locVertexColor, _locTexture, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange;
    private readonly uint _locTransform, _locColor, _locNormal;
    private Vector3 _lightDir, _lightColor, _ambient, _viewPos, _fogColor;
    private Vector2 _fogRange;
    private int _unlit = -1;
    private int _textured = -1;
    private int _vertexColored = -1;
    private bool _sceneSent;

    public RaylibMeshBatcher()
    {
        _shader = RL.LoadShaderFromMemory(RaylibShaders.LitVertex, RaylibShaders.LitFragment);
        _locViewProjection = RL.GetShaderLocation(_shader, "viewProjection");
        _locUnlit = RL.GetShaderLocation(_shader, "unlit");
        _locTextured = RL.GetShaderLocation(_shader, "textured");
        _locVertexColor = RL.GetShaderLocation(_shader, "useVertexColor");
        _locTexture = RL.GetShaderLocation(_shader, "texture0");
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambientColor");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogRange = RL.GetShaderLocation(_shader, "fogRange");
        _locTransform = (uint)RL.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locColor = (uint)RL.GetShaderLocationAttrib(_shader, "instanceColor");
        _locNormal = (uint)RL.GetShaderLocationAttrib(_shader, "instanceNormal");
    }

    /// <summary>Instanced calls made since the count was last reset.</summary>
    public int DrawCalls { get; set; }

    /// <summary>The light, fog and eye of this frame; sent to the shader at the next draw, as far as they changed.</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        Rlgl.EnableShader(_shader.Id);
        SendIfChanged(_locLightDir, ref _lightDir, lightDir, !_sceneSent);
        SendIfChanged(_locLightColor, ref _lightColor, lightColor, !_sceneSent);
        SendIfChanged(_locAmbient, ref _ambient, ambient, !_sceneSent);
        SendIfChanged(_locViewPos, ref _viewPos, viewPos, !_sceneSent);
        SendIfChanged(_locFogColor, ref _fogColor, fogColor, !_sceneSent);
        if (!_sceneSent || fogRange != _fogRange)
        {
            _fogRange = fogRange;
            Rlgl.SetUniform(_locFogRange, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        }
        if (!_sceneSent)
        {
            var slot = 0;
            Rlgl.SetUniform(_locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        _sceneSent = true;
        Rlgl.DisableShader();
    }

    /// <summary>Queues one copy of <paramref name="mesh"/>; copies are drawn at the next <see cref="Flush"/>, grouped.</summary>
    public void Add(EngineMesh mesh, in RlMesh uploaded, uint texture, bool textured, bool unlit, EngineColor color, in Matrix4x4 localToWorld)
    {
        var key = new BatchKey(mesh, texture, unlit);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(texture, textured, unlit);
            _batches.Add(key, batch);
        }
        if (batch.Count == 0)
        {
            _queued.Add(batch);
            batch.Nearest = float.MaxValue;
        }
        batch.Mesh = uploaded;
        if ((batch.Count + 1) * FloatsPerInstance > batch.Data.Length)
            Array.Resize(ref batch.Data, batch.Data.Length * 2);
        // Mirrored into raylib's right-handed world; the row-vector matrix read by columns is the column-vector one GL wants.
        var m = _mirror * localToWorld * _mirror;
        batch.Nearest = MathF.Min(batch.Nearest, Vector3.DistanceSquared(new Vector3(m.M41, m.M42, m.M43), _viewPos));
        var at = batch.Count * FloatsPerInstance;
        var data = batch.Data;
        data[at] = m.M11; data[at + 1] = m.M12; data[at + 2] = m.M13; data[at + 3] = m.M14;
        data[at + 4] = m.M21; data[at + 5] = m.M22; data[at + 6] = m.M23; data[at + 7] = m.M24;
        data[at + 8] = m.M31; data[at + 9] = m.M32; data[at + 10] = m.M33; data[at + 11] = m.M34;
        data[at + 12] = m.M41; data[at + 13] = m.M42; data[at + 14] = m.M43; data[at + 15] = m.M44;
        // Clamped as the 8-bit colours of raylib's own draws were.
        data[at + 16] = Math.Clamp(color.R, 0f, 1f); data[at + 17] = Math.Clamp(color.G, 0f, 1f);
        data[at + 18] = Math.Clamp(color.B, 0f, 1f); data[at + 19] = Math.Clamp(color.A, 0f, 1f);
        // Normals go by the inverse transpose, worked out here once per copy rather than per vertex.
        if (!Matrix4x4.Invert(m, out var inverse))
            inverse = Matrix4x4.Identity;
        data[at + 20] = inverse.M11; data[at + 21] = inverse.M21; data[at + 22] = inverse.M31; data[at + 23] = 0f;
        data[at + 24] = inverse.M12; data[at + 25] = inverse.M22; data[at + 26] = inverse.M32; data[at + 27] = 0f;
        data[at + 28] = inverse.M13; data[at + 29] = inverse.M23; data[at + 30] = inverse.M33; data[at + 31] = 0f;
        batch.Count++;
    }

    /// <summary>
    /// Draws everything queued and empties the queue: group by group in the order the groups were first
    /// queued, or nearest group first for opaque things, so that the depth test spares the shading of
    /// what is hidden behind.
    /// </summary>
    public void Flush(bool nearestFirst = false)
    {
        if (_queued.Count == 0)
            return;
        if (nearestFirst)
            _queued.Sort(_byNearest);
        // Whatever raylib batched so far (lines, quads) goes first, to keep the drawing order.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_locViewProjection, viewProjection);
        Rlgl.ActiveTextureSlot(0);
        for (var i = 0; i < _queued.Count; i++)
        {
            var batch = _queued[i];
            DrawBatch(batch);
            batch.Count = 0;
        }
        _queued.Clear();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void DrawBatch(Batch batch)
    {
        var unlit = batch.Unlit ? 1 : 0;
        if (unlit != _unlit)
        {
            _unlit = unlit;
            Rlgl.SetUniform(_locUnlit, &unlit, (int)ShaderUniformDataType.Int, 1);
        }
        var textured = batch.Textured ? 1 : 0;
        if (textured != _textured)
        {
            _textured = textured;
            Rlgl.SetUniform(_locTextured, &textured, (int)ShaderUniformDataType.Int, 1);
        }
        // A batch is one mesh; an uploaded mesh keeps its colours only when it has them.
        var vertexColored = batch.Mesh.Colors != null ? 1 : 0;
        if (vertexColored != _vertexColored)
        {
            _vertexColored = vertexColored;
            Rlgl.SetUniform(_locVertexColor, &vertexColored, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableTexture(batch.Texture);
        var bytes = batch.Count * InstanceStride;
        fixed (float* data = batch.Data)
        {
            if (batch.Buffer == 0 || bytes > batch.BufferBytes)
            {
                if (batch.Buffer != 0)
                    Rlgl.UnloadVertexBuffer(batch.Buffer);
                batch.BufferBytes = Math.Max(bytes, batch.Data.Length * sizeof(float));
                batch.Buffer = Rlgl.LoadVertexBuffer(null, batch.BufferBytes, true);
            }
            Rlgl.EnableVertexBuffer(batch.Buffer);
            Rlgl.UpdateVertexBuffer(batch.Buffer, data, bytes, 0);
        }
        var mesh = batch.Mesh;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(batch.Buffer);
        for (uint column = 0; column < 4; column++)
        {
            Rlgl.EnableVertexAttribute(_locTransform + column);
            Rlgl.SetVertexAttribute(_locTransform + column, 4, Rlgl.FLOAT, false, InstanceStride, (int)(column * 4 * sizeof(float)));
            Rlgl.SetVertexAttributeDivisor(_locTransform + column, 1);
        }
        Rlgl.EnableVertexAttribute(_locColor);
        Rlgl.SetVertexAttribute(_locColor, 4, Rlgl.FLOAT, false, InstanceStride, 16 * sizeof(float));
        Rlgl.SetVertexAttributeDivisor(_locColor, 1);
        for (uint column = 0; column < 3; column++)
        {
            Rlgl.EnableVertexAttribute(_locNormal + column);
            Rlgl.SetVertexAttribute(_locNormal + column, 4, Rlgl.FLOAT, false, InstanceStride, (int)((20 + column * 4) * sizeof(float)));
            Rlgl.SetVertexAttributeDivisor(_locNormal + column, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, batch.Count);
        DrawCalls++;
        // The mesh's vertex array is left as it was found.
        for (uint column = 0; column < 4; column++)
            Rlgl.DisableVertexAttribute(_locTransform + column);
        Rlgl.DisableVertexAttribute(_locColor);
        for (uint column = 0; column < 3; column++)
            Rlgl.DisableVertexAttribute(_locNormal + column);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private void SendIfChanged(int location, ref Vector3 sent, Vector3 value, bool force)
    {
        if (!force && sent == value)
            return;
        sent = value;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Values)
            if (batch.Buffer != 0)
                Rlgl.UnloadVertexBuffer(batch.Buffer);
        _batches.Clear();
        _queued.Clear();
        RL.UnloadShader(_shader);
    }

    private readonly record struct BatchKey(EngineMesh Mesh, uint Texture, bool Unlit);

    private sealed class Batch
    {
        public Batch(uint texture, bool textured, bool unlit)
        {
            Texture = texture;
            Textured = textured;
            Unlit = unlit;
        }

        public uint Texture { get; }
        public bool Textured { get; }
        public bool Unlit { get; }
        public RlMesh Mesh;
        public float[] Data = new float[FloatsPerInstance * 8];
        public int Count;
        public float Nearest;
        public uint Buffer;
        public int BufferBytes;
    }
}
