/*
 * Paints the UI tree over the scene, redrawing as little as it can. Draw, the entry point for a
 * frame, rebuilds the tree, hashes its nodes and counts how many leading nodes match the frame
 * before. Keep renders that unchanged run into a texture, which later frames put down in one call,
 * while DrawNodes sends the remaining nodes to DrawImage and DrawText. Sprite textures hang on
 * each sprite's HostHandle and are refreshed when its version changes; wrapped text is cached per
 * Text component and swept now and then. Construction, drawing and disposal all need raylib's
 * window and GL context to be alive.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Draws every active canvas by sort order: images as sprites or rounded panels (with fill amounts and group
/// alpha), texts with a TrueType font (word-wrapped to their rectangle), buttons darkened while pressed.
/// Layout is in reference pixels, scaled by window height / 720.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    /// <summary>
    /// One typeface rasterised at two heights. Owned is true only for fonts loaded here; raylib's
    /// built-in font belongs to raylib, so Dispose must leave it alone.
    /// </summary>
    sealed class FontSet
    {
        public Font Small, Large;
        public bool Owned;
    }

    /// <summary>
    /// The wrapped lines of one Text, as zero-terminated UTF-8 with their pixel widths at the same
    /// index. They hold for the Value, Size, Bold and Width stored beside them, which Layout
    /// compares before reusing them.
    /// </summary>
    sealed class TextLayout
    {
        public string Value = "";
        public float Size, Width;
        public bool Bold;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
        public long LastUsed;
    }

    /// <summary>
    /// The GPU copy of a sprite's pixels. Sprite.HostHandle finds it again, and _textures lists it
    /// so that Dispose can unload it.
    /// </summary>
    sealed class SpriteTexture
    {
        public Texture2D Texture;
        public int Version;
        /// <summary>The non-empty parts, when they are clearly less than the whole picture.</summary>
        public List<SpriteCover.Rect>? Cover;
        /// <summary>
        /// Counts uploads into the same texture; from the fourth on, TextureOf stops computing
        /// Cover.
        /// </summary>
        public int Updates;
    }

    /// <summary>
    /// Pixel heights of the two glyph atlases. DrawText takes the small one up to 32 * 1.1 = 35.2
    /// pixels, the large one above that.
    /// </summary>
    const int SmallAtlas = 32, LargeAtlas = 80;
    readonly FontSet _regular, _bold;
    readonly UITree _tree = new();
    readonly Dictionary<Text, TextLayout> _layouts = new();
    /// <summary>
    /// Scratch list for DropStaleLayouts: keys are gathered here first and removed once the walk
    /// over _layouts has ended.
    /// </summary>
    readonly List<Text> _stale = new();
    readonly List<SpriteTexture> _textures = new();
    long _frame;

    /// <summary>Pictures held as textures and their pixels' size.</summary>
    public (int Count, long Bytes) TextureUse
    {
        get
        {
            long bytes = 0;
            // Four bytes per RGBA pixel; widening to long before multiplying keeps big textures
            // from overflowing int.
            foreach (var t in _textures) bytes += (long)t.Texture.Width * t.Texture.Height * 4;
            return (_textures.Count, bytes);
        }
    }

    public UIRenderer()
    {
        const string dir = "/usr/share/fonts/truetype/dejavu";
        _regular = LoadFonts(Path.Combine(dir, "DejaVuSans.ttf"));
        _bold = LoadFonts(Path.Combine(dir, "DejaVuSans-Bold.ttf"));
    }

    public bool HasTrueTypeFont => _regular.Owned;

    static FontSet LoadFonts(string path)
    {
        // Without the file both sizes fall back to raylib's built-in font and Owned stays false,
        // which also changes the letter spacing in DrawText.
        if (!File.Exists(path)) return new FontSet { Small = GetFontDefault(), Large = GetFontDefault() };
        int[] cps = Codepoints();
        var set = new FontSet { Small = LoadFontEx(path, SmallAtlas, cps, cps.Length), Large = LoadFontEx(path, LargeAtlas, cps, cps.Length), Owned = true };
        foreach (var f in new[] { set.Small, set.Large })
        {
            // GenTextureMipmaps writes the level count into the struct it is given, so this same
            // copy has to go to SetTextureFilter, which picks a mipmapped filter only when that
            // count is above one.
            var tex = f.Texture;
            GenTextureMipmaps(&tex);
            // one mip level per pixel: half the texel reads of trilinear, and the text looks the same
            SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        return set;
    }

    /// <summary>
    /// The characters baked into the atlases: printable ASCII, Latin-1 from 160 up, and a handful
    /// of punctuation marks, arrows and symbols. A character not listed has no glyph of its own, so
    /// a new symbol in UI text must be added here.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192,
            0x2193, 0x2212, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x2665, 0x221E, 0x2318 });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var set in new[] { _regular, _bold })
            if (set.Owned) { UnloadFont(set.Small); UnloadFont(set.Large); }
        foreach (var t in _textures) UnloadTexture(t.Texture);
        _textures.Clear();
        // The shader is loaded together with the first pair of render textures, so one flag covers
        // all three.
        if (_hasCache) { UnloadRenderTexture(_cache); UnloadRenderTexture(_straight); UnloadShader(_unpremultiply); }
        _hasCache = false;
    }

    // The UI drawn in order up to the first thing that changed lately is kept as a picture (colours
    // premultiplied by their alpha) and put over the scene in one call; the rest is drawn on top as usual.
    RenderTexture2D _cache, _straight;
    Shader _unpremultiply;
    /// <summary>
    /// Tells that the render textures and shader exist; whether they hold a usable picture is told
    /// by _cached.
    /// </summary>
    bool _hasCache;
    /// <summary>Nodes in the kept picture (0: none).</summary>
    int _cached;
    /// <summary>
    /// _screen is a hash of scale and window size for the kept picture; _growFrames counts
    /// consecutive frames in which the still run was longer than that picture.
    /// </summary>
    int _screen, _growFrames;
    /// <summary>
    /// Two lists swapped each frame, so last frame's hashes stay readable while the new ones are
    /// written without allocating.
    /// </summary>
    List<int> _hashes = new(), _lastHashes = new();
    const int MinCachedNodes = 4, GrowAfterFrames = 30;
    /// <summary>
    /// Divides colour by alpha, so premultiplied 0.4 at alpha 0.5 becomes 0.8 again. Alpha 0 is
    /// answered with clear black to avoid dividing by zero.
    /// </summary>
    const string Unpremultiply = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main() {
    vec4 p = texture(texture0, fragTexCoord);
    finalColor = p.a > 0.0 ? vec4(p.rgb / p.a, p.a) : vec4(0.0);
}";

    /// <summary>Frames the UI was drawn partly or wholly from the kept picture (for the stats).</summary>
    public long CachedFrames { get; private set; }

    public void Draw(float scale)
    {
        _frame++;
        // The tree comes first: hashes, the kept count and DrawNodes all address nodes by their
        // index in it.
        _tree.Build();
        int w = GetRenderWidth(), h = GetRenderHeight();
        int screen = HashCode.Combine(scale, w, h);
        (_lastHashes, _hashes) = (_hashes, _lastHashes);
        HashNodes();
        int n = _hashes.Count, same = 0;
        // Counting stops at the first difference, even if later nodes are unchanged, because they
        // may lie on top of the changed one. Hashes A B C D E F against A B C D X F give 4. A new
        // scale or window size leaves it at 0.
        if (screen == _screen)
            while (same < n && same < _lastHashes.Count && _hashes[same] == _lastHashes[same]) same++;
        _screen = screen;
        // A change inside the kept run makes the picture useless. With 10 nodes kept and 6 still
        // the same, it is dropped here and rebuilt below with 6 in the same frame; a node that
        // goes on blinking then lies outside it.
        if (same < _cached) _cached = 0;
        // a longer still part is taken in once it has stayed so for a while, so a blinking node does not make
        // the picture be drawn again and again
        _growFrames = _cached > 0 && same > _cached ? _growFrames + 1 : 0;
        // The first picture is made at once, a longer one only after the wait: with 6 kept and 9
        // still, it is redrawn on the 30th such frame in a row.
        if (same >= MinCachedNodes && (_cached == 0 || _growFrames >= GrowAfterFrames))
        {
            Keep(scale, same, w, h);
            _growFrames = 0;
        }
        int from = 0;
        if (_cached > 0)
        {
            // blended like any other picture: changing the blend mode here would make the software renderer wait
            // for the scene before the rest of the UI could be handed over. Render textures are stored upside down.
            DrawTextureRec(_straight.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RColor.White);
            CachedFrames++;
            from = _cached;
        }
        // Starts where the kept picture ends, so the drawing order is the same as without it.
        DrawNodes(scale, from, n);
        if (_frame % 600 == 0) DropStaleLayouts();
    }

    void Keep(float scale, int count, int w, int h)
    {
        // Both textures match the render size pixel for pixel, so a resize replaces them; the
        // shader does not depend on size and is loaded just once.
        if (!_hasCache || _cache.Texture.Width != w || _cache.Texture.Height != h)
        {
            if (_hasCache) { UnloadRenderTexture(_cache); UnloadRenderTexture(_straight); }
            else _unpremultiply = LoadShaderFromMemory(null!, Unpremultiply);
            _cache = LoadRenderTexture(w, h);
            _straight = LoadRenderTexture(w, h);
            SetTextureFilter(_cache.Texture, TextureFilter.Point);
            SetTextureFilter(_straight.Texture, TextureFilter.Point);
            _hasCache = true;
        }
        // Sends what is already queued to the current target before the target changes.
        // EndTextureMode returns to the window's framebuffer, so Draw has to be called with the
        // window as target.
        Rlgl.DrawRenderBatchActive();
        BeginTextureMode(_cache);
        // Cleared to alpha 0, so pixels no node touches let the scene through.
        ClearBackground(new RColor(0, 0, 0, 0));
        // colour blended as usual, alpha gathered as coverage: the texture holds premultiplied colour
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        // raylib applies custom factors when the mode is switched, so they are set beforehand.
        // Colour 0.8 at alpha 0.5 over the clear texture stores 0.8 * 0.5 = 0.4 and alpha 0.5;
        // ordinary blending would square the alpha to 0.25.
        BeginBlendMode(BlendMode.CustomSeparate);
        DrawNodes(scale, 0, count);
        EndBlendMode();
        EndTextureMode();
        // back to plain colour and alpha, copied as they are (an error of at most half a step once blended)
        BeginTextureMode(_straight);
        // ONE and ZERO write the shader's output as it is; normal blending would multiply by alpha
        // once more.
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.Custom);
        BeginShaderMode(_unpremultiply);
        // The negative height turns the bottom-up render texture upright. The result is itself
        // stored bottom-up, hence the same flip in Draw.
        DrawTextureRec(_cache.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RColor.White);
        EndShaderMode();
        EndBlendMode();
        EndTextureMode();
        _cached = count;
    }

    /// <summary>A hash per node of everything drawn for it: equal hashes from one frame to the next, equal pictures.</summary>
    void HashNodes()
    {
        _hashes.Clear();
        var nodes = _tree.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            // An invisible node still takes a slot, so hash and node indices stay aligned. The
            // threshold must match the one in DrawNodes; changes to a hidden node then do not
            // disturb the picture.
            if (node.Alpha <= 0.002f) { _hashes.Add(0); continue; }
            var h = new HashCode();
            // A newly drawn property has to be added to these hashes too, or the kept picture goes
            // on showing its old value. Interactable is here because it dims button images.
            h.Add(node.Object); h.Add(node.Rect); h.Add(node.Alpha); h.Add(node.Scale); h.Add(node.Interactable);
            var comps = node.Object.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.IsDestroyed || !c.Enabled) continue;
                switch (c)
                {
                    case Image img:
                        h.Add(img.Color); h.Add(img.FillMethod); h.Add(img.FillAmount); h.Add(img.CornerRadius);
                        h.Add(img.PreserveAspect); h.Add(img.Outline); h.Add(img.OutlineWidth);
                        // The version catches pixels repainted inside the same Sprite object,
                        // which the reference alone would miss.
                        h.Add(img.Sprite); h.Add(img.Sprite?.Version);
                        break;
                    case Text txt:
                        h.Add(txt.Value); h.Add(txt.FontSize); h.Add(txt.Color); h.Add(txt.Align); h.Add(txt.Bold);
                        h.Add(txt.VerticalAlign); h.Add(txt.Shadow);
                        break;
                    case Button b:
                        h.Add(b.IsPressed); h.Add(b.Interactable); h.Add(b.PressedShade);
                        break;
                }
            }
            _hashes.Add(h.ToHashCode());
        }
    }

    /// <summary>
    /// Draws nodes from `from` up to but not including `to`, for the window and for Keep alike.
    /// Components go in list order, so a Text after an Image on the same object lands on top of it.
    /// </summary>
    void DrawNodes(float scale, int from, int to)
    {
        var nodes = _tree.Nodes;
        for (int i = from; i < to; i++)
        {
            var node = nodes[i];
            if (node.Alpha <= 0.002f) continue;
            var comps = node.Object.Components;
            Button? button = null;
            // Looked up before drawing, since the Button may stand after the Image it shades. The
            // first one not destroyed counts.
            for (int k = 0; k < comps.Count; k++) if (comps[k] is Button b && !b.IsDestroyed) { button = b; break; }
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is Image img) DrawImage(img, node, scale, button);
                else if (c is Text txt) DrawText(txt, node, scale);
            }
        }
    }

    // ---- images ----

    void DrawImage(Image img, in UINode node, float scale, Button? button)
    {
        var color = img.Color;
        if (button != null)
        {
            // Pressed takes precedence over disabled. Either the button or its node being
            // non-interactable is enough to dim the image to 60% colour and 85% alpha.
            if (button.IsPressed) color = color.Scaled(button.PressedShade);
            else if (!button.Interactable || !node.Interactable) color = new Engine.Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, color.A * 0.85f);
        }
        color = color.WithAlpha(color.A * node.Alpha);
        if (color.A <= 0.002f) return;
        var r = new Rectangle(node.Rect.X * scale, node.Rect.Y * scale, node.Rect.W * scale, node.Rect.H * scale);
        if (r.Width <= 0 || r.Height <= 0) return;
        float fill = MathUtil.Clamp01(img.FillAmount);
        // FillAmount matters only with a fill method; an image without one is drawn whole even at
        // 0.
        if (img.FillMethod != ImageFill.None && fill <= 0) return;
        var rc = SceneRenderer.ToR(color);

        if (img.Sprite != null)
        {
            // Must come before CoverOf, which reads the entry this call creates or refreshes.
            var tex = TextureOf(img.Sprite);
            // Fitted before filling, so the fill cuts the picture as shown and not the empty
            // margins.
            if (img.PreserveAspect) r = Fit(r, img.Sprite.Width, img.Sprite.Height);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            switch (img.FillMethod)
            {
                case ImageFill.Horizontal:
                    // Source and target shrink by the same share, so the picture is uncovered
                    // instead of squeezed.
                    src.Width *= fill; r.Width *= fill;
                    break;
                case ImageFill.Vertical:
                    // Fills from the bottom up: a 100-pixel source at 0.25 starts at Y 75 with
                    // height 25. Y is moved first because it needs the full height.
                    src.Y += src.Height * (1 - fill); src.Height *= fill;
                    r.Y += r.Height * (1 - fill); r.Height *= fill;
                    break;
                case ImageFill.Radial:
                    if (fill < 0.999f) { Radial(r, fill, rc, tex.Id); return; }
                    break;
            }
            if (img.FillMethod == ImageFill.None && CoverOf(img.Sprite) is { } cover)
            {
                // only the parts that are not see-through: full-screen overlays are mostly empty
                float kx = r.Width / tex.Width, ky = r.Height / tex.Height;
                // Cover parts are in sprite pixels, and kx and ky stretch them to the target: a
                // 256-wide sprite drawn 512 wide has kx 2, so a part at X 16 starts 32 pixels from
                // the left.
                foreach (var c in cover)
                    DrawTexturePro(tex, new Rectangle(c.X, c.Y, c.Width, c.Height),
                        new Rectangle(r.X + c.X * kx, r.Y + c.Y * ky, c.Width * kx, c.Height * ky), Vector2.Zero, 0, rc);
                return;
            }
            DrawTexturePro(tex, src, r, Vector2.Zero, 0, rc);
            return;
        }

        // The radius, like the outline width and font size, takes the node's scale as well as the
        // window's; node.Rect is multiplied by the window's alone.
        float radius = img.CornerRadius * node.Scale * scale;
        switch (img.FillMethod)
        {
            case ImageFill.Horizontal: r.Width *= fill; break;
            case ImageFill.Vertical: r.Y += r.Height * (1 - fill); r.Height *= fill; break;
            case ImageFill.Radial:
                // The default texture is a single white pixel, so the same fan gives a flat
                // colour. This path returns early, without rounded corners or outline.
                if (fill < 0.999f) { Radial(r, fill, rc, Rlgl.GetTextureIdDefault()); return; }
                break;
        }
        Panel(r, radius, rc);
        if (img.Outline is { } outline && img.OutlineWidth > 0)
        {
            // The outline fades with the node but does not take the button's shading.
            var oc = SceneRenderer.ToR(outline.WithAlpha(outline.A * node.Alpha));
            float w = img.OutlineWidth * node.Scale * scale;
            float min = MathF.Min(r.Width, r.Height);
            if (radius > 0.5f && min > 0) DrawRectangleRoundedLinesEx(r, MathF.Min(1f, 2 * radius / min), Segments(radius), w, oc);
            else DrawRectangleLinesEx(r, w, oc);
        }
    }

    /// <summary>
    /// raylib wants roundness as a share of half the shorter side: radius 10 on 100 by 40 gives 2 *
    /// 10 / 40 = 0.5, and anything past a full half circle is capped at 1. Tiny radii or sizes get
    /// a plain rectangle.
    /// </summary>
    static void Panel(Rectangle r, float radius, RColor c)
    {
        float min = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f && min > 1f) DrawRectangleRounded(r, MathF.Min(1f, 2 * radius / min), Segments(radius), c);
        else DrawRectangleRec(r, c);
    }

    /// <summary>
    /// More segments for bigger corners: radius 20 gives 8, with 4 as the floor and 16 reached at
    /// radius 40.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 4, 16);

    /// <summary>
    /// Largest centred rectangle with the picture's proportions: 50 by 50 in 200 by 100 gives k =
    /// min(4, 2) = 2, so 100 by 100 placed 50 pixels in.
    /// </summary>
    static Rectangle Fit(Rectangle r, int w, int h)
    {
        float k = MathF.Min(r.Width / w, r.Height / h);
        float nw = w * k, nh = h * k;
        return new Rectangle(r.X + (r.Width - nw) / 2, r.Y + (r.Height - nh) / 2, nw, nh);
    }

    /// <summary>Clockwise from the top, like a cooldown dial: the part of the rectangle inside the swept angle.</summary>
    static void Radial(Rectangle r, float fill, RColor c, uint textureId)
    {
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float end = fill * MathF.Tau;
        const int steps = 48;
        // A full turn has 48 slices and a part its share rounded up: 0.3 gives 14.4, so 15. The
        // sweep is split evenly among them, so the last edge falls exactly on the end angle.
        int n = Math.Max(1, (int)MathF.Ceiling(steps * fill));
        Rlgl.SetTexture(textureId);
        // Flushes beforehand if the vertices would not fit in the batch, so the fan is not broken
        // between Begin and End.
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vector2 prev = EdgePoint(r, center, 0);
        for (int i = 1; i <= n; i++)
        {
            var next = EdgePoint(r, center, end * i / n);
            // a degenerate quad is a triangle: centre, next, previous (counter-clockwise on screen)
            Vtx(r, center); Vtx(r, next); Vtx(r, prev); Vtx(r, prev);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Follows a ray from the centre until it meets the nearer pair of sides. For 200 by 100 at a
    /// quarter turn the direction is (1, 0), tx is 100 and ty is unbounded, giving the middle of
    /// the right side.
    /// </summary>
    static Vector2 EdgePoint(Rectangle r, Vector2 c, float angle)
    {
        // direction clockwise from straight up (screen Y grows down)
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float hx = r.Width / 2, hy = r.Height / 2;
        // A direction almost parallel to these sides never reaches them; the huge value lets the
        // other axis win and avoids dividing by zero.
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    static void Vtx(Rectangle r, Vector2 p)
    {
        // Texture coordinates follow from the position in the rectangle, so the swept part shows
        // its own piece of the picture. They go first, because rlgl attaches the current
        // coordinates to the next vertex.
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static List<SpriteCover.Rect>? CoverOf(Sprite sprite) => (sprite.HostHandle as SpriteTexture)?.Cover;

    static List<SpriteCover.Rect>? Cover(Sprite sprite)
    {
        // small pictures are cheap to fill whole; the split only pays for big, mostly empty ones
        if ((long)sprite.Width * sprite.Height < 128 * 128) return null;
        var rects = SpriteCover.Build(sprite, 8);
        // Splitting is used only if the parts cover under 60% of the picture; null means draw it
        // whole.
        return SpriteCover.Coverage(rects, sprite) < 0.6f ? rects : null;
    }

    /// <summary>
    /// Three outcomes: an unchanged version returns the existing texture, changed pixels of the
    /// same size are uploaded into it, and a new size or first use creates another.
    /// </summary>
    Texture2D TextureOf(Sprite sprite)
    {
        if (sprite.HostHandle is SpriteTexture st && st.Version == sprite.Version) return st.Texture;
        if (sprite.HostHandle is SpriteTexture old && old.Texture.Width == sprite.Width && old.Texture.Height == sprite.Height)
        {
            fixed (byte* p = sprite.Pixels) UpdateTexture(old.Texture, p);
            old.Version = sprite.Version;
            // pictures redrawn again and again are drawn whole rather than searched each time
            old.Cover = ++old.Updates <= 3 ? Cover(sprite) : null;
            return old.Texture;
        }
        if (sprite.HostHandle is SpriteTexture stale) { UnloadTexture(stale.Texture); _textures.Remove(stale); }
        Texture2D tex;
        fixed (byte* p = sprite.Pixels)
        {
            // The image only borrows the pinned managed pixels, so it must not be passed to
            // UnloadImage, which would free them. The upload is finished before the pin ends.
            var image = new RImage { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(image);
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        var entry = new SpriteTexture { Texture = tex, Version = sprite.Version, Cover = Cover(sprite) };
        sprite.HostHandle = entry;
        _textures.Add(entry);
        return tex;
    }

    // ---- text ----

    void DrawText(Text text, in UINode node, float scale)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        float size = text.FontSize * node.Scale * scale;
        if (size < 1f) return;
        var c = text.Color;
        float alpha = c.A * node.Alpha;
        if (alpha <= 0.002f) return;
        var set = text.Bold ? _bold : _regular;
        var font = size <= SmallAtlas * 1.1f ? set.Small : set.Large;
        // A loaded font gets 1% of its size between letters; the built-in one gets a tenth, as in
        // raylib's own DrawText.
        float spacing = set.Owned ? size * 0.01f : size / 10f;
        var rect = new Rectangle(node.Rect.X * scale, node.Rect.Y * scale, node.Rect.W * scale, node.Rect.H * scale);
        var layout = Layout(text, font, size, spacing, rect.Width);

        float lineHeight = size * 1.18f;
        float total = layout.Lines.Count * lineHeight;
        // VerticalAlign spreads the spare height, 0 being top and 1 bottom; the last term centres
        // the glyphs in their line. Size 20 in a height of 100 at 0.5 gives (100 - 23.6) * 0.5 +
        // 1.8 = 40. Text taller than the rectangle spills over its edges.
        float y = rect.Y + (rect.Height - total) * Math.Clamp(text.VerticalAlign, 0f, 1f) + (lineHeight - size) * 0.5f;
        var rc = SceneRenderer.ToR(c.WithAlpha(alpha));
        RColor? shadow = text.Shadow is { } s ? SceneRenderer.ToR(s.WithAlpha(s.A * node.Alpha)) : null;
        float off = MathF.Max(1f, size * 0.06f);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = text.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            fixed (byte* p = layout.Lines[i])
            {
                // The shadow goes first so the text covers it. Rounding to whole pixels keeps the
                // glyphs sharp.
                if (shadow is { } sc) DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x + off), MathF.Round(y + off)), size, spacing, sc);
                DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, rc);
            }
            y += lineHeight;
        }
    }

    TextLayout Layout(Text text, Font font, float size, float spacing, float maxWidth)
    {
        if (!_layouts.TryGetValue(text, out var l)) _layouts[text] = l = new TextLayout();
        l.LastUsed = _frame;
        // Font and spacing follow from size and boldness, so they need no check. The width is
        // compared with the one last wrapped for, so slow drift still triggers a new layout at
        // half a pixel.
        if (l.Value == text.Value && l.Size == size && l.Bold == text.Bold && MathF.Abs(l.Width - maxWidth) < 0.5f) return l;
        l.Value = text.Value; l.Size = size; l.Bold = text.Bold; l.Width = maxWidth;
        l.Lines.Clear(); l.Widths.Clear();
        // Dropping the carriage returns makes both line-ending styles split alike. An empty
        // paragraph still yields an empty line, which keeps blank lines.
        foreach (var paragraph in text.Value.Replace("\r", "").Split('\n'))
        {
            // wrap at spaces when a line is wider than the rectangle
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // Breaks before the word that would overflow: if "one two" fits and "one two
                // three" does not, "one two" is stored and "three" starts the next line. A single
                // word that is too wide stays whole, and a width of 0 or less turns wrapping off.
                if (line.Length > 0 && maxWidth > 0 && Measure(font, candidate, size, spacing) > maxWidth)
                {
                    AddLine(l, font, line, size, spacing);
                    line = word;
                }
                else line = candidate;
            }
            AddLine(l, font, line, size, spacing);
        }
        return l;
    }

    /// <summary>
    /// Adds to both lists together, since DrawText reads them by the same index.
    /// </summary>
    static void AddLine(TextLayout l, Font font, string line, float size, float spacing)
    {
        l.Lines.Add(Utf8(line));
        l.Widths.Add(Measure(font, line, size, spacing));
    }

    static byte[] Utf8(string s)
    {
        // The extra byte stays zero and ends the string for raylib's native calls.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Must be given the same font, size and spacing as the drawing call, or centred and
    /// right-aligned lines would be off.
    /// </summary>
    static float Measure(Font font, string s, float size, float spacing)
    {
        var bytes = Utf8(s);
        fixed (byte* p = bytes) return MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    /// <summary>
    /// Runs every 600 frames, so an unused layout lasts between 601 and 1200. Texts inside the kept
    /// picture are not laid out each frame and may age out too; Layout simply wraps them again when
    /// needed.
    /// </summary>
    void DropStaleLayouts()
    {
        _stale.Clear();
        foreach (var (t, l) in _layouts) if (t.IsDestroyed || _frame - l.LastUsed > 600) _stale.Add(t);
        foreach (var t in _stale) _layouts.Remove(t);
    }
}
