using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Draws the scene from a camera: sky gradient, lit flat-shaded meshes (uploaded once per mesh and kept by
/// identity), see-through meshes back to front, particles and lines, then the camera's post effects
/// (<see cref="PostEffectRenderer"/>). Nothing here allocates per frame once the meshes are uploaded.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    sealed class GpuMesh
    {
        /// <summary>
        /// A VaoId of 0 means the copy has been released. Links and batches may still point at this
        /// object, so they test the id before relying on it.
        /// </summary>
        public RMesh Mesh;
        public long LastUsedFrame;
        /// <summary>The mesh it was built from: others of the same shape are compared with it.</summary>
        public Engine.Mesh Source = null!;
        /// <summary>Built white from a one-colour mesh: that colour goes into the tint.</summary>
        public bool White;
        /// <summary>
        /// Key of the _byShape list this copy sits in, kept so that Forget can find the list again.
        /// It is 0 for copies uploaded without sharing.
        /// </summary>
        public ulong Shape;
    }

    /// <summary>What a mesh is drawn with: a GPU copy it may share with meshes of the same shape, and its colour.</summary>
    sealed class MeshLink
    {
        public GpuMesh Gpu = null!;
        /// <summary>
        /// Value of mesh.Version when the link was made. Once the two differ, Upload looks for or
        /// builds another copy.
        /// </summary>
        public int Version;
        public Engine.Color Color = Engine.Color.White;
    }

    /// <summary>Every visible object sharing one mesh, tint and lighting mode: drawn as one instanced call.</summary>
    sealed class Batch
    {
        public GpuMesh Mesh = null!;
        public RColor Tint;
        public bool Unlit;
        public float Rim;
        public bool CastShadows;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        /// <summary>
        /// Goes back to 0 after the batch is drawn, and AddToBatch takes 0 to mean "first instance
        /// this frame". Transforms keeps its grown size between frames.
        /// </summary>
        public int Count;
        /// <summary>Where its transforms start in this frame's instance buffer.</summary>
        public int Offset;
        public long LastUsedFrame;
        /// <summary>Nearest instance's distance; the ground and other huge pieces sort after everything else.</summary>
        public float SortKey;
    }

    struct Transparent
    {
        public MeshRenderer Renderer;
        public Engine.Mesh Mesh;
        public Matrix4x4 Model;
        public float Distance;
        public int Offset;
    }

    // the build of the lit shader this frame is drawn with
    LitProgram _lit;
    readonly Shader _color;
    readonly PostEffectRenderer _post = new();
    Material _material;
    float _unlitState = -1;

    readonly List<MeshRenderer> _renderers = new();
    readonly List<ParticleEmitter> _emitters = new();
    readonly List<LineRenderer> _lines = new();
    readonly List<Transparent> _transparent = new();
    readonly List<GpuMesh> _uploaded = new();
    // GPU copies by shape: like pieces of different objects (each built as its own mesh) draw as one instanced call
    readonly Dictionary<ulong, List<GpuMesh>> _byShape = new();
    readonly Dictionary<BatchKey, Batch> _batches = new();
    readonly List<Batch> _activeBatches = new();
    readonly List<BatchKey> _staleBatches = new();
    // every instance transform of a frame in one buffer, kept from frame to frame and made anew only to grow:
    // raylib's own instanced call makes and deletes a buffer for each call
    Matrix4x4[] _instances = new Matrix4x4[256];
    uint _instanceBuffer;
    int _instanceCapacity;
    Matrix4x4 _mvp;
    readonly record struct BatchKey(GpuMesh Mesh, uint Tint, bool Unlit, float Rim, bool CastShadows);

    readonly SceneLighting _lighting;
    static readonly Comparison<Transparent> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    // near things first, so the pixels they hide are never shaded; the ground last, its skirt after it
    static readonly Comparison<Batch> FrontToBack = static (a, b) => a.SortKey.CompareTo(b.SortKey);
    const float HugeRadius = 40f;
    // a mesh's coarser version is drawn once the two differ by less than this many pixels on screen
    const float CoarserUnderPixels = 1f;
    float _pixelsPerUnit;
    readonly StaticBatcher _static = new();
    long _frame;

    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }
    public int Triangles { get; private set; }
    public long MergedBuilds => _static.Builds;

    /// <summary>Meshes held for drawing and the size of their vertices and indices.</summary>
    public (int Count, long Bytes) MeshUse
    {
        get
        {
            long bytes = 0;
            foreach (var g in _uploaded) bytes += g.Mesh.VertexCount * (3 * 4 + 3 * 4 + 4) + (g.Mesh.Indices != null ? g.Mesh.TriangleCount * 3 * 2 : 0);
            return (_uploaded.Count, bytes);
        }
    }

    public SceneRenderer()
    {
        _lighting = new SceneLighting();
        _lit = _lighting.Plain;
        _color = LoadShaderFromMemory(Shaders.ColorVertex, Shaders.ColorFragment);
        _material = LoadMaterialDefault();
        _material.Shader = _lit.Shader;
        _static.Retired += Release;
    }

    public void Dispose()
    {
        foreach (var g in _uploaded) UnloadMesh(g.Mesh);
        _uploaded.Clear();
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceBuffer = 0;
        _byShape.Clear();
        _post.Dispose();
        _lighting.Dispose();
        UnloadShader(_color);
    }

    /// <summary>Draws the whole 3D picture into the current frame at the given pixel size.</summary>
    public void Draw(World world, Camera? camera, int width, int height)
    {
        // Counts frames without a camera too. The ages of meshes and batches are differences of
        // this number.
        _frame++;
        DrawCalls = 0; Culled = 0; Triangles = 0;
        if (camera == null)
        {
            ClearBackground(new RColor(16, 18, 22, 255));
            return;
        }

        _post.Begin(camera, width, height);
        DrawBackground(camera, width, height);
        DrawWorld(world, camera, width, height);
        _post.End(width, height);

        // Checked every 300 frames, while EvictUnused wants 600 idle frames, so an unused copy
        // goes some 600 to 900 frames after its last use if a camera is present throughout.
        if (_frame % 300 == 0) EvictUnused();
    }

    // ---- background ----

    void DrawBackground(Camera camera, int width, int height)
    {
        if (camera.ClearFlags == CameraClear.SolidColor)
        {
            ClearBackground(ToR(camera.BackgroundColor));
            return;
        }
        var bottom = ToR(RenderSettings.SkyBottomColor);
        ClearBackground(bottom);
        // the gradient ends at the horizon, which moves with the camera's pitch
        var fwd = camera.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizon = height * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            // A point 1000 units ahead at eye height projects very close to the horizon, so its
            // screen Y gives the row where the gradient stops. Flattening the forward vector
            // removes the pitch from the direction.
            var p = camera.WorldToScreenPoint(camera.Transform.Position + Vector3.Normalize(flat) * 1000f, new Vector2(width, height));
            if (p.Z > 0) horizon = p.Y;
        }
        else horizon = fwd.Y < 0 ? -1 : height + 1;
        // Looking straight down gives -1, clamped to 0, so only the bottom colour shows. Looking
        // straight up gives height + 1, clamped to height, so the gradient fills the picture.
        int h = (int)Math.Clamp(horizon, 0, height);
        if (h <= 0) return;
        BeginShaderMode(_color);
        DrawRectangleGradientV(0, 0, width, h, ToR(RenderSettings.SkyTopColor), bottom);
        EndShaderMode();
    }

    // ---- meshes, particles, lines ----

    void DrawWorld(World world, Camera camera, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        var view = camera.ViewMatrix;
        var proj = camera.ProjectionMatrix(aspect);
        var camPos = camera.Transform.Position;
        // what one world unit spans on screen one unit in front of the camera
        _pixelsPerUnit = height * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);

        _lit = _lighting.Begin(camera, aspect, out bool shadowMap);
        SetSceneUniforms(camPos);

        // BeginMode3D pushes the projection and turns on depth testing; our own matrices replace raylib's camera
        BeginMode3D(new Camera3D(camPos, camPos + Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // our triangles wind counter-clockwise around the outward normal in a left-handed view, which GL sees as clockwise
        Rlgl.SetCullFace(0);

        world.CollectActive(_renderers);
        _transparent.Clear();
        _activeBatches.Clear();
        _static.BeginFrame();
        foreach (var r in _renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null || mesh.TriangleCount == 0 || !camera.SeesLayer(r.GameObject.Layer)) continue;
            var model = r.Transform.LocalToWorld;
            // pieces that stay put are drawn with their neighbours as one mesh
            if (_static.Absorb(r, model)) continue;
            Bounds(mesh, model, out var center, out float radius, out float scale);
            if (!r.AlwaysDraw && !IsVisible(camera, center, radius, view, aspect))
            {
                Culled++;
                if (shadowMap && Casts(r) && radius <= HugeRadius)
                    _lighting.Offscreen(Upload(SmallEnough(mesh, scale, Vector3.Distance(camPos, center) - radius), out _).Mesh, model, center, radius);
                continue;
            }
            float distance = Vector3.Distance(camPos, center);
            mesh = SmallEnough(mesh, scale, distance - radius);
            if (r.Tint.A < 0.999f)
            {
                if (!(shadowMap && r.ShadowStandIn)) _transparent.Add(new Transparent { Renderer = r, Mesh = mesh, Model = model, Distance = distance });
                continue;
            }
            var gpu = Upload(mesh, out var colour);
            // the ground catches shadows but casts none worth drawing
            AddToBatch(gpu, Tinted(r.Tint, colour), r.Unlit, model, radius > HugeRadius ? 1e7f + radius : distance, r.Rim, Casts(r) && radius <= HugeRadius);
        }
        _static.EndFrame();
        foreach (var g in _static.Groups)
        {
            if (g.Mesh is not { } merged) continue;
            Bounds(merged, Matrix4x4.Identity, out var center, out float radius, out _);
            float nearest = Vector3.Distance(camPos, center) - radius;
            if (!IsVisible(camera, center, radius, view, aspect))
            {
                Culled++;
                if (shadowMap && !g.Unlit) _lighting.Offscreen(Upload(SmallEnough(merged, 1f, nearest), out _, share: false).Mesh, Matrix4x4.Identity, center, radius);
                continue;
            }
            AddToBatch(Upload(SmallEnough(merged, 1f, nearest), out _, share: false), Engine.Color.White, g.Unlit, Matrix4x4.Identity, nearest, 0, !g.Unlit);
        }
        _activeBatches.Sort(FrontToBack);
        if (_transparent.Count > 0) _transparent.Sort(BackToFront);
        FillInstanceBuffer();

        Rlgl.DrawRenderBatchActive();
        if (shadowMap)
        {
            foreach (var b in _activeBatches)
                if (b.CastShadows) _lighting.Onscreen(b.Mesh.Mesh, b.Offset, b.Count);
            shadowMap = _lighting.RenderShadows(_instanceBuffer);
            DrawCalls += _lighting.ShadowDrawCalls;
        }
        _mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(_lit.Shader.Id);
        Rlgl.SetUniformMatrix(_lit.Mvp, _mvp);
        _lighting.Apply(shadowMap, _mvp);
        foreach (var b in _activeBatches)
        {
            Draw(b.Mesh, b.Tint, b.Unlit, b.Offset, b.Count, b.Rim);
            b.Count = 0;
        }
        foreach (var t in _transparent)
        {
            var gpu = Upload(t.Mesh, out var colour);
            Draw(gpu, ToR(Tinted(t.Renderer.Tint, colour)), t.Renderer.Unlit, t.Offset, 1, t.Renderer.Rim);
        }
        _lighting.End();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        _transparent.Clear();
        if (_frame % 600 == 0) DropStaleBatches();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        BeginShaderMode(_color);
        DrawParticles(world, camera, view);
        DrawLines(world, camera);
        EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    void SetSceneUniforms(Vector3 camPos)
    {
        var light = DirectionalLight.Main;
        Vector3 dir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        Vector3 lc = light != null ? ToV3(light.Color) * light.Intensity : Vector3.Zero;
        SetVec3(_lit.Shader, _lit.LightDir, dir);
        SetVec3(_lit.Shader, _lit.LightColor, lc);
        SetVec3(_lit.Shader, _lit.AmbientSky, ToV3(RenderSettings.AmbientColor));
        SetVec3(_lit.Shader, _lit.AmbientGround, ToV3(RenderSettings.AmbientGroundColor));
        SetVec3(_lit.Shader, _lit.ViewPos, camPos);
        SetVec3(_lit.Shader, _lit.FogColor, ToV3(RenderSettings.FogColor));
        var range = RenderSettings.FogEnabled
            ? new Vector2(RenderSettings.FogStart, MathF.Max(RenderSettings.FogStart + 0.01f, RenderSettings.FogEnd))
            : new Vector2(1e9f, 2e9f);
        SetShaderValue(_lit.Shader, _lit.FogRange, range, ShaderUniformDataType.Vec2);
        _unlitState = -1;
    }

    static void Bounds(Engine.Mesh mesh, in Matrix4x4 model, out Vector3 center, out float radius, out float scale)
    {
        center = Vector3.Transform(mesh.BoundsCenter, model);
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        scale = MathF.Max(sx, MathF.Max(sy, sz));
        radius = mesh.BoundsRadius * scale;
    }

    /// <summary>The mesh's coarser version when, this far off, it would differ from the mesh by under a pixel.</summary>
    Engine.Mesh SmallEnough(Engine.Mesh mesh, float scale, float distance) =>
        mesh.CoarseError > 0 && mesh.CoarseError * scale * _pixelsPerUnit < CoarserUnderPixels * distance ? mesh.Coarser ?? mesh : mesh;

    static bool IsVisible(Camera camera, Vector3 center, float radius, in Matrix4x4 view, float aspect)
    {
        // In view space the eye is at the origin, so the length of p is the distance to the
        // camera. With fog ending at 100 and radius 5, a centre at 104 stays (99) and one at 106
        // is skipped (101).
        var p = Vector3.Transform(center, view);
        // past the end of the fog an object is only fog colour: skip it
        if (RenderSettings.FogEnabled && p.Length() - radius > RenderSettings.FogEnd) return false;
        return camera.IsVisibleInView(p, radius, aspect);
    }

    static bool Casts(MeshRenderer r) => r.CastShadows && !r.Unlit && r.Tint.A >= 0.999f;

    void AddToBatch(GpuMesh gpu, Engine.Color color, bool unlit, in Matrix4x4 model, float sortKey, float rim, bool casts)
    {
        var tint = ToR(color);
        var key = new BatchKey(gpu, (uint)(tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24), unlit, rim, casts);
        if (!_batches.TryGetValue(key, out var b))
            _batches[key] = b = new Batch { Mesh = gpu, Tint = tint, Unlit = unlit, Rim = rim, CastShadows = casts };
        if (b.Count == 0) { _activeBatches.Add(b); b.LastUsedFrame = _frame; b.SortKey = sortKey; }
        else b.SortKey = MathF.Min(b.SortKey, sortKey);
        if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
        // a System.Numerics matrix in memory is already the four columns GLSL reads
        b.Transforms[b.Count++] = model;
    }

    void FillInstanceBuffer()
    {
        int total = _transparent.Count;
        foreach (var b in _activeBatches) total += b.Count;
        if (total == 0) return;
        if (_instances.Length < total) Array.Resize(ref _instances, Math.Max(total, _instances.Length * 2));
        int at = 0;
        foreach (var b in _activeBatches)
        {
            b.Offset = at;
            Array.Copy(b.Transforms, 0, _instances, at, b.Count);
            at += b.Count;
        }
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            t.Offset = at;
            _instances[at++] = t.Model;
            _transparent[i] = t;
        }
        fixed (Matrix4x4* p = _instances)
        {
            if (total <= _instanceCapacity) Rlgl.UpdateVertexBuffer(_instanceBuffer, p, total * sizeof(Matrix4x4), 0);
            else
            {
                // the driver keeps the old buffer until the draws that read it are done
                if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
                _instanceCapacity = _instances.Length;
                _instanceBuffer = Rlgl.LoadVertexBuffer(p, _instanceCapacity * sizeof(Matrix4x4), true);
            }
        }
    }

    /// <summary>One instanced call: what raylib's DrawMeshInstanced does, reading this frame's shared instance buffer.</summary>
    void Draw(GpuMesh gpu, RColor tint, bool unlit, int offset, int count, float rim)
    {
        _lighting.SetRim(rim);
        float u = unlit ? 1f : 0f;
        if (u != _unlitState)
        {
            Rlgl.SetUniform(_lit.Unlit, &u, (int)ShaderUniformDataType.Float, 1);
            _unlitState = u;
        }
        var colour = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
        Rlgl.SetUniform(_lit.ColDiffuse, &colour, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(_lit.Instance + i);
            Rlgl.SetVertexAttribute(_lit.Instance + i, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), offset * sizeof(Matrix4x4) + (int)i * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(_lit.Instance + i, 1);
        }
        if (gpu.Mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.Mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.Mesh.VertexCount, count);
        DrawCalls++;
        Triangles += gpu.Mesh.TriangleCount * count;
    }

    void DropStaleBatches()
    {
        _staleBatches.Clear();
        // Keys are gathered first and removed afterwards, so the dictionary does not change while
        // it is walked. A batch whose mesh was released goes however recently it was drawn.
        foreach (var (key, b) in _batches)
            if (_frame - b.LastUsedFrame > 300 || b.Mesh.Mesh.VaoId == 0) _staleBatches.Add(key);
        foreach (var key in _staleBatches) _batches.Remove(key);
    }

    /// <summary>The GPU copy of a mesh, shared with every mesh of the same shape; <paramref name="color"/> is the
    /// colour to multiply the tint by (a one-colour mesh is drawn from a white copy).</summary>
    GpuMesh Upload(Engine.Mesh mesh, out Engine.Color color, bool share = true)
    {
        // The usual path: the link still matches the mesh and its copy is still loaded, so no
        // hashing or comparing is done.
        if (mesh.HostHandle is MeshLink link && link.Version == mesh.Version && link.Gpu.Mesh.VaoId != 0)
        {
            link.Gpu.LastUsedFrame = _frame;
            color = link.Color;
            return link.Gpu;
        }
        link = mesh.HostHandle as MeshLink ?? new MeshLink();
        mesh.HostHandle = link;
        link.Version = mesh.Version;
        var only = Engine.Color.White;
        // Unshared meshes skip the colour test and keep their vertex colours. Otherwise a red mesh
        // and a blue one of equal shape can use one white copy, each with its colour in its own
        // link.
        bool white = share && OneColour(mesh, out only);
        link.Color = white ? only : Engine.Color.White;
        ulong shape = share ? ShapeOf(mesh, white) : 0;
        GpuMesh? gpu = null;
        // The hash only narrows the search; SameShape compares the actual data, so a collision
        // cannot hand out the wrong copy.
        if (share && _byShape.TryGetValue(shape, out var same))
            foreach (var g in same)
                if (g.Mesh.VaoId != 0 && g.White == white && SameShape(g.Source, mesh, white)) { gpu = g; break; }
        if (gpu == null)
        {
            gpu = new GpuMesh { Mesh = BuildMesh(mesh, white), Source = mesh, White = white, Shape = shape };
            UploadMesh(ref gpu.Mesh, false);
            _uploaded.Add(gpu);
            if (share)
            {
                if (!_byShape.TryGetValue(shape, out same)) _byShape[shape] = same = new List<GpuMesh>(1);
                same.Add(gpu);
            }
        }
        gpu.LastUsedFrame = _frame;
        link.Gpu = gpu;
        color = link.Color;
        return gpu;
    }

    static bool OneColour(Engine.Mesh mesh, out Engine.Color color)
    {
        var cs = mesh.Colors;
        // A mesh with no colours counts as one-coloured white.
        color = cs.Length > 0 ? cs[0] : Engine.Color.White;
        for (int i = 1; i < cs.Length; i++) if (cs[i] != color) return false;
        return true;
    }

    static ulong ShapeOf(Engine.Mesh mesh, bool white)
    {
        var h = new HashCode();
        h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Positions.AsSpan()));
        h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Indices.AsSpan()));
        // Colours are left out for white copies, since meshes that differ only in their single
        // colour should meet under one key.
        if (!white) h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Colors.AsSpan()));
        // The low 32 bits are the hash and the high 32 the index count, so meshes with different
        // index counts never share a key. HashCode is seeded per process, so the value must not be
        // stored between runs.
        return (ulong)(uint)h.ToHashCode() | (ulong)(uint)mesh.Indices.Length << 32;
    }

    static bool SameShape(Engine.Mesh a, Engine.Mesh b, bool white) =>
        ReferenceEquals(a, b) || (a.Positions.AsSpan().SequenceEqual(b.Positions) && a.Indices.AsSpan().SequenceEqual(b.Indices)
                                  && (white || a.Colors.AsSpan().SequenceEqual(b.Colors)));

    void Forget(GpuMesh g)
    {
        if (g.Mesh.VaoId != 0) UnloadMesh(g.Mesh);
        // Clearing the shared object sets VaoId to 0 for every link that points here, so each of
        // those meshes uploads again when next drawn.
        g.Mesh = default;
        _uploaded.Remove(g);
        if (_byShape.TryGetValue(g.Shape, out var same) && same.Remove(g) && same.Count == 0) _byShape.Remove(g.Shape);
    }

    /// <summary>
    /// Facets that meet share their corners on the GPU (same place, same colour), and each triangle's last corner
    /// carries its facet normal: the shader lights facets per vertex, so a box needs about 8 vertices, not 24.
    /// </summary>
    static RMesh BuildMesh(Engine.Mesh src, bool white)
    {
        var f = SharedFacets.Build(src);
        int n = f.VertexCount;
        var m = new RMesh { VertexCount = n, TriangleCount = f.TriangleCount };
        // These arrays are native memory that belongs to the raylib mesh and is freed by
        // UnloadMesh, not by the garbage collector.
        m.Vertices = New<float>((uint)(n * 3));
        m.Normals = New<float>((uint)(n * 3));
        m.Colors = New<byte>((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            var p = f.Positions[i]; var nr = f.Normals[i]; var c = f.Colors[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nr.X; m.Normals[i * 3 + 1] = nr.Y; m.Normals[i * 3 + 2] = nr.Z;
            if (white) c = Engine.Color.White;
            m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
        }
        // Without indices the vertices are drawn in plain order, which Draw recognises by the null
        // pointer. raylib's indices are 16-bit, so each one has to be below 65536.
        if (f.Indices is { } idx)
        {
            m.Indices = New<ushort>((uint)idx.Length);
            for (int i = 0; i < idx.Length; i++) m.Indices[i] = (ushort)idx[i];
        }
        return m;
    }

    /// <summary>A merged mesh that was replaced: its GPU copy goes now, not after it has been unused a while.</summary>
    void Release(Engine.Mesh mesh)
    {
        if (mesh.CoarserIfBuilt is { } coarser) Release(coarser);
        if (mesh.HostHandle is not MeshLink link) return;
        Forget(link.Gpu);
        mesh.HostHandle = null;
    }

    /// <summary>GPU copies of meshes not drawn for a while are released; they upload again if drawn.</summary>
    void EvictUnused()
    {
        // Walks backwards because Forget removes the entry from this same list, and the indices
        // still to come stay valid that way.
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var g = _uploaded[i];
            if (_frame - g.LastUsedFrame < 600) continue;
            Forget(g);
        }
    }

    void DrawParticles(World world, Camera camera, in Matrix4x4 view)
    {
        world.CollectActive(_emitters);
        if (_emitters.Count == 0) return;
        // camera right and up in world space, for squares that face the camera
        var rot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var light = DirectionalLight.Main;
        Vector3 l = light != null ? -Vector3.Normalize(light.Direction) : Vector3.UnitY;

        foreach (var e in _emitters)
        {
            if (e.AliveCount == 0 || !camera.SeesLayer(e.GameObject.Layer)) continue;
            var ps = e.Particles;
            // one run of quads for the whole emitter (rain is a couple of thousand): raylib starts a new batch by
            // itself when one fills up, between two quads
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                var c = e.ColorOf(p);
                float s = e.SizeOf(p) * 0.5f;
                if (c.A <= 0.004f || s <= 0) continue;
                if (e.Shape == ParticleShape.Cube) Cube(p.Position, s, p.Rotation, c, e.Unlit ? Vector3.Zero : l);
                else Billboard(p.Position, right, up, s, p.Rotation, c);
            }
            Rlgl.End();
        }
    }

    static void Billboard(Vector3 pos, Vector3 right, Vector3 up, float half, float rotationDeg, Engine.Color c)
    {
        var r = right * half;
        var u = up * half;
        if (rotationDeg != 0)
        {
            float a = rotationDeg * MathUtil.Deg2Rad;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            r = (right * cs + up * sn) * half;
            u = (up * cs - right * sn) * half;
        }
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        V(pos - r - u); V(pos + r - u); V(pos + r + u); V(pos - r + u);
    }

    static void Cube(Vector3 pos, float half, float rotationDeg, Engine.Color c, Vector3 toLight)
    {
        var q = Quaternion.CreateFromYawPitchRoll(rotationDeg * MathUtil.Deg2Rad, rotationDeg * 0.7f * MathUtil.Deg2Rad, 0);
        var x = Vector3.Transform(Vector3.UnitX, q) * half;
        var y = Vector3.Transform(Vector3.UnitY, q) * half;
        var z = Vector3.Transform(Vector3.UnitZ, q) * half;
        Face(pos, x, y, z, c, toLight);
        Face(pos, -x, z, y, c, toLight);
        Face(pos, y, z, x, c, toLight);
        Face(pos, -y, x, z, c, toLight);
        Face(pos, z, x, y, c, toLight);
        Face(pos, -z, y, x, c, toLight);
    }

    static void Face(Vector3 p, Vector3 n, Vector3 u, Vector3 v, Engine.Color c, Vector3 toLight)
    {
        float shade = 1f;
        // Shade runs from 0.55 for faces edge-on or turned away to 1 for faces square to the
        // light, so a channel of 200 falls no lower than 110. toLight has to be a unit vector for
        // this range to hold.
        if (toLight != Vector3.Zero) shade = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(Vector3.Normalize(n), toLight));
        Rlgl.Color4ub((byte)(c.R8 * shade), (byte)(c.G8 * shade), (byte)(c.B8 * shade), c.A8);
        var o = p + n;
        V(o - u - v); V(o + u - v); V(o + u + v); V(o - u + v);
    }

    void DrawLines(World world, Camera camera)
    {
        world.CollectActive(_lines);
        if (_lines.Count == 0) return;
        var eye = camera.Transform.Position;
        foreach (var line in _lines)
        {
            if (line.Points.Count < 2 || line.Width <= 0 || !camera.SeesLayer(line.GameObject.Layer)) continue;
            float half = line.Width * 0.5f;
            // Each pair of neighbouring points gets its own quad, so five points make four quads.
            for (int i = 0; i < line.Points.Count - 1; i++)
            {
                var a = line.GetWorldPoint(i);
                var b = line.GetWorldPoint(i + 1);
                var dir = b - a;
                if (dir.LengthSquared() < 1e-10f) continue;
                // Perpendicular to both the segment and the line from its middle to the eye, so
                // the ribbon turns its flat side to the camera. Looking right along the segment
                // makes this nearly zero, and it is skipped because it cannot be normalised.
                var side = Vector3.Cross(dir, eye - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side) * half;
                var ca = line.ColorAt(i); var cb = line.ColorAt(i + 1);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                // Colours are set per corner, those of point i at one end and of point i + 1 at
                // the other, so the GPU blends along the segment.
                Rlgl.Color4ub(ca.R8, ca.G8, ca.B8, ca.A8); V(a - side); 
                Rlgl.Color4ub(cb.R8, cb.G8, cb.B8, cb.A8); V(b - side); V(b + side);
                Rlgl.Color4ub(ca.R8, ca.G8, ca.B8, ca.A8); V(a + side);
                Rlgl.End();
            }
        }
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    // ---- helpers ----

    static void SetVec3(Shader s, int loc, Vector3 v) => SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    /// <summary>
    /// Multiplies channel by channel: a half-grey tint on a pure red mesh gives (0.5, 0, 0). White
    /// leaves the other colour as it is.
    /// </summary>
    static Engine.Color Tinted(Engine.Color tint, Engine.Color c) => new(tint.R * c.R, tint.G * c.G, tint.B * c.B, tint.A * c.A);
    internal static RColor ToR(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
    static Vector3 ToV3(Engine.Color c) => new(c.R, c.G, c.B);
}
