using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// The camera's full-screen effects. Effects that need the finished picture (colour draining, the wet lens)
/// send the scene through a render texture and one shader pass; a lens that only bends the picture is shaded
/// on the tiles its drops reach, over a plain copy. Vignette and flash alone are blended over the frame as
/// layers, with no extra copy.
/// </summary>
internal sealed unsafe class PostEffectRenderer : IDisposable
{
    sealed class LensTexture
    {
        public Texture2D Texture;
        public int Version;
        public LensDropTiles? Tiles;
    }

    // tiles of the drop map shaded on their own when the lens only bends the picture: at 1280x720 each is 20 px
    const int TileColumns = 64, TileRows = 36;
    // past this share of the picture one full pass is cheaper than a copy and the wet tiles
    const float TilesUpTo = 0.6f;
    readonly List<(int Row, int First, int Count)> _wetRuns = new();

    readonly Shader _shader;
    readonly int _locRes, _locTime, _locVignette, _locGray, _locFlash, _locFlashColor;
    readonly int _locLensAmount, _locLensDistortion, _locLensOverlay, _locLensColor, _locLensTextured, _locLensDrops, _locLensNormals;
    readonly List<PostEffect> _effects = new();
    /// <summary>
    /// Ids already warned about, so an unknown effect logs once and not on every frame.
    /// </summary>
    readonly HashSet<string> _unknown = new();
    // lens pictures are the host's own copies: the UI renderer keeps its textures on Sprite.HostHandle
    readonly Dictionary<Sprite, LensTexture> _lensTextures = new(ReferenceEqualityComparer.Instance);
    RenderTexture2D _target;
    bool _hasTarget, _capturing;

    public PostEffectRenderer()
    {
        // With no vertex source raylib uses its default vertex shader. The uniform locations stay
        // fixed for the life of the shader, so they are looked up once here.
        _shader = LoadShaderFromMemory(null!, Shaders.PostFragment);
        _locRes = GetShaderLocation(_shader, "resolution");
        _locTime = GetShaderLocation(_shader, "time");
        _locVignette = GetShaderLocation(_shader, "vignette");
        _locGray = GetShaderLocation(_shader, "gray");
        _locFlash = GetShaderLocation(_shader, "flash");
        _locFlashColor = GetShaderLocation(_shader, "flashColor");
        _locLensAmount = GetShaderLocation(_shader, "lensAmount");
        _locLensDistortion = GetShaderLocation(_shader, "lensDistortion");
        _locLensOverlay = GetShaderLocation(_shader, "lensOverlay");
        _locLensColor = GetShaderLocation(_shader, "lensColor");
        _locLensTextured = GetShaderLocation(_shader, "lensTextured");
        _locLensDrops = GetShaderLocation(_shader, "lensDrops");
        _locLensNormals = GetShaderLocation(_shader, "lensNormals");
    }

    /// <summary>
    /// Unloading needs the graphics context, so this has to run before the window closes. The flags
    /// keep it from freeing a target or mask that was never made.
    /// </summary>
    public void Dispose()
    {
        if (_hasTarget) UnloadRenderTexture(_target);
        if (_hasMasks) UnloadTexture(_vignetteMask);
        foreach (var t in _lensTextures.Values) UnloadTexture(t.Texture);
        _lensTextures.Clear();
        UnloadShader(_shader);
    }

    /// <summary>Call before the scene is drawn: redirects it into the render texture when an effect needs the picture.</summary>
    public void Begin(Camera camera, int width, int height)
    {
        _capturing = false;
        // With nothing collected the list is empty and the flag is false, so End draws nothing.
        if (!Collect(camera)) return;
        foreach (var e in _effects)
            if (e.ShaderId is PostEffect.Grayscale or PostEffect.BloodLens) _capturing = true;
        // One capturing effect is enough to send vignette and flash through the shader as well,
        // since End takes only one of its two routes.
        if (!_capturing) return;
        EnsureTarget(width, height);
        BeginTextureMode(_target);
    }

    /// <summary>Call after the scene is drawn: puts the effects on the screen.</summary>
    public void End(int width, int height)
    {
        if (_capturing)
        {
            EndTextureMode();
            Apply(width, height);
        }
        else if (_effects.Count > 0) DrawOverlays(Gather(), width, height);
        _capturing = false;
    }

    bool Collect(Camera camera)
    {
        _effects.Clear();
        var comps = camera.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Effects at zero strength are dropped here, so one that has faded out no longer costs
            // a render texture pass.
            if (comps[i] is not PostEffect e || !e.IsActiveAndEnabled || Strength(e) <= 0) continue;
            if (!PostEffect.IsBuiltIn(e.ShaderId))
            {
                if (_unknown.Add(e.ShaderId)) Log.Warning($"Unknown post effect '{e.ShaderId}' is ignored.");
                continue;
            }
            _effects.Add(e);
        }
        return _effects.Count > 0;
    }

    /// <summary>
    /// A blood lens is limited by both its intensity and its lens amount: 0.8 and 0.3 give 0.3. An
    /// amount that is not set falls back to the intensity.
    /// </summary>
    static float Strength(PostEffect e) =>
        e.ShaderId == PostEffect.BloodLens ? MathF.Min(e.Intensity, e.GetFloat(PostEffect.LensAmount, e.Intensity)) : e.Intensity;

    void EnsureTarget(int width, int height)
    {
        // The target is kept until the size changes; the old one is freed before its handle is
        // overwritten.
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(width, height);
        // drawn 1:1 onto the screen: point sampling is exact there and cheaper for the software renderer
        SetTextureFilter(_target.Texture, TextureFilter.Point);
        // refraction near the border samples just outside the picture
        SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _hasTarget = true;
    }

    struct Values
    {
        public float Vignette, Gray, Flash;
        public Vector3 FlashColor;
        public float Lens, LensDistortion, LensOverlay;
        public Vector3 LensColor;
        public Sprite? Drops, Normals;
    }

    /// <summary>
    /// Merges the effects into one set of values. Equal kinds do not add up, the strongest counts:
    /// vignettes of 0.4 and 0.6 give 0.6.
    /// </summary>
    Values Gather()
    {
        var v = new Values { FlashColor = Vector3.One, LensColor = new(0.55f, 0.02f, 0.02f), LensDistortion = 1f, LensOverlay = 1f };
        foreach (var e in _effects)
        {
            float k = Strength(e);
            switch (e.ShaderId)
            {
                case PostEffect.Vignette: v.Vignette = MathF.Max(v.Vignette, k); break;
                case PostEffect.Grayscale: v.Gray = MathF.Max(v.Gray, k); break;
                case PostEffect.Flash:
                    v.Flash = MathF.Max(v.Flash, k);
                    v.FlashColor = ToV3(e.GetColor("color", Engine.Color.White));
                    break;
                case PostEffect.BloodLens:
                    // Colour, distortion, overlay and textures are taken together from the winning
                    // lens, so two lenses are not mixed. On a tie the later component wins.
                    if (k < v.Lens) break; // the wettest lens wins
                    v.Lens = k;
                    v.LensColor = ToV3(e.GetColor("color", new Engine.Color(0.55f, 0.02f, 0.02f)));
                    v.LensDistortion = e.GetFloat(PostEffect.LensDistortion, 1f);
                    v.LensOverlay = Math.Clamp(e.GetFloat(PostEffect.LensOverlay, 1f), 0f, 1f);
                    v.Drops = e.GetTexture(PostEffect.LensDrops);
                    v.Normals = e.GetTexture(PostEffect.LensNormals);
                    break;
            }
        }
        return v;
    }

    void Apply(int width, int height)
    {
        var v = Gather();
        bool textured = v.Drops != null && v.Normals != null;
        var tiles = textured ? DropTiles(v.Drops!) : null;
        // drops that only bend the picture change it nowhere else: copy the picture, then shade just the wet tiles;
        // colour draining and a stain's rim reach every pixel and need the full pass
        int wet = tiles != null && v.Gray <= 0 && v.Lens * v.LensOverlay <= 0 ? tiles.WetRuns(Math.Clamp(v.Lens, 0f, 1f), _wetRuns) : -1;
        bool onDrops = wet >= 0 && wet <= TilesUpTo * tiles!.Columns * tiles.Rows;
        SetUniforms(v, width, height, textured);
        if (onDrops)
        {
            CopyToScreen(width, height);
            // vignette and flash go over the copy as layers, the way they do when nothing captures the picture; the
            // wet tiles are then shaded whole over them, their own vignette and flash included (a drop's glint
            // brighter than white still shows through a dark vignette)
            DrawOverlays(v, width, height);
            if (wet > 0) ShadeTiles(v, tiles!, width, height);
            return;
        }
        BeginShaderMode(_shader);
        // extra samplers are bound for the next batch only, so after the shader switch has flushed the last one
        if (textured) BindLensTextures(v);
        // render textures are stored upside down
        DrawTextureRec(_target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RColor.White);
        EndShaderMode();
    }

    LensDropTiles DropTiles(Sprite drops)
    {
        var t = TextureOf(drops);
        return t.Tiles ??= new LensDropTiles(drops, TileColumns, TileRows);
    }

    void SetUniforms(in Values v, int width, int height, bool textured)
    {
        SetShaderValue(_shader, _locRes, new Vector2(width, height), ShaderUniformDataType.Vec2);
        SetShaderValue(_shader, _locTime, Time.UnscaledTime, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _locVignette, v.Vignette, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _locGray, v.Gray, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _locFlash, v.Flash, ShaderUniformDataType.Float);
        SetVec3(_locFlashColor, v.FlashColor);
        SetShaderValue(_shader, _locLensAmount, Math.Clamp(v.Lens, 0f, 1f), ShaderUniformDataType.Float);
        SetShaderValue(_shader, _locLensDistortion, v.LensDistortion, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _locLensOverlay, v.LensOverlay, ShaderUniformDataType.Float);
        SetVec3(_locLensColor, v.LensColor);
        SetShaderValue(_shader, _locLensTextured, textured ? 1f : 0f, ShaderUniformDataType.Float);
    }

    void BindLensTextures(in Values v)
    {
        SetShaderValueTexture(_shader, _locLensDrops, TextureOf(v.Drops!).Texture);
        SetShaderValueTexture(_shader, _locLensNormals, TextureOf(v.Normals!).Texture);
    }

    /// <summary>
    /// The captured picture onto the screen as it is, drawn with no blending. Drawn, not blitted: the software
    /// renderer copies a blit on this thread once the picture is finished, so the frame would wait for it here.
    /// </summary>
    void CopyToScreen(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTextureRec(_target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The lens shader over the wet tiles only, reading the captured picture where the full pass would.</summary>
    void ShadeTiles(in Values v, LensDropTiles tiles, int width, int height)
    {
        BeginShaderMode(_shader);
        BindLensTextures(v);
        Rlgl.SetTexture(_target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        foreach (var (row, first, count) in _wetRuns)
        {
            float x0 = (float)first / tiles.Columns, x1 = (float)(first + count) / tiles.Columns;
            float y0 = (float)row / tiles.Rows, y1 = (float)(row + 1) / tiles.Rows;
            // screen rows run top-down, the captured picture's bottom-up; corners in the order raylib draws a texture
            Rlgl.TexCoord2f(x0, 1 - y0); Rlgl.Vertex2f(x0 * width, y0 * height);
            Rlgl.TexCoord2f(x0, 1 - y1); Rlgl.Vertex2f(x0 * width, y1 * height);
            Rlgl.TexCoord2f(x1, 1 - y1); Rlgl.Vertex2f(x1 * width, y1 * height);
            Rlgl.TexCoord2f(x1, 1 - y0); Rlgl.Vertex2f(x1 * width, y0 * height);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndShaderMode();
    }

    LensTexture TextureOf(Sprite sprite)
    {
        if (_lensTextures.TryGetValue(sprite, out var t))
        {
            if (t.Version == sprite.Version) return t;
            UnloadTexture(t.Texture);
        }
        Texture2D tex;
        fixed (byte* p = sprite.Pixels)
            tex = LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return _lensTextures[sprite] = new LensTexture
        {
            Texture = tex, Version = sprite.Version,
        };
    }

    // ---- blended layers ----

    void DrawOverlays(in Values v, int width, int height)
    {
        EnsureMasks();
        var dest = new Rectangle(0, 0, width, height);
        var src = new Rectangle(0, 0, MaskW, MaskH);
        if (v.Vignette > 0)
            DrawTexturePro(_vignetteMask, src, dest, Vector2.Zero, 0, new RColor((byte)0, (byte)0, (byte)0, (byte)(Math.Clamp(v.Vignette, 0, 1) * 191)));
        if (v.Flash > 0)
        {
            var c = v.FlashColor;
            DrawRectangle(0, 0, width, height, new RColor((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(Math.Clamp(v.Flash, 0, 1) * 255)));
        }
    }

    /// <summary>
    /// The mask is stretched over the screen with bilinear filtering, so a small one is enough for
    /// a smooth gradient.
    /// </summary>
    const int MaskW = 320, MaskH = 180;
    Texture2D _vignetteMask;
    bool _hasMasks;

    void EnsureMasks()
    {
        // The mask does not depend on the window size, so it is built once and survives resizing.
        if (_hasMasks) return;
        _vignetteMask = MaskTexture(static r => Smooth(0.45f, 1.05f, r));
        _hasMasks = true;
    }

    /// <summary>
    /// Smoothstep: 0 up to e0, 1 from e1 on, with a soft start and end. Between 0.45 and 1.05, an x
    /// of 0.75 gives t = 0.5 and a result of 0.5.
    /// </summary>
    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    static Texture2D MaskTexture(Func<float, float> alpha)
    {
        var px = new byte[MaskW * MaskH * 4];
        for (int y = 0; y < MaskH; y++)
            for (int x = 0; x < MaskW; x++)
            {
                // Distance from the centre in picture heights, taken at pixel centres. The middle
                // of the top edge is near 0.5 and a corner near 1.02, so the vignette's alpha runs
                // from about 2 percent there to about 99 percent in the corner.
                float cx = ((x + 0.5f) / MaskW - 0.5f) * (16f / 9f), cy = (y + 0.5f) / MaskH - 0.5f;
                float r = MathF.Sqrt(cx * cx + cy * cy);
                int i = (y * MaskW + x) * 4;
                // White in each pixel leaves the colour to the tint at draw time; only alpha
                // carries the shape.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(alpha(r), 0f, 1f) * 255);
            }
        Texture2D tex;
        fixed (byte* p = px)
            tex = LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = MaskW, Height = MaskH, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    void SetVec3(int loc, Vector3 v) => SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    /// <summary>
    /// Alpha is dropped, so a colour's own transparency has no effect; strength comes from the
    /// effect's values.
    /// </summary>
    static Vector3 ToV3(Engine.Color c) => new(c.R, c.G, c.B);
}
