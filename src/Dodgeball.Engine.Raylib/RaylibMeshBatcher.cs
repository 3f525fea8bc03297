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
    private readonly RaylibLitProgram?[] _programs = new RaylibLitProgram?[RaylibShaders.VariantCount];
    private RaylibLitScene _scene;

    public RaylibMeshBatcher()
    {
        // Compiled up front, so that the first frame to need one does not stall.
        for (var v = 0; v < _programs.Length; v++)
            if ((v & RaylibShaders.Unlit) == 0 || (v & RaylibShaders.Flat) == 0)
                _programs[v] = new RaylibLitProgram(v);
    }

    private int _frame;

    /// <summary>Instance buffers made so far, over every group.</summary>
    public int InstanceBuffers { get; private set; }

    /// <summary>Instanced calls made since the count was last reset.</summary>
    public int DrawCalls { get; set; }

    /// <summary>The light, fog and eye of this frame; sent to each program at its next draw, as far as they changed.</summary>
    public void SetScene(in RaylibLitScene scene) => _scene = scene;

    /// <summary>A new frame: the buffers drawn from in the last one are free again (it was shown, so it is done).</summary>
    public void BeginFrame() => _frame++;

    /// <summary>Queues one copy of <paramref name="mesh"/>; copies are drawn at the next <see cref="Flush"/>, grouped.</summary>
    /// <param name="flat">Whether every triangle of the mesh has one normal (lit per face, more cheaply).</param>
    public void Add(EngineMesh mesh, in RlMesh uploaded, bool flat, uint texture, bool textured, bool unlit, EngineColor color, in Matrix4x4 localToWorld)
    {
        var key = new BatchKey(mesh, texture, unlit);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(texture, (textured ? RaylibShaders.Textured : 0) | (unlit ? RaylibShaders.Unlit : flat ? RaylibShaders.Flat : 0));
            _batches.Add(key, batch);
        }
        if (batch.Count == 0)
        {
            _queued.Add(batch);
            batch.Nearest = float.MaxValue;
        }
        batch.Mesh = uploaded;
        // The mesh's streams may have changed since the group was made.
        batch.Variant = (batch.Variant & ~RaylibShaders.Flat) | (!unlit && flat ? RaylibShaders.Flat : 0);
        if ((batch.Count + 1) * FloatsPerInstance > batch.Data.Length)
            Array.Resize(ref batch.Data, batch.Data.Length * 2);
        // Mirrored into raylib's right-handed world; the row-vector matrix read by columns is the column-vector one GL wants.
        var m = _mirror * localToWorld * _mirror;
        batch.Nearest = MathF.Min(batch.Nearest, Vector3.DistanceSquared(new Vector3(m.M41, m.M42, m.M43), _scene.ViewPos));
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
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.ActiveTextureSlot(0);
        RaylibLitProgram? current = null;
        for (var i = 0; i < _queued.Count; i++)
        {
            var batch = _queued[i];
            var program = _programs[batch.Variant]!;
            if (program != current)
            {
                program.Use(viewProjection, _scene);
                current = program;
            }
            DrawBatch(batch, program);
            batch.Count = 0;
        }
        _queued.Clear();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void DrawBatch(Batch batch, RaylibLitProgram program)
    {
        // A batch is one mesh; an uploaded mesh keeps its colours only when it has them.
        program.SetVertexColored(batch.Mesh.Colors != null);
        Rlgl.EnableTexture(batch.Texture);
        var bytes = batch.Count * InstanceStride;
        var buffer = NextBuffer(batch, bytes);
        fixed (float* data = batch.Data)
        {
            Rlgl.EnableVertexBuffer(buffer.Id);
            Rlgl.UpdateVertexBuffer(buffer.Id, data, bytes, 0);
        }
        var mesh = batch.Mesh;
        const uint transform = RaylibShaders.InstanceTransformLocation;
        const uint colour = RaylibShaders.InstanceColorLocation;
        const uint normal = RaylibShaders.InstanceNormalLocation;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer.Id);
        for (uint column = 0; column < 4; column++)
        {
            Rlgl.EnableVertexAttribute(transform + column);
            Rlgl.SetVertexAttribute(transform + column, 4, Rlgl.FLOAT, false, InstanceStride, (int)(column * 4 * sizeof(float)));
            Rlgl.SetVertexAttributeDivisor(transform + column, 1);
        }
        Rlgl.EnableVertexAttribute(colour);
        Rlgl.SetVertexAttribute(colour, 4, Rlgl.FLOAT, false, InstanceStride, 16 * sizeof(float));
        Rlgl.SetVertexAttributeDivisor(colour, 1);
        for (uint column = 0; column < 3; column++)
        {
            Rlgl.EnableVertexAttribute(normal + column);
            Rlgl.SetVertexAttribute(normal + column, 4, Rlgl.FLOAT, false, InstanceStride, (int)((20 + column * 4) * sizeof(float)));
            Rlgl.SetVertexAttributeDivisor(normal + column, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, batch.Count);
        DrawCalls++;
        // The mesh's vertex array is left as it was found.
        for (uint column = 0; column < 4; column++)
            Rlgl.DisableVertexAttribute(transform + column);
        Rlgl.DisableVertexAttribute(colour);
        for (uint column = 0; column < 3; column++)
            Rlgl.DisableVertexAttribute(normal + column);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>
    /// A buffer of the group's that no draw of this frame has used yet. A software driver waits for everything drawn
    /// so far before it lets a buffer in use be written, so a group drawn more than once a frame (blended things and
    /// decals go one at a time) takes a fresh buffer each time rather than stalling the frame.
    /// </summary>
    private InstanceBuffer NextBuffer(Batch batch, int bytes)
    {
        if (batch.Frame != _frame)
        {
            batch.Frame = _frame;
            batch.Used = 0;
        }
        if (batch.Used == batch.Buffers.Count)
            batch.Buffers.Add(default);
        var buffer = batch.Buffers[batch.Used];
        if (buffer.Id == 0 || bytes > buffer.Bytes)
        {
            if (buffer.Id != 0)
                Rlgl.UnloadVertexBuffer(buffer.Id);
            var size = Math.Max(bytes, batch.Data.Length * sizeof(float));
            buffer = new InstanceBuffer(Rlgl.LoadVertexBuffer(null, size, true), size);
            InstanceBuffers++;
            batch.Buffers[batch.Used] = buffer;
        }
        batch.Used++;
        return buffer;
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Values)
            foreach (var buffer in batch.Buffers)
                Rlgl.UnloadVertexBuffer(buffer.Id);
        _batches.Clear();
        _queued.Clear();
        for (var i = 0; i < _programs.Length; i++)
        {
            _programs[i]?.Dispose();
            _programs[i] = null;
        }
    }

    private readonly record struct InstanceBuffer(uint Id, int Bytes);

    private readonly record struct BatchKey(EngineMesh Mesh, uint Texture, bool Unlit);

    private sealed class Batch
    {
        public Batch(uint texture, int variant)
        {
            Texture = texture;
            Variant = variant;
        }

        public uint Texture { get; }

        /// <summary>The lit shader's variant, as <see cref="RaylibShaders"/> flags.</summary>
        public int Variant;
        public RlMesh Mesh;
        public float[] Data = new float[FloatsPerInstance * 8];
        public int Count;
        public float Nearest;
        public readonly List<InstanceBuffer> Buffers = new();

        /// <summary>The frame of the last draw, and how many of the buffers that frame has used.</summary>
        public int Frame = -1;
        public int Used;
    }
}
