using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// The lit shader's light beyond the sun and the sky: the sun's shadow map (<see cref="ShadowPass"/>), the outline
/// light of characters and the few point lights (muzzle flashes) of the frame. A frame: <see cref="Begin"/> before
/// the scene is gathered, the casters, <see cref="RenderShadows"/>, then <see cref="Apply"/> with the lit shader
/// on, <see cref="SetRim"/> per draw and <see cref="End"/>.
/// </summary>
internal sealed unsafe class SceneLighting : IDisposable
{
    const int ShadowUnit = 1;
    readonly Shader _lit;
    readonly ShadowPass _shadows = new();
    readonly int _locShadowMatrix, _locShadowOn, _locShadowStrength, _locShadowMap, _locRim, _locRimColor, _locOcclusion,
        _locPointCount, _locPointPos, _locPointColor;
    readonly List<PointLight> _points = new(PointLight.MaxDrawn);
    readonly Vector4[] _pointPos = new Vector4[PointLight.MaxDrawn];
    readonly Vector3[] _pointColor = new Vector3[PointLight.MaxDrawn];
    float _rim = -1;
    bool _bound;

    public SceneLighting(Shader lit)
    {
        _lit = lit;
        _locShadowMatrix = GetShaderLocation(lit, "shadowMatrix");
        _locShadowOn = GetShaderLocation(lit, "shadowOn");
        _locShadowStrength = GetShaderLocation(lit, "shadowStrength");
        _locShadowMap = GetShaderLocation(lit, "shadowMap");
        _locRim = GetShaderLocation(lit, "rim");
        _locRimColor = GetShaderLocation(lit, "rimColor");
        _locOcclusion = GetShaderLocation(lit, "occlusion");
        _locPointCount = GetShaderLocation(lit, "pointCount");
        _locPointPos = GetShaderLocation(lit, "pointPos");
        _locPointColor = GetShaderLocation(lit, "pointColor");
    }

    /// <summary>Draw calls of the shadow pass in the last frame.</summary>
    public int ShadowDrawCalls => _shadows.DrawCalls;

    public void Dispose() => _shadows.Dispose();

    /// <summary>Starts a frame; true when this frame's shadows are a map (casters are then wanted).</summary>
    public bool Begin(Camera camera, float aspect)
    {
        var c = RenderSettings.RimColor;
        SetShaderValue(_lit, _locRimColor, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locOcclusion, new Vector2(RenderSettings.Occlusion, MathF.Max(0.05f, RenderSettings.OcclusionHeight)), ShaderUniformDataType.Vec2);
        _rim = -1;
        var light = DirectionalLight.Main;
        if (RenderSettings.Shadows != ShadowMode.Map || !_shadows.Available || light == null || light.Intensity <= 0) return false;
        _shadows.Begin(camera, aspect, light.Direction);
        return true;
    }

    public void Onscreen(in RMesh mesh, int offset, int count) =>
        _shadows.AddOnscreen(mesh.VaoId, mesh.TriangleCount, mesh.Indices != null, mesh.VertexCount, offset, count);

    public void Offscreen(in RMesh mesh, in Matrix4x4 model, Vector3 centre, float radius) =>
        _shadows.AddOffscreen(mesh.VaoId, mesh.TriangleCount, mesh.Indices != null, mesh.VertexCount, model, centre, radius);

    /// <summary>Draws the shadow map; false when the driver could not.</summary>
    public bool RenderShadows(uint sceneInstances) => _shadows.Render(sceneInstances);

    /// <summary>Call with the lit shader on: this frame's shadow map (if drawn) and point lights.</summary>
    public void Apply(Vector3 eye, bool shadowMap)
    {
        float on = shadowMap ? 1f : 0f;
        Rlgl.SetUniform(_locShadowOn, &on, (int)ShaderUniformDataType.Float, 1);
        int unit = ShadowUnit;
        Rlgl.SetUniform(_locShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
        if (shadowMap)
        {
            // clip space -1..1 to the texture's 0..1
            var toTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
            Rlgl.SetUniformMatrix(_locShadowMatrix, Matrix4x4.Transpose(_shadows.Frustum.ViewProjection * toTexture));
            float strength = RenderSettings.ShadowStrength;
            Rlgl.SetUniform(_locShadowStrength, &strength, (int)ShaderUniformDataType.Float, 1);
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(_shadows.Texture);
            Rlgl.ActiveTextureSlot(0);
            _bound = true;
        }

        float reach = RenderSettings.FogEnabled ? RenderSettings.FogEnd : 200f;
        PointLight.Nearest(eye, reach, PointLight.MaxDrawn, _points);
        int n = _points.Count;
        for (int i = 0; i < n; i++)
        {
            var l = _points[i];
            var p = l.Transform.Position;
            _pointPos[i] = new Vector4(p, l.Range);
            _pointColor[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        Rlgl.SetUniform(_locPointCount, &n, (int)ShaderUniformDataType.Int, 1);
        if (n > 0)
        {
            fixed (Vector4* pp = _pointPos) Rlgl.SetUniform(_locPointPos, pp, (int)ShaderUniformDataType.Vec4, n);
            fixed (Vector3* pc = _pointColor) Rlgl.SetUniform(_locPointColor, pc, (int)ShaderUniformDataType.Vec3, n);
        }
    }

    /// <summary>The outline light of the next draw (only sent when it changes).</summary>
    public void SetRim(float rim)
    {
        if (rim == _rim) return;
        _rim = rim;
        Rlgl.SetUniform(_locRim, &rim, (int)ShaderUniformDataType.Float, 1);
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
