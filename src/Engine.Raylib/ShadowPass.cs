using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// The sun's shadow map: each frame the solid things near the camera are drawn from the sun into a depth
/// texture, which the lit shader compares against (with the hardware's 2x2 filtering, so edges are soft by a
/// texel). Things the camera does not see but that may cast into its view are handed in as well; they are drawn
/// from this pass's own instance buffer. Needs glTexParameteri for the comparison, taken from the GL library
/// raylib runs on; without it (or without a complete framebuffer) <see cref="Available"/> is false and the
/// scene keeps its blob shadows.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    const int GlTexture2D = 0x0DE1, GlCompareMode = 0x884C, GlCompareRefToTexture = 0x884E, GlCompareFunc = 0x884D,
        GlLequal = 0x0203, GlNone = 0, GlViewport = 0x0BA2, GlPolygonOffsetFill = 0x8037;

    readonly delegate* unmanaged<int, int, int, void> _texParameteri;
    readonly delegate* unmanaged<int, void> _drawBuffer, _readBuffer, _enable, _disable;
    readonly delegate* unmanaged<int, int*, void> _getIntegerv;
    readonly delegate* unmanaged<float, float, void> _polygonOffset;
    readonly Shader _depth;
    readonly int _locMvp;
    readonly uint _locInstance;
    uint _fbo, _texture;
    int _size;

    readonly List<(uint Vao, int Triangles, bool Indexed, int Vertices, int Offset, int Count)> _draws = new();
    readonly Dictionary<(uint, int, bool, int), List<Matrix4x4>> _offscreen = new();
    readonly List<(uint, int, bool, int)> _offscreenKeys = new();
    Matrix4x4[] _instances = new Matrix4x4[64];

    public ShadowFrustum Frustum { get; private set; }
    /// <summary>This machine can draw shadow maps (false for good once the driver refused the depth texture).</summary>
    public bool Available { get; private set; }
    public uint Texture => _texture;
    public int DrawCalls { get; private set; }

    public ShadowPass()
    {
        if (LoadGl() is not { } gl) return;
        _texParameteri = (delegate* unmanaged<int, int, int, void>)Export(gl, "glTexParameteri");
        _drawBuffer = (delegate* unmanaged<int, void>)Export(gl, "glDrawBuffer");
        _readBuffer = (delegate* unmanaged<int, void>)Export(gl, "glReadBuffer");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Export(gl, "glGetIntegerv");
        _polygonOffset = (delegate* unmanaged<float, float, void>)Export(gl, "glPolygonOffset");
        _enable = (delegate* unmanaged<int, void>)Export(gl, "glEnable");
        _disable = (delegate* unmanaged<int, void>)Export(gl, "glDisable");
        if (_texParameteri == null || _drawBuffer == null || _readBuffer == null || _getIntegerv == null
            || _polygonOffset == null || _enable == null || _disable == null) return;
        _depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _locMvp = GetShaderLocation(_depth, "mvp");
        _locInstance = (uint)GetShaderLocationAttrib(_depth, "instanceTransform");
        Available = _depth.Id != 0;
    }

    static IntPtr? LoadGl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var h)) return h;
        return null;
    }

    static void* Export(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? (void*)f : null;

    public void Dispose()
    {
        Release();
        if (_depth.Id != 0) UnloadShader(_depth);
    }

    void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _fbo = _texture = 0;
        _size = 0;
    }

    /// <summary>The current viewport (x, y, width, height) into four ints; zeros without GL.</summary>
    public void Viewport(int* into)
    {
        if (_getIntegerv != null) _getIntegerv(GlViewport, into);
        else into[0] = into[1] = into[2] = into[3] = 0;
    }

    /// <summary>Makes the depth texture of the given size; false if the driver will not draw into it.</summary>
    bool Ensure(int size)
    {
        if (_size == size && _fbo != 0) return true;
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        Rlgl.EnableFramebuffer(_fbo);
        _texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // depth only: no colour to write or read (attaching unbinds the framebuffer, and these settings are its own)
        Rlgl.EnableFramebuffer(_fbo);
        _drawBuffer(GlNone);
        _readBuffer(GlNone);
        bool complete = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) { Release(); return false; }
        Rlgl.TextureParameters(_texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(_texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.EnableTexture(_texture);
        _texParameteri(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
        _texParameteri(GlTexture2D, GlCompareFunc, GlLequal);
        Rlgl.DisableTexture();
        _size = size;
        return true;
    }

    /// <summary>Starts a frame: the box the map covers for this camera.</summary>
    public void Begin(Camera camera, float aspect, Vector3 lightDirection)
    {
        _draws.Clear();
        // meshes gone from the last frame (a merged group rebuilt, an object destroyed) leave the key list
        for (int i = _offscreenKeys.Count - 1; i >= 0; i--)
        {
            var list = _offscreen[_offscreenKeys[i]];
            if (list.Count == 0) { _offscreen.Remove(_offscreenKeys[i]); _offscreenKeys.RemoveAt(i); }
            else list.Clear();
        }
        Frustum = ShadowFrustum.Fit(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, aspect,
            camera.NearClip, RenderSettings.ShadowDistance, lightDirection, RenderSettings.ShadowMapSize);
    }

    /// <summary>Instances the camera draws too, already in the scene's instance buffer at <paramref name="offset"/>.</summary>
    public void AddOnscreen(uint vao, int triangles, bool indexed, int vertices, int offset, int count) =>
        _draws.Add((vao, triangles, indexed, vertices, offset, count));

    /// <summary>A caster out of the camera's sight; kept if it can reach the covered box.</summary>
    public void AddOffscreen(uint vao, int triangles, bool indexed, int vertices, in Matrix4x4 model, Vector3 centre, float radius)
    {
        if (!Frustum.Touches(centre, radius)) return;
        var key = (vao, triangles, indexed, vertices);
        if (!_offscreen.TryGetValue(key, out var list))
        {
            _offscreen[key] = list = new List<Matrix4x4>(4);
            _offscreenKeys.Add(key);
        }
        list.Add(model);
    }

    /// <summary>
    /// Draws the map. Call with no batch of raylib's pending, between the scene's instance buffer being filled
    /// and its use; leaves the framebuffer, viewport and face culling as it found them.
    /// </summary>
    public bool Render(uint sceneInstances)
    {
        DrawCalls = 0;
        if (!Available) return false;
        if (!Ensure(RenderSettings.ShadowMapSize))
        {
            Log.Warning($"No shadow map of {RenderSettings.ShadowMapSize} texels here: blob shadows instead.");
            Available = false;
            return false;
        }
        int* viewport = stackalloc int[4];
        _getIntegerv(GlViewport, viewport);
        uint previous = Rlgl.GetActiveFramebuffer();

        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // the faces towards the sun go into the map, pushed a little further off by their slope so a lit face does
        // not shade itself (back faces would let light leak under rocks and walls sunk into the ground)
        Rlgl.EnableBackfaceCulling();
        _enable(GlPolygonOffsetFill);
        _polygonOffset(1.5f, 4f);
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(Frustum.ViewProjection));
        if (sceneInstances != 0)
            foreach (var d in _draws) Draw(sceneInstances, d.Vao, d.Triangles, d.Indexed, d.Vertices, d.Offset, d.Count);
        DrawOffscreen();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        _disable(GlPolygonOffsetFill);

        if (previous != 0) Rlgl.EnableFramebuffer(previous);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
        return true;
    }

    void DrawOffscreen()
    {
        int total = 0;
        foreach (var key in _offscreenKeys) total += _offscreen[key].Count;
        if (total == 0) return;
        if (_instances.Length < total) Array.Resize(ref _instances, Math.Max(total, _instances.Length * 2));
        int at = 0;
        foreach (var key in _offscreenKeys)
        {
            var list = _offscreen[key];
            for (int i = 0; i < list.Count; i++) _instances[at++] = list[i];
        }
        uint buffer;
        fixed (Matrix4x4* p = _instances) buffer = Rlgl.LoadVertexBuffer(p, total * sizeof(Matrix4x4), true);
        at = 0;
        foreach (var key in _offscreenKeys)
        {
            int n = _offscreen[key].Count;
            if (n == 0) continue;
            Draw(buffer, key.Item1, key.Item2, key.Item3, key.Item4, at, n);
            at += n;
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.UnloadVertexBuffer(buffer);
    }

    void Draw(uint instances, uint vao, int triangles, bool indexed, int vertices, int offset, int count)
    {
        if (!Rlgl.EnableVertexArray(vao)) return;
        Rlgl.EnableVertexBuffer(instances);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(_locInstance + i);
            Rlgl.SetVertexAttribute(_locInstance + i, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), offset * sizeof(Matrix4x4) + (int)i * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(_locInstance + i, 1);
        }
        if (indexed) Rlgl.DrawVertexArrayElementsInstanced(0, triangles * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, vertices, count);
        DrawCalls++;
    }
}
