using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Raylib_cs;
using EngineColor = Dodgeball.Engine.Mathematics.Color;
using EngineMaterial = Dodgeball.Engine.Rendering.Material;
using EngineMesh = Dodgeball.Engine.Rendering.Mesh;
using EngineTexture = Dodgeball.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Dodgeball.Engine.Raylib;

/// <summary>
/// Draws the render registry with raylib: meshes uploaded once, a lit shader with fog, soft blob
/// shadows, blended things after opaque ones, world texts and then the 2D overlays.
/// </summary>
internal sealed unsafe class RaylibRenderer : IWorldDrawer, IOverlayDrawer, ITextMeasurer, IDisposable
{
    public const int GlyphSize = 64;

    private const int ShapeBatchBuffers = 8;

    // raylib's default size of a batch, in quads.
    private const int ShapeBatchElements = 8192;

    private static int _lastId;

    // Meshes and textures are shared by every window of the process; a handle names the renderer
    // (and so the GL context) it was uploaded to, and another renderer uploads its own copy.
    private readonly int _id = Interlocked.Increment(ref _lastId);

    private readonly List<RlMesh> _uploaded = new();
    private readonly List<Texture2D> _textures = new();
    private readonly List<(MeshRenderer Renderer, float Distance)> _blended = new();
    private readonly Plane[] _frustum = new Plane[6];
    private readonly RaylibMeshBatcher _batcher;
    private readonly RenderBatch* _shapeBatch;
    private readonly byte[] _textBuffer = new byte[4096];
    private Application? _app;
    private Font _font;
    private bool _ownsFont;
    private EngineMesh? _shadowMesh;
    private EngineMaterial? _shadowMaterial;
    private Camera3D _camera3D;
    private Camera? _camera;
    private int _immediateFlushes;

    /// <param name="font">The font's atlas, made while the window opened.</param>
    public RaylibRenderer(Task<FontAtlas?> font)
    {
        // raylib's own batch (shapes, texts, particles) is written again at every flush; with one buffer each flush
        // after the first of a frame would wait for all drawn before it, so it gets several to go round.
        _shapeBatch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_shapeBatch = Rlgl.LoadRenderBatch(ShapeBatchBuffers, ShapeBatchElements);
        Rlgl.SetRenderBatchActive(_shapeBatch);
        _batcher = new RaylibMeshBatcher();
        LoadFont(font);
        _shadowMesh = Primitives.CreateCylinder(0.5f, 0.001f, 24);
        _shadowMaterial = new EngineMaterial("BlobShadow", new EngineColor(0, 0, 0, 0.28f)) { Unlit = true };
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>Instance buffers the mesh groups have made so far.</summary>
    internal int InstanceBuffers => _batcher.InstanceBuffers;

    /// <summary>Mesh draws and flushes of raylib's own batch in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Attach(Application app)
    {
        _app = app;
        app.Rendering.TextMeasurer = this;
    }

    Vector2 ITextMeasurer.Measure(string text, float size) => MeasureText(text, size);

    public void DrawFrame()
    {
        var registry = _app!.Rendering;
        _camera = registry.MainCamera;
        _batcher.DrawCalls = 0;
        _batcher.BeginFrame();
        _immediateFlushes = 0;
        RL.ClearBackground(RaylibConvert.Color(_camera?.BackgroundColor ?? EngineColor.Black));
        if (_camera != null)
            Draw3D(registry, _camera);
        DrawWorldTexts(registry);
        for (var i = 0; i < registry.OverlayDrawables.Count; i++)
            registry.OverlayDrawables[i].DrawOverlay(this);
        // The overlay's shapes and texts go out in raylib's batch at the end of the frame.
        DrawCalls = _batcher.DrawCalls + _immediateFlushes + 1;
        registry.DrawCalls = DrawCalls;
    }

    /// <summary>
    /// Draws a speck with the programs and states a first frame uses (the untextured lit, flat-lit and
    /// unlit programs with depth writes on and off, raylib's own 3D and 2D batches, a texture, the font's
    /// text) into the back buffer, which the first real frame clears. A software driver compiles its
    /// shader variants at their first draw: this way they are compiled by the thread that calls this
    /// (the window's opener) rather than in the first frame that shows something. Textured and
    /// vertex-coloured meshes are left to their first use: the start screen has none.
    /// </summary>
    /// <param name="stop">Asked between the steps: once true, the rest is left to the first frames that need it.</param>
    public void Prepare(Func<bool> stop)
    {
        var eye = new Vector3(0f, 0f, 2f);
        RL.ClearBackground(Raylib_cs.Color.Blank);
        _batcher.BeginFrame();
        _batcher.SetScene(new RaylibLitScene(-Vector3.UnitY, Vector3.One, new Vector3(0.3f), eye, Vector3.One, RaylibLitScene.Ramp(true, 10f, 60f)));
        RL.BeginMode3D(new Camera3D { Position = eye, Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective });
        var speckTexture = Upload(_speckTexture);
        var speck = Matrix4x4.CreateScale(0.01f);
        for (var pass = 0; pass < 2 && !stop(); pass++)
        {
            // Opaque things write depth; shadows, blended things and decals do not.
            if (pass == 1)
                Rlgl.DisableDepthMask();
            for (var m = 0; m < _specks.Length; m++)
            {
                var uploaded = Upload(_specks[m], out var flat);
                _batcher.Add(_specks[m], uploaded, flat, _defaultTexture.Id, textured: false, unlit: false, EngineColor.White, speck);
            }
            _batcher.Add(_specks[0], Upload(_specks[0], out _), false, _defaultTexture.Id, textured: false, unlit: true, EngineColor.White, speck);
            _batcher.Flush();
            RL.DrawTriangle3D(Vector3.Zero, new Vector3(0.01f, 0f, 0f), new Vector3(0f, 0.01f, 0f), Raylib_cs.Color.Blank);
            RL.DrawLine3D(Vector3.Zero, new Vector3(0.01f, 0f, 0f), Raylib_cs.Color.Blank);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableDepthMask();
        RL.EndMode3D();
        if (stop())
            return;
        RL.DrawRectangleRounded(new Raylib_cs.Rectangle(0, 0, 4, 4), 0.5f, 4, Raylib_cs.Color.Blank);
        RL.DrawTexturePro(speckTexture, new Raylib_cs.Rectangle(0, 0, 2, 2), new Raylib_cs.Rectangle(0, 0, 2, 2), Vector2.Zero, 0, Raylib_cs.Color.Blank);
        DrawText("a", Vector2.Zero, 12f, EngineColor.Clear);
        Rlgl.DrawRenderBatchActive();
    }

    // A flat-faced and a smooth triangle, both sides facing out.
    private readonly EngineMesh[] _specks = { Speck(smooth: false), Speck(smooth: true) };

    private readonly EngineTexture _speckTexture = new("Speck", 2, 2, new byte[16]);

    private static EngineMesh Speck(bool smooth)
    {
        var normals = smooth ? new[] { Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY } : new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        return new EngineMesh("Speck", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, normals, new[] { 0, 1, 2, 0, 2, 1 });
    }

    private void Draw3D(RenderRegistry registry, Camera camera)
    {
        var t = camera.Transform;
        var rotation = t.Rotation;
        var position = t.Position + Vector3.Transform(camera.ViewOffset, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        _camera3D = new Camera3D
        {
            Position = RaylibConvert.Point(position),
            Target = RaylibConvert.Point(position + forward),
            Up = RaylibConvert.Point(up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2 : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
        camera.CalculateFrustumPlanes(_frustum);

        var light = registry.MainLight;
        var lightDir = light != null ? Vector3.Normalize(light.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lightColor = light != null ? (light.Color.ToRgb() * light.Intensity) : Vector3.One;
        _batcher.SetScene(new RaylibLitScene(RaylibConvert.Point(lightDir), lightColor, registry.AmbientColor.ToRgb(), RaylibConvert.Point(position),
            registry.FogColor.ToRgb(), RaylibLitScene.Ramp(registry.FogEnabled, registry.FogStart, registry.FogEnd)));

        RL.BeginMode3D(_camera3D);
        _blended.Clear();
        var renderers = registry.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var material = r.SharedMaterial;
            if (r.Mesh == null || material == null)
                continue;
            var localToWorld = r.Transform.LocalToWorldMatrix;
            if (!IsVisible(r.Mesh, localToWorld))
                continue;
            if (material.IsTransparent)
            {
                _blended.Add((r, Vector3.DistanceSquared(r.Transform.Position, position)));
                continue;
            }
            Queue(r.Mesh, material, material.DrawnColor, localToWorld);
        }
        _batcher.Flush(nearestFirst: true);

        // Shadows and blended things go over the opaque pass without writing depth.
        Rlgl.DisableDepthMask();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.CastsBlobShadow && r.Mesh != null)
                QueueBlobShadow(r);
        }
        _batcher.Flush();
        _blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        for (var i = 0; i < _blended.Count; i++)
        {
            // One at a time, far to near, so that each blends over what is behind it.
            var r = _blended[i].Renderer;
            var color = r.SharedMaterial!.DrawnColor;
            // Wholly see-through blends to exactly what is behind it: no need to shade it.
            if (color.A <= 0f)
                continue;
            Queue(r.Mesh!, r.SharedMaterial!, color, r.Transform.LocalToWorldMatrix);
            _batcher.Flush();
        }
        DrawDecals(registry);
        for (var i = 0; i < registry.WorldDrawables.Count; i++)
            registry.WorldDrawables[i].Draw(this);
        _batcher.Flush();
        Rlgl.DrawRenderBatchActive();
        _immediateFlushes++;
        Rlgl.EnableDepthMask();
        RL.EndMode3D();
    }

    /// <summary>Whether the mesh's bounding sphere, placed by <paramref name="localToWorld"/>, reaches into the camera's view.</summary>
    private bool IsVisible(EngineMesh mesh, in Matrix4x4 localToWorld)
    {
        var (min, max) = mesh.Bounds;
        var center = Vector3.Transform((min + max) * 0.5f, localToWorld);
        var scale = MathF.Sqrt(MathF.Max(
            new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).LengthSquared(),
                new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).LengthSquared())));
        // A little slack, so that rounding never drops something at the edge of the view.
        var radius = (max - min).Length() * 0.5f * scale * 1.01f + 0.01f;
        for (var i = 0; i < _frustum.Length; i++)
            if (Plane.DotCoordinate(_frustum[i], center) < -radius)
                return false;
        return true;
    }

    // Decals lie on surfaces: blended, after the meshes they cover, without writing depth; one at a
    // time, in their order, as blended things go.
    private void DrawDecals(RenderRegistry registry)
    {
        var decals = registry.Decals;
        for (var i = 0; i < decals.Count; i++)
        {
            if (!decals[i].TryGetPlacement(out var quadToWorld))
                continue;
            var material = decals[i].Material;
            if (material.DrawnColor.A <= 0f)
                continue;
            Queue(Primitives.Quad, material, material.DrawnColor, quadToWorld);
            _batcher.Flush();
        }
    }

    private void QueueBlobShadow(MeshRenderer r)
    {
        var (min, max) = r.Mesh!.Bounds;
        var scale = r.Transform.LossyScale;
        var size = MathF.Max((max.X - min.X) * scale.X, (max.Z - min.Z) * scale.Z) * 1.1f;
        var p = r.Transform.Position;
        var height = MathF.Max(0, p.Y);
        // The blob shrinks and fades as the thing rises.
        var fade = Math.Clamp(1f - height / 6f, 0.2f, 1f);
        var m = Matrix4x4.CreateScale(size * fade, 1, size * fade) * Matrix4x4.CreateTranslation(p.X, 0.015f, p.Z);
        if (!IsVisible(_shadowMesh!, m))
            return;
        Queue(_shadowMesh!, _shadowMaterial!, _shadowMaterial!.Color.WithAlpha(0.28f * fade), m);
    }

    private void Queue(EngineMesh mesh, EngineMaterial material, EngineColor color, in Matrix4x4 localToWorld)
    {
        var uploaded = Upload(mesh, out var flat);
        var texture = material.Texture != null ? Upload(material.Texture).Id : _defaultTexture.Id;
        _batcher.Add(mesh, uploaded, flat, texture, material.Texture != null, material.Unlit, color, localToWorld);
    }

    private Texture2D _defaultTexture = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Whether each triangle's three normals are the same, so that its light is the same all over it.</summary>
    internal static bool HasFlatFaces(EngineMesh mesh)
    {
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var n = normals[indices[i]];
            if (normals[indices[i + 1]] != n || normals[indices[i + 2]] != n)
                return false;
        }
        return true;
    }

    private RlMesh Upload(EngineMesh mesh, out bool flat)
    {
        if (mesh.BackendHandle is UploadedMesh up && up.Renderer == _id && up.Version == mesh.Version)
        {
            flat = up.Flat;
            return _uploaded[up.Index];
        }
        flat = HasFlatFaces(mesh);
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var indices = mesh.Indices;
        if (vertices.Length > ushort.MaxValue)
            throw new InvalidOperationException("Mesh " + mesh.Name + " has more vertices than the backend can index");
        var m = new RlMesh
        {
            VertexCount = vertices.Length,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)RL.MemAlloc((uint)(vertices.Length * 3 * sizeof(float))),
            Normals = (float*)RL.MemAlloc((uint)(vertices.Length * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(vertices.Length * 2 * sizeof(float))),
            Indices = (ushort*)RL.MemAlloc((uint)(indices.Length * sizeof(ushort))),
        };
        var colors = mesh.Colors;
        if (colors != null)
        {
            m.Colors = (byte*)RL.MemAlloc((uint)(vertices.Length * 4));
            for (var i = 0; i < colors.Length; i++)
            {
                m.Colors[i * 4] = colors[i].R;
                m.Colors[i * 4 + 1] = colors[i].G;
                m.Colors[i * 4 + 2] = colors[i].B;
                m.Colors[i * 4 + 3] = colors[i].A;
            }
        }
        for (var i = 0; i < vertices.Length; i++)
        {
            // Mirrored into raylib's right-handed world.
            m.Vertices[i * 3] = vertices[i].X;
            m.Vertices[i * 3 + 1] = vertices[i].Y;
            m.Vertices[i * 3 + 2] = -vertices[i].Z;
            m.Normals[i * 3] = normals[i].X;
            m.Normals[i * 3 + 1] = normals[i].Y;
            m.Normals[i * 3 + 2] = -normals[i].Z;
            m.TexCoords[i * 2] = uvs[i].X;
            m.TexCoords[i * 2 + 1] = 1f - uvs[i].Y;
        }
        for (var i = 0; i < indices.Length; i++)
            m.Indices[i] = (ushort)indices[i];
        RL.UploadMesh(ref m, false);
        if (mesh.BackendHandle is UploadedMesh old && old.Renderer == _id)
        {
            RL.UnloadMesh(_uploaded[old.Index]);
            _uploaded[old.Index] = m;
            mesh.BackendHandle = new UploadedMesh(_id, old.Index, mesh.Version, flat);
        }
        else
        {
            _uploaded.Add(m);
            mesh.BackendHandle = new UploadedMesh(_id, _uploaded.Count - 1, mesh.Version, flat);
        }
        return m;
    }

    private Texture2D Upload(EngineTexture texture)
    {
        if (texture.BackendHandle is UploadedTexture up && up.Renderer == _id)
            return _textures[up.Index];
        Texture2D t;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        _textures.Add(t);
        texture.BackendHandle = new UploadedTexture(_id, _textures.Count - 1);
        return t;
    }

    private void DrawWorldTexts(RenderRegistry registry)
    {
        var camera = _camera;
        if (camera == null)
            return;
        var texts = registry.Texts;
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.Text.Length == 0)
                continue;
            var p = camera.WorldToScreenPoint(text.Transform.Position);
            if (p.Z <= camera.NearClipPlane)
                continue;
            var top = camera.WorldToScreenPoint(text.Transform.Position + camera.Transform.Up * text.Size);
            var size = MathF.Max(6f, MathF.Abs(top.Y - p.Y));
            var measure = MeasureText(text.Text, size);
            var x = text.Alignment switch
            {
                TextAlignment.Center => p.X - measure.X / 2,
                TextAlignment.Right => p.X - measure.X,
                _ => p.X,
            };
            var at = new Vector2(x, p.Y - size / 2);
            if (text.OutlineColor.A > 0)
                DrawText(text.Text, at + new Vector2(size * 0.06f, -size * 0.06f), size, text.OutlineColor);
            DrawText(text.Text, at, size, text.Color);
        }
    }

    // IWorldDrawer

    // Queued with the others of their mesh; the pass draws the queue once every world drawable is done.
    void IWorldDrawer.DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 localToWorld) => Queue(mesh, material, material.DrawnColor, localToWorld);

    // A soft round sprite: an opaque core fading to nothing at the rim, so particles read as puffs and sparks, not squares.
    private const int DiscSegments = 12;
    private const float DiscCore = 0.55f;
    private static readonly Vector2[] _disc = BuildDisc();

    private static Vector2[] BuildDisc()
    {
        var points = new Vector2[DiscSegments + 1];
        for (var i = 0; i <= DiscSegments; i++)
        {
            var a = i * MathF.Tau / DiscSegments;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }

    public void DrawBillboard(Vector3 center, float size, EngineColor color)
    {
        if (_camera == null)
            return;
        var right = _camera.Transform.Right * (size * 0.5f);
        var up = _camera.Transform.Up * (size * 0.5f);
        var c = RaylibConvert.Color(color);
        var mid = RaylibConvert.Point(center);
        // Both windings, as the sprite has no back to cull.
        Rlgl.CheckRenderBatchLimit(DiscSegments * 18 * 2);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < DiscSegments; i++)
        {
            var a = _disc[i];
            var b = _disc[i + 1];
            var innerA = RaylibConvert.Point(center + (right * a.X + up * a.Y) * DiscCore);
            var innerB = RaylibConvert.Point(center + (right * b.X + up * b.Y) * DiscCore);
            var outerA = RaylibConvert.Point(center + right * a.X + up * a.Y);
            var outerB = RaylibConvert.Point(center + right * b.X + up * b.Y);
            for (var side = 0; side < 2; side++)
            {
                var (p, q) = side == 0 ? (innerA, innerB) : (innerB, innerA);
                var (po, qo) = side == 0 ? (outerA, outerB) : (outerB, outerA);
                Vertex(mid, c, c.A);
                Vertex(p, c, c.A);
                Vertex(q, c, c.A);
                Vertex(p, c, c.A);
                Vertex(po, c, 0);
                Vertex(qo, c, 0);
                Vertex(p, c, c.A);
                Vertex(qo, c, 0);
                Vertex(q, c, c.A);
            }
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, Raylib_cs.Color c, byte alpha)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void DrawLine(Vector3 from, Vector3 to, float width, EngineColor color)
    {
        if (width <= 0.02f)
        {
            RL.DrawLine3D(RaylibConvert.Point(from), RaylibConvert.Point(to), RaylibConvert.Color(color));
            return;
        }
        RL.DrawCylinderEx(RaylibConvert.Point(from), RaylibConvert.Point(to), width * 0.5f, width * 0.5f, 6, RaylibConvert.Color(color));
    }

    // IOverlayDrawer: our origin is the bottom left; raylib's is the top left.

    private Raylib_cs.Rectangle Flip(Rect r) => new(r.X, Height - r.Y - r.Height, r.Width, r.Height);

    private Vector2 Flip(Vector2 p) => new(p.X, Height - p.Y);

    public void DrawRect(Rect rect, EngineColor color) => RL.DrawRectangleRec(Flip(rect), RaylibConvert.Color(color));

    public void DrawRoundedRect(Rect rect, float radius, EngineColor color)
    {
        var shortest = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
        RL.DrawRectangleRounded(Flip(rect), Math.Clamp(2 * radius / shortest, 0f, 1f), 12, RaylibConvert.Color(color));
    }

    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, EngineColor color)
    {
        var shortest = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
        RL.DrawRectangleRoundedLinesEx(Flip(rect), Math.Clamp(2 * radius / shortest, 0f, 1f), 12, thickness, RaylibConvert.Color(color));
    }

    public void DrawCircle(Vector2 center, float radius, EngineColor color) => RL.DrawCircleV(Flip(center), radius, RaylibConvert.Color(color));

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, EngineColor color) =>
        RL.DrawRing(Flip(center), innerRadius, outerRadius, 0, 360, 48, RaylibConvert.Color(color));

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, EngineColor color)
    {
        var fa = Flip(a);
        var fb = Flip(b);
        var fc = Flip(c);
        // raylib wants counter-clockwise order on screen; accept either.
        var cross = (fb.X - fa.X) * (fc.Y - fa.Y) - (fb.Y - fa.Y) * (fc.X - fa.X);
        if (cross > 0)
            (fb, fc) = (fc, fb);
        RL.DrawTriangle(fa, fb, fc, RaylibConvert.Color(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, EngineColor color) =>
        RL.DrawLineEx(Flip(from), Flip(to), thickness, RaylibConvert.Color(color));

    public void DrawText(string text, Vector2 position, float size, EngineColor color)
    {
        var top = new Vector2(position.X, Height - position.Y - size);
        fixed (byte* p = _textBuffer)
        {
            Utf8(text);
            RL.DrawTextEx(_font, (sbyte*)p, top, size, size * 0.02f, RaylibConvert.Color(color));
        }
    }

    public Vector2 MeasureText(string text, float size)
    {
        fixed (byte* p = _textBuffer)
        {
            Utf8(text);
            return RL.MeasureTextEx(_font, (sbyte*)p, size, size * 0.02f);
        }
    }

    public void DrawTexture(EngineTexture texture, Rect rect, EngineColor tint)
    {
        var t = Upload(texture);
        RL.DrawTexturePro(t, new Raylib_cs.Rectangle(0, 0, t.Width, t.Height), Flip(rect), Vector2.Zero, 0, RaylibConvert.Color(tint));
    }

    public void BeginClip(Rect rect)
    {
        var f = Flip(rect);
        RL.BeginScissorMode((int)f.X, (int)f.Y, (int)f.Width, (int)f.Height);
    }

    public void EndClip() => RL.EndScissorMode();

    private void Utf8(string text)
    {
        var max = _textBuffer.Length - 1;
        var n = Encoding.UTF8.GetByteCount(text) <= max ? Encoding.UTF8.GetBytes(text, _textBuffer) : Encoding.UTF8.GetBytes(text.AsSpan(0, max / 4), _textBuffer);
        _textBuffer[n] = 0;
    }

    private void LoadFont(Task<FontAtlas?> atlas)
    {
        FontAtlas? made;
        try
        {
            made = atlas.GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            Logging.Log.Warning("[RaylibRenderer] The font could not be read: " + e.Message);
            made = null;
        }
        // Spent when a renderer made on the window's opener had to be let go with the window.
        if (made != null && !made.IsSpent)
        {
            _font = made.ToFont();
            if (RL.IsFontValid(_font) && _font.GlyphCount > 0)
            {
                _ownsFont = true;
                RL.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                return;
            }
            RL.UnloadFont(_font);
        }
        Logging.Log.Warning("[RaylibRenderer] No TrueType font found; using raylib's built-in font");
        _font = RL.GetFontDefault();
    }

    public void Dispose()
    {
        foreach (var m in _uploaded)
            RL.UnloadMesh(m);
        _uploaded.Clear();
        foreach (var t in _textures)
            RL.UnloadTexture(t);
        _textures.Clear();
        if (_ownsFont)
            RL.UnloadFont(_font);
        _batcher.Dispose();
        // Back to raylib's default batch, which it unloads itself when the window closes.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_shapeBatch);
        NativeMemory.Free(_shapeBatch);
    }

    private sealed record UploadedMesh(int Renderer, int Index, int Version, bool Flat);

    private sealed record UploadedTexture(int Renderer, int Index);
}
