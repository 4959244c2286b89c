using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Bulwark.Engine.Raylib;

/// <summary>One build of the lit shader and the places of its inputs.</summary>
internal sealed unsafe class LitProgram
{
    public readonly Shader Shader;
    public readonly int Mvp, ColDiffuse, Unlit, LightDir, LightColor, AmbientSky, AmbientGround, ViewPos, FogColor, FogRange,
        Rim, RimColor, Occlusion, PointCount, PointPos, PointColor, InvMvp, Viewport, ShadowMatrix, ShadowOn, ShadowStrength, ShadowMap, ShadowOffset;
    /// <summary>First of the four attribute places of the instance matrix (fixed in the source).</summary>
    public readonly uint Instance;

    public LitProgram(string vertex, string fragment)
    {
        Shader = LoadShaderFromMemory(vertex, fragment);
        int Loc(string name) => GetShaderLocation(Shader, name);
        // instanced drawing takes the model matrix from this vertex attribute
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        Instance = (uint)Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Mvp = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        ColDiffuse = Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        Unlit = Loc("unlit");
        LightDir = Loc("lightDir"); LightColor = Loc("lightColor");
        AmbientSky = Loc("ambientSky"); AmbientGround = Loc("ambientGround");
        ViewPos = Loc("viewPos"); FogColor = Loc("fogColor"); FogRange = Loc("fogRange");
        Rim = Loc("rim"); RimColor = Loc("rimColor"); Occlusion = Loc("occlusion");
        PointCount = Loc("pointCount"); PointPos = Loc("pointPos"); PointColor = Loc("pointColor");
        InvMvp = Loc("invMvp"); Viewport = Loc("viewport");
        ShadowMatrix = Loc("shadowMatrix"); ShadowOn = Loc("shadowOn"); ShadowStrength = Loc("shadowStrength"); ShadowMap = Loc("shadowMap");
        ShadowOffset = Loc("shadowOffset");
    }
}

/// <summary>
/// The lit shader's light beyond the sun and the sky: the sun's shadow map (<see cref="ShadowPass"/>), the outline
/// light of characters and the few point lights (muzzle flashes) of the frame. A frame: <see cref="Begin"/> before
/// the scene is gathered, the casters, <see cref="RenderShadows"/>, then <see cref="Apply"/> with the lit shader
/// on, <see cref="SetRim"/> per draw and <see cref="End"/>. The shader comes in four builds, with and without
/// the map and the point lights: a frame with neither carries one colour per facet to the pixels, as cheap as
/// plain flat shading.
/// </summary>
internal sealed unsafe class SceneLighting : IDisposable
{
    const int ShadowUnit = 1;
    readonly ShadowPass _shadows = new();
    readonly List<PointLight> _points = new(PointLight.MaxDrawn);
    readonly Vector4[] _pointPos = new Vector4[PointLight.MaxDrawn];
    readonly Vector3[] _pointColor = new Vector3[PointLight.MaxDrawn];
    LitProgram _lit;
    float _rim = -1;
    bool _bound;

    // by shadow map (bit 1) and point lights (bit 0)
    readonly LitProgram[] _builds = new LitProgram[4];

    public SceneLighting()
    {
        for (int i = 0; i < _builds.Length; i++)
        {
            var defines = new List<string>();
            if ((i & 2) != 0) defines.Add("SHADOW_MAP");
            if ((i & 1) != 0) defines.Add("POINT_LIGHTS");
            _builds[i] = new LitProgram(Shaders.With(Shaders.LitVertex, [.. defines]), Shaders.With(Shaders.LitFragment, [.. defines]));
        }
        _lit = Plain;
    }

    /// <summary>The build for a frame with neither shadow map nor point lights.</summary>
    public LitProgram Plain => _builds[0];

    /// <summary>Draw calls of the shadow pass in the last frame.</summary>
    public int ShadowDrawCalls => _shadows.DrawCalls;

    public void Dispose()
    {
        _shadows.Dispose();
        foreach (var b in _builds) UnloadShader(b.Shader);
    }

    /// <summary>
    /// Starts a frame: the build of the lit shader to draw it with, and whether its shadows are a map (casters
    /// are then wanted).
    /// </summary>
    public LitProgram Begin(Camera camera, float aspect, out bool shadowMap)
    {
        var light = DirectionalLight.Main;
        shadowMap = RenderSettings.Shadows == ShadowMode.Map && _shadows.Available && light != null && light.Intensity > 0;
        float reach = MathF.Min(PointLight.DrawnWithin, RenderSettings.FogEnabled ? RenderSettings.FogEnd : PointLight.DrawnWithin);
        PointLight.Nearest(camera.Transform.Position, reach, PointLight.MaxDrawn, _points);
        _lit = _builds[(shadowMap ? 2 : 0) | (_points.Count > 0 ? 1 : 0)];
        var c = RenderSettings.RimColor;
        SetShaderValue(_lit.Shader, _lit.RimColor, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Shader, _lit.Occlusion, new Vector2(RenderSettings.Occlusion, MathF.Max(0.05f, RenderSettings.OcclusionHeight)), ShaderUniformDataType.Vec2);
        _rim = -1;
        if (shadowMap) _shadows.Begin(camera, aspect, light!.Direction);
        return _lit;
    }

    public void Onscreen(in RMesh mesh, int offset, int count) =>
        _shadows.AddOnscreen(mesh.VaoId, mesh.TriangleCount, mesh.Indices != null, mesh.VertexCount, offset, count);

    public void Offscreen(in RMesh mesh, in Matrix4x4 model, Vector3 centre, float radius) =>
        _shadows.AddOffscreen(mesh.VaoId, mesh.TriangleCount, mesh.Indices != null, mesh.VertexCount, model, centre, radius);

    /// <summary>Draws the shadow map; false when the driver could not.</summary>
    public bool RenderShadows(uint sceneInstances) => _shadows.Render(sceneInstances);

    /// <summary>
    /// Call with the lit shader on: this frame's shadow map (if drawn) and point lights; <paramref name="mvp"/> is
    /// the matrix the shader was given, the pixels find their place in the world through its inverse.
    /// </summary>
    public void Apply(bool shadowMap, Matrix4x4 mvp)
    {
        if (_lit.ShadowOn >= 0)
        {
            // the map may have failed to draw: the same build then shows no shadows
            float on = shadowMap ? 1f : 0f;
            Rlgl.SetUniform(_lit.ShadowOn, &on, (int)ShaderUniformDataType.Float, 1);
            int unit = ShadowUnit;
            Rlgl.SetUniform(_lit.ShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        if (shadowMap)
        {
            // clip space -1..1 to the texture's 0..1
            var toTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
            Rlgl.SetUniformMatrix(_lit.ShadowMatrix, Matrix4x4.Transpose(_shadows.Frustum.ViewProjection * toTexture));
            float strength = RenderSettings.ShadowStrength;
            Rlgl.SetUniform(_lit.ShadowStrength, &strength, (int)ShaderUniformDataType.Float, 1);
            // two texels: past the four looks' reach on the steepest facet
            var f = _shadows.Frustum;
            float offset = 2f * (f.Max.X - f.Min.X) / RenderSettings.ShadowMapSize;
            Rlgl.SetUniform(_lit.ShadowOffset, &offset, (int)ShaderUniformDataType.Float, 1);
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(_shadows.Texture);
            Rlgl.ActiveTextureSlot(0);
            _bound = true;
        }

        int n = _points.Count;
        if (_lit.PointCount < 0) return;
        int* vp = stackalloc int[4];
        _shadows.Viewport(vp);
        // the pixels find their place through the viewport: without it there are no pools of light
        if (vp[2] <= 0 || vp[3] <= 0) n = 0;
        for (int i = 0; i < n; i++)
        {
            var l = _points[i];
            var p = l.Transform.Position;
            _pointPos[i] = new Vector4(p, l.Range);
            _pointColor[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        Rlgl.SetUniform(_lit.PointCount, &n, (int)ShaderUniformDataType.Int, 1);
        if (n == 0) return;
        Rlgl.SetUniformMatrix(_lit.InvMvp, Raymath.MatrixInvert(mvp));
        var viewport = new Vector4(vp[0], vp[1], vp[2], vp[3]);
        Rlgl.SetUniform(_lit.Viewport, &viewport, (int)ShaderUniformDataType.Vec4, 1);
        fixed (Vector4* pp = _pointPos) Rlgl.SetUniform(_lit.PointPos, pp, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector3* pc = _pointColor) Rlgl.SetUniform(_lit.PointColor, pc, (int)ShaderUniformDataType.Vec3, n);
    }

    /// <summary>The outline light of the next draw (only sent when it changes).</summary>
    public void SetRim(float rim)
    {
        if (rim == _rim) return;
        _rim = rim;
        Rlgl.SetUniform(_lit.Rim, &rim, (int)ShaderUniformDataType.Float, 1);
    }

    public void End()
    {
        if (!_bound) return;
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        _bound = false;
    }
}
