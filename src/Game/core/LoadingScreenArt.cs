/*
 * Builds the loading-screen pictures from gradients, glows and polygons, and hands them to
 * Resources as callbacks, so registration itself paints nothing. Each background method creates
 * its own W by H Painter, lays shapes from far to near so that later ones cover earlier ones, and
 * ends in Finish for the shared darkening and grain. Buildings, Forest, Mountain and Mesa draw
 * into the Painter they are given, while Shield and Backdrop use their own sizes and skip Finish.
 * Random numbers come from a fixed-seed Random local to the method, so a picture comes out the
 * same on each run and the painters share no changing state when a worker runs them.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Pictures of the loading screen, painted in code: nine stylised mission backgrounds, the company logo
/// (a shield emblem) and the dark backdrop shown during boot. Each is painted on first load.
/// </summary>
public static class LoadingScreenArt
{
    /// <summary>
    /// RegisterAll appends 1 to 9, giving Map_001 to Map_009. The two zeros are part of the text,
    /// not number padding, so a tenth picture would be registered as Map_0010.
    /// </summary>
    public const string BackgroundPrefix = "Mission/Image/BG/Map_00";
    public const string CompanyLogo = "UI/Loading/CompanyLogo";
    public const string BootBackground = "UI/Loading/BootBackground";

    /// <summary>
    /// Size of the backgrounds in pixels, with y growing downward. Many coordinates in the painters
    /// are plain numbers chosen for 640 by 360, so changing these constants moves only the parts
    /// that are computed from them.
    /// </summary>
    const int W = 640, H = 360;

    /// <summary>Registers the pictures. With <paramref name="paintAhead"/> the backgrounds are painted on a
    /// worker now, so showing the loading screen later does not stall a frame.</summary>
    public static void RegisterAll(bool paintAhead = false)
    {
        // Position in this array fixes the resource name: Skyline becomes Map_001 and Aurora
        // Map_009. Reordering it, or inserting in the middle, changes which picture an existing
        // name shows.
        Func<Sprite>[] painters = { Skyline, Dunes, Pines, Harbour, Base, Snow, NightRuins, Mesas, Aurora };
        var backgrounds = new List<Lazy<Sprite>>();
        for (int i = 0; i < painters.Length; i++)
        {
            // ExecutionAndPublication lets one thread run the painter while others asking for the
            // same picture wait for that result, so the worker and a loader never paint it twice.
            // The variable is declared inside the loop, so each callback captures its own picture;
            // an exception from a painter is kept too and thrown again on later reads.
            var picture = new Lazy<Sprite>(painters[i], LazyThreadSafetyMode.ExecutionAndPublication);
            backgrounds.Add(picture);
            Resources.RegisterSprite(BackgroundPrefix + (i + 1), () => picture.Value);
        }
        Resources.RegisterSprite(CompanyLogo, () => Shield(256));
        Resources.RegisterSprite(BootBackground, Backdrop);
        // Reading Value is what triggers the painting, so the result can be discarded. The worker
        // goes through the list in order, one picture at a time, and RegisterAll returns without
        // waiting; a picture requested before its turn is painted on the requesting thread and
        // then skipped here. The logo and boot backdrop are not in this list.
        if (paintAhead) Task.Run(() => { foreach (var b in backgrounds) _ = b.Value; });
    }

    static Color C(string hex) => Color.FromHex(hex);

    // ---- the nine backgrounds ----

    static Sprite Skyline()
    {
        var p = new Painter(W, H);
        // The seed fixes the whole sequence, so the order of draws matters: an extra rng call in
        // here or in Buildings shifts every building painted after it.
        var rng = new Random(1);
        p.VerticalGradient((0f, C("#2b1d4a")), (0.45f, C("#b4486b")), (0.7f, C("#f29a4a")), (1f, C("#f7c978")));
        p.Glow(420, 230, 160, C("#ffd59a").WithAlpha(0.55f));
        p.Fill(Painter.Circle(420, 235, 34), C("#ffe3b0"));
        Buildings(p, rng, baseY: 300, minH: 60, maxH: 150, minW: 18, maxW: 40, C("#7a3b66"), windows: false);
        // Haze from y 240 to 310, laid between the two rows of buildings. It must come after the
        // far row and before the near one, or it would tint the wrong row.
        p.RectGradient(0, 240, W, 70, C("#f29a4a").WithAlpha(0f), C("#f29a4a").WithAlpha(0.35f));
        Buildings(p, rng, baseY: H, minH: 90, maxH: 230, minW: 28, maxW: 70, C("#1e1430"), windows: true);
        return Finish(p, 11);
    }

    static Sprite Dunes()
    {
        var p = new Painter(W, H);
        p.VerticalGradient((0f, C("#5aa0d6")), (0.55f, C("#f3d7a0")), (1f, C("#f7e2b5")));
        p.Glow(150, 120, 120, C("#fff4d0").WithAlpha(0.7f));
        p.Fill(Painter.Circle(150, 120, 22), C("#fffbe8"));
        // The function returns the top edge of the dune at column x, and the fill runs downward
        // from there. The three dunes start around y 205, 250 and 300 and are painted in that
        // order, so each nearer one covers the foot of the one behind.
        p.FillBelow(x => 205 + 18 * MathF.Sin(x * 0.012f + 1) + 8 * MathF.Sin(x * 0.031f), C("#e0b27a"), C("#d49d62"), 60);
        p.FillBelow(x => 250 + 26 * MathF.Sin(x * 0.009f + 2.5f) + 10 * MathF.Sin(x * 0.027f + 0.4f), C("#cf8e4f"), C("#b8743a"), 70);
        p.FillBelow(x => 300 + 30 * MathF.Sin(x * 0.007f + 4) + 6 * MathF.Sin(x * 0.05f), C("#a9622e"), C("#7e4420"), 60);
        // a ridge line of shadow on the near dune
        p.FillBelow(x => 312 + 30 * MathF.Sin(x * 0.007f + 4) + 6 * MathF.Sin(x * 0.05f) + 14 * MathF.Max(0, MathF.Sin(x * 0.02f)), C("#6d3a1b").WithAlpha(0.5f));
        return Finish(p, 12);
    }

    static Sprite Pines()
    {
        var p = new Painter(W, H);
        var rng = new Random(3);
        p.VerticalGradient((0f, C("#2f6f7a")), (0.6f, C("#bfd8c9")), (1f, C("#e4eee0")));
        p.FillBelow(x => 170 + 40 * MathF.Abs(MathF.Sin(x * 0.008f + 0.7f)) + 15 * MathF.Sin(x * 0.03f), C("#7f9f9b"), C("#9bb7ad"));
        Forest(p, rng, baseY: 250, count: 60, size: 40, C("#4f7467"), ground: true);
        // Mist over the foot of the far trees, painted before the nearer rows so that those stay
        // dark and crisp.
        p.RectGradient(0, 220, W, 60, C("#e4eee0").WithAlpha(0f), C("#e4eee0").WithAlpha(0.5f));
        Forest(p, rng, baseY: 300, count: 40, size: 70, C("#2a4a3d"), ground: true);
        Forest(p, rng, baseY: H + 20, count: 18, size: 130, C("#12261e"));
        return Finish(p, 13);
    }

    static Sprite Harbour()
    {
        var p = new Painter(W, H);
        var rng = new Random(4);
        // Two stops share 0.62, so sky changes to water without a blend. That puts the horizon at
        // 0.62 * 360 = 223, the baseY given to the distant buildings below.
        p.VerticalGradient((0f, C("#1f3558")), (0.5f, C("#d9785a")), (0.62f, C("#f4b46b")), (0.62f, C("#2c4660")), (1f, C("#0f1c2c")));
        p.Glow(500, 222, 120, C("#ffcf8a").WithAlpha(0.5f));
        for (int i = 0; i < 40; i++) // glints on the water
        {
            // Glints step down 3.2 pixels and lose 0.011 alpha each time, ending near y 355 with
            // alpha 0.07, so alpha stays above zero for all 40. The pier, painted later from y
            // 300, covers the lower ones.
            float y = 230 + i * 3.2f, w = rng.Next(10, 60);
            p.Rect(500 - w / 2 + rng.Next(-80, 80), y, w, 1, C("#ffd9a0").WithAlpha(0.5f - i * 0.011f));
        }
        var dark = C("#141b26");
        Buildings(p, rng, baseY: 223, minH: 10, maxH: 35, minW: 20, maxW: 50, C("#6b4a5a"), windows: false);
        // two gantry cranes
        foreach (float cx in new[] { 90f, 210f })
        {
            p.Rect(cx - 30, 110, 6, 115, dark); p.Rect(cx + 24, 110, 6, 115, dark);
            p.Rect(cx - 60, 104, 150, 8, dark);
            p.Fill(Painter.Polygon([new(cx - 30, 140), new(cx + 30, 112), new(cx + 30, 118), new(cx - 24, 146)]), dark);
            p.Rect(cx + 60, 112, 2, 40, dark);
        }
        // a freighter with containers
        p.Fill(Painter.Polygon([new(260, 205), new(470, 205), new(450, 232), new(275, 232)]), C("#1b2330"));
        p.Rect(430, 175, 28, 30, C("#1b2330"));
        Color[] boxes = { C("#a23b2e"), C("#2e6da2"), C("#d6a13a"), C("#3f8a52") };
        // Eight columns at an 18 pixel pitch end at x 280 + 7 * 18 + 17 = 423, just short of the
        // bridge at 430. A longer row would run into it.
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 2; j++)
                p.Rect(280 + i * 18, 187 - j * 9, 17, 8, boxes[rng.Next(boxes.Length)].Scaled(0.6f));
        p.Rect(0, 300, W, 60, C("#0b121b")); // the pier
        for (int i = 0; i < 12; i++) p.Rect(i * 56 + 10, 292, 8, 12, C("#0b121b"));
        return Finish(p, 14);
    }

    static Sprite Base()
    {
        var p = new Painter(W, H);
        var rng = new Random(5);
        p.VerticalGradient((0f, C("#232b38")), (0.55f, C("#56637a")), (0.75f, C("#8e8a86")), (1f, C("#3b3a36")));
        // search-light beams
        p.Fill(Painter.Polygon([new(150, 250), new(60, 0), new(140, 0)]), C("#fff7d6").WithAlpha(0.12f));
        p.Fill(Painter.Polygon([new(500, 250), new(540, 0), new(620, 0)]), C("#fff7d6").WithAlpha(0.1f));
        var hangar = C("#2a2f36");
        foreach (var (x, w) in new[] { (40f, 170f), (250f, 210f) })
        {
            p.Rect(x, 220, w, 60, hangar);
            // A full circle forms the arched roof, and its lower half hangs far below the hangar:
            // with w = 210 it reaches y 222 + 105 = 327. The ground strip painted later from y 278
            // hides that part, so it must stay after this loop.
            p.Fill(Painter.Circle(x + w / 2, 222, w / 2), hangar);
            p.Rect(x, 222, w, 60, hangar);
            p.Rect(x + w * 0.3f, 236, w * 0.4f, 44, C("#3d444d"));
            for (int k = 1; k < 6; k++) p.Rect(x + w * 0.3f + k * w * 0.4f / 6, 236, 1, 44, C("#2a2f36"));
        }
        // control tower with a lit cab and a radar dish
        p.Rect(520, 150, 22, 130, hangar);
        p.Rect(506, 130, 50, 24, C("#1c2026"));
        p.Rect(510, 135, 42, 10, C("#ffcf6b").WithAlpha(0.85f));
        p.Fill(Painter.Ring(590, 205, 18, 4), hangar); p.Rect(588, 205, 4, 75, hangar);
        p.Rect(0, 278, W, 82, C("#24231f"));
        for (int i = 0; i < 40; i++) p.Rect(i * 17, 268, 2, 16, C("#141414")); // fence posts
        p.Rect(0, 270, W, 1, C("#141414")); p.Rect(0, 276, W, 1, C("#141414"));
        for (int i = 0; i < 12; i++) p.Fill(Painter.Circle(rng.Next(0, W), 300 + rng.Next(0, 40), 1.2f), C("#ffcf6b").WithAlpha(0.7f));
        return Finish(p, 15);
    }

    static Sprite Snow()
    {
        var p = new Painter(W, H);
        var rng = new Random(6);
        p.VerticalGradient((0f, C("#0f2445")), (0.55f, C("#5f86b5")), (1f, C("#c8dcef")));
        p.Glow(480, 80, 70, C("#dfe9ff").WithAlpha(0.5f));
        p.Fill(Painter.Circle(480, 80, 16), C("#f2f6ff"));
        // mountains with a lit and a shaded face
        Mountain(p, 120, 90, 210, C("#e7eef8"), C("#9cb0cc"));
        Mountain(p, 330, 60, 260, C("#f3f7fc"), C("#a9bbd4"));
        Mountain(p, 560, 110, 190, C("#dfe7f2"), C("#94a8c4"));
        p.FillBelow(x => 270 + 14 * MathF.Sin(x * 0.01f), C("#e9f1fa"), C("#c4d5e8"), 90);
        Forest(p, rng, baseY: 290, count: 22, size: 55, C("#1f3342"));
        // Snowflakes go on last so they fall in front of the mountains and trees. Radii run from
        // 0.4 to just under 1.7 pixels.
        for (int i = 0; i < 260; i++) p.Fill(Painter.Circle(rng.Next(0, W), rng.Next(0, H), (float)rng.NextDouble() * 1.3f + 0.4f), Color.White.WithAlpha(0.75f));
        return Finish(p, 16);
    }

    static Sprite NightRuins()
    {
        var p = new Painter(W, H);
        var rng = new Random(7);
        p.VerticalGradient((0f, C("#070b1c")), (0.6f, C("#1c2a4c")), (1f, C("#3a2a3a")));
        p.Fill(Painter.Circle(120, 70, 20), C("#e9eefc"));
        // A slightly smaller disc in a night-sky colour, shifted right and up, covers part of the
        // moon and leaves the crescent. It only works when painted after the bright disc.
        p.Fill(Painter.Circle(130, 63, 18), C("#0a0f22")); // crescent
        for (int i = 0; i < 80; i++) p.Rect(rng.Next(0, W), rng.Next(0, 180), 1, 1, Color.White.WithAlpha(0.6f));
        // broken towers with jagged tops
        float x = 0;
        while (x < W)
        {
            // Towers are 90 to 209 pixels high, as the upper bound of Next is exclusive, and the
            // jagged points drop the top by at most 44. At least 46 pixels therefore remain, and
            // the outline never dips below its base. The width of 35 or more keeps the loop moving
            // to the right edge.
            float w = rng.Next(35, 80), h = rng.Next(90, 210), top = H - h;
            var pts = new List<Vector2> { new(x, H), new(x, top + rng.Next(0, 30)) };
            for (int k = 1; k < 5; k++) pts.Add(new(x + w * k / 5f, top + rng.Next(0, 45)));
            pts.Add(new(x + w, top + rng.Next(0, 30))); pts.Add(new(x + w, H));
            p.Fill(Painter.Polygon(pts.ToArray()), C("#0d0f18"));
            x += w + rng.Next(0, 12);
        }
        foreach (float fx in new[] { 180f, 420f, 560f }) // fires and their smoke
        {
            p.Glow(fx, 320, 90, C("#ff7a2a").WithAlpha(0.55f));
            p.Glow(fx, 325, 30, C("#ffd27a").WithAlpha(0.8f));
            // Six puffs climb 28 pixels and drift 14 to the right at each step while growing from
            // radius 40 to 70, so the last one sits 70 pixels right of the fire at y 110.
            for (int k = 0; k < 6; k++) p.Glow(fx + k * 14, 250 - k * 28, 40 + k * 6, C("#3a3440").WithAlpha(0.35f));
        }
        return Finish(p, 17);
    }

    static Sprite Mesas()
    {
        var p = new Painter(W, H);
        p.VerticalGradient((0f, C("#6a1f2c")), (0.45f, C("#e0643a")), (0.7f, C("#f7b55e")), (1f, C("#a65a2e")));
        p.Glow(320, 240, 200, C("#ffd58a").WithAlpha(0.4f));
        Mesa(p, 40, 180, 160, 60, C("#8a3b2a"));
        Mesa(p, 300, 150, 200, 90, C("#7a3024"));
        Mesa(p, 520, 200, 140, 40, C("#94432c"));
        // The foreground starts around y 275 and is painted after the mesas, whose outlines run
        // down to H, so it hides their feet.
        p.FillBelow(x => 275 + 6 * MathF.Sin(x * 0.02f), C("#5e2a1c"), C("#3b1a12"), 80);
        for (int i = 0; i < 5; i++) // cacti
        {
            float cx = 60 + i * 130, baseY = 300;
            var cc = C("#2a1610");
            p.Fill(Painter.RoundedRect(cx, baseY - 50, 8, 52, 4), cc);
            // Each arm is an upright rounded bar standing clear of the trunk, plus a short bar
            // that overlaps both and joins them. Moving one means moving the other.
            p.Fill(Painter.RoundedRect(cx - 10, baseY - 34, 6, 18, 3), cc); p.Rect(cx - 10, baseY - 20, 12, 5, cc);
            p.Fill(Painter.RoundedRect(cx + 12, baseY - 42, 6, 20, 3), cc); p.Rect(cx + 4, baseY - 26, 12, 5, cc);
        }
        return Finish(p, 18);
    }

    static Sprite Aurora()
    {
        var p = new Painter(W, H);
        var rng = new Random(9);
        p.VerticalGradient((0f, C("#03101f")), (0.7f, C("#10324a")), (1f, C("#1a3f52")));
        for (int band = 0; band < 3; band++) // curtains of light
            for (int px = 0; px < W; px += 2)
            {
                // Each band is built from columns two pixels wide, matching the loop step so they
                // neither overlap nor leave gaps. The band * 1.7 phase keeps the three curtains
                // from waving in parallel.
                float y = 60 + band * 30 + 25 * MathF.Sin(px * 0.012f + band * 1.7f);
                // Stays between 0.06 and 0.30, so the curtain flickers along its length without
                // vanishing or needing a clamp.
                float a = 0.18f + 0.12f * MathF.Sin(px * 0.05f + band);
                p.RectGradient(px, y, 2, 90, C(band == 1 ? "#7affc8" : "#3fe3a0").WithAlpha(a), C("#3fe3a0").WithAlpha(0));
            }
        for (int i = 0; i < 120; i++) p.Rect(rng.Next(0, W), rng.Next(0, 200), 1, 1, Color.White.WithAlpha((float)rng.NextDouble()));
        p.FillBelow(x => 235 + 30 * MathF.Abs(MathF.Sin(x * 0.006f + 0.3f)), C("#1e3a4c"), C("#2a5064"));
        p.FillBelow(x => 290 + 8 * MathF.Sin(x * 0.015f), C("#d8e8f2"), C("#9fb9cc"), 70);
        Forest(p, rng, baseY: 300, count: 30, size: 60, C("#06121a"));
        Forest(p, rng, baseY: H + 30, count: 10, size: 150, C("#020a10"));
        return Finish(p, 19);
    }

    // ---- shared pieces ----

    static Sprite Finish(Painter p, int seed)
    {
        // darker lower band so the bar and the percentage stay readable
        p.RectGradient(0, H * 0.62f, W, H * 0.38f, Color.Black.WithAlpha(0f), Color.Black.WithAlpha(0.55f));
        p.Vignette(0.55f);
        p.Grain(0.02f, seed);
        return p.ToSprite();
    }

    static void Buildings(Painter p, Random rng, float baseY, int minH, int maxH, int minW, int maxW, Color c, bool windows)
    {
        // Starts left of the picture so that the first building is cut by the edge. The loop ends
        // only because x grows each time, so minW must be above zero.
        float x = -10;
        while (x < W)
        {
            float w = rng.Next(minW, maxW), h = rng.Next(minH, maxH);
            p.Rect(x, baseY - h, w, h, c);
            if (rng.Next(0, 3) == 0) p.Rect(x + w * 0.4f, baseY - h - 14, 2, 14, c); // antenna
            if (windows)
                for (float wy = baseY - h + 8; wy < baseY - 6; wy += 9)
                    for (float wx = x + 4; wx < x + w - 5; wx += 7)
                        if (rng.Next(0, 4) == 0) p.Rect(wx, wy, 3, 4, C("#ffcf7a").WithAlpha(0.85f));
            x += w + rng.Next(0, 6);
        }
    }

    static void Forest(Painter p, Random rng, float baseY, int count, float size, Color c, bool ground = false)
    {
        // The floor begins at the highest point a tree base can take. With baseY 250 and size 40
        // it starts at y 238, and the bases fall between 238 and 250, so no tree floats above it.
        if (ground) p.Rect(0, baseY - size * 0.3f, W, H, c); // the forest floor under this row
        for (int i = 0; i < count; i++)
        {
            // Gives each tree its own slot and shifts it by up to 80% of the slot width, so the
            // row looks irregular without large clumps or holes. With 40 trees a slot is 16 pixels
            // and the shift stays under 12.8.
            float x = (i + (float)rng.NextDouble() * 0.8f) * W / count;
            float s = size * (0.7f + 0.5f * (float)rng.NextDouble());
            Pine(p, x, baseY - rng.Next(0, (int)(size * 0.3f) + 1), s, c);
        }
    }

    static void Pine(Painter p, float x, float baseY, float height, Color c)
    {
        p.Rect(x - height * 0.04f, baseY - height * 0.2f, height * 0.08f, height * 0.2f + 6, c);
        for (int tier = 0; tier < 3; tier++)
        {
            // Each tier is 0.45 of the height tall but starts only 0.22 below the previous one, so
            // they overlap, and each is wider than the last. For height 100 the tiers span 0 to
            // 45, 22 to 67 and 44 to 89 from the top, leaving a short piece of trunk showing.
            float top = baseY - height + tier * height * 0.22f, bottom = top + height * 0.45f, half = height * (0.16f + tier * 0.06f);
            p.Fill(Painter.Polygon([new(x, top), new(x + half, bottom), new(x - half, bottom)]), c);
        }
    }

    static void Mountain(Painter p, float peakX, float peakY, float halfWidth, Color lit, Color shade)
    {
        p.Fill(Painter.Polygon([new(peakX, peakY), new(peakX + halfWidth, H), new(peakX - halfWidth, H)]), lit);
        // Painted over the lit triangle with the same peak and right foot, so the ridge between
        // light and shade runs from the peak to 15% of halfWidth right of centre.
        p.Fill(Painter.Polygon([new(peakX, peakY), new(peakX + halfWidth, H), new(peakX + halfWidth * 0.15f, H)]), shade);
        p.Fill(Painter.Polygon([new(peakX, peakY), new(peakX + halfWidth * 0.22f, peakY + 45), new(peakX + 4, peakY + 32), new(peakX - halfWidth * 0.2f, peakY + 42)]), C("#ffffff").WithAlpha(0.8f));
    }

    static void Mesa(Painter p, float x, float topY, float width, float capHeight, Color c)
    {
        p.Fill(Painter.Polygon([new(x, H), new(x + width * 0.12f, topY + capHeight), new(x + width * 0.18f, topY),
            new(x + width * 0.82f, topY), new(x + width * 0.88f, topY + capHeight), new(x + width, H)]), c);
        p.Rect(x + width * 0.18f, topY, width * 0.64f, 4, c.Scaled(1.25f));
        // The shaded right side reuses the silhouette's corners at 0.82, 0.88 and full width, so
        // both must change together. Coming after the bright top strip, it also covers that strip
        // from 0.6 of the width onward.
        p.Fill(Painter.Polygon([new(x + width * 0.6f, topY), new(x + width * 0.82f, topY), new(x + width * 0.88f, topY + capHeight), new(x + width, H), new(x + width * 0.7f, H)]), c.Scaled(0.75f));
    }

    // ---- the company logo and the boot backdrop ----

    /// <summary>The shield emblem: a steel shield with a rim, a chevron and a star.</summary>
    public static Sprite Shield(int size)
    {
        var p = new Painter(size, size);
        // The emblem is laid out on a 256 unit grid, and V scales a grid point to the requested
        // size. Size 128 gives s = 0.5, so the same numbers draw a half-size shield.
        float s = size / 256f;
        Vector2 V(float x, float y) => new(x * s, y * s);
        Vector2[] Outline(float inset)
        {
            // Outline lists the border clockwise from the top left, pulled inward by inset. The
            // shoulders stay at y 120 for any inset, while the bottom rises by 1.4 times inset:
            // 236 for 0, 222 for 10.
            var pts = new List<Vector2> { V(28 + inset, 30 + inset), V(228 - inset, 30 + inset), V(228 - inset, 120) };
            for (int i = 0; i <= 16; i++) // curved lower half meeting at the point
            {
                float t = i / 16f;
                float x = (228 - inset) + (128 - (228 - inset)) * t;
                // x moves evenly to the centre while y follows a quarter sine, so the side drops
                // steeply and then levels out. Halfway, with inset 0, the point is x 178 and y 120
                // + 116 * 0.707 = 202.
                float y = 120 + (236 - inset * 1.4f - 120) * MathF.Sin(t * MathF.PI / 2);
                pts.Add(V(x, y));
            }
            // Mirrors the curve back up the left side. It starts at 15 because step 16 already
            // added the shared bottom point.
            for (int i = 15; i >= 0; i--)
            {
                float t = i / 16f;
                float x = (28 + inset) + (128 - (28 + inset)) * t;
                float y = 120 + (236 - inset * 1.4f - 120) * MathF.Sin(t * MathF.PI / 2);
                pts.Add(V(x, y));
            }
            return pts.ToArray();
        }
        // Three nested shields, largest first: what stays visible of the outer two is a gold rim
        // about 10 units wide and a dark line of about 6 around the steel face.
        p.Fill(Painter.Polygon(Outline(0)), C("#c9a54a"));
        p.Fill(Painter.Polygon(Outline(10)), C("#1d2a3a"));
        p.Fill(Painter.Polygon(Outline(16)), C("#2f4a66"));
        // lighter left half for a bevelled look
        var left = Outline(16).Where(v => v.X <= 128 * s + 0.01f).ToList();
        left.Add(V(128, 30 + 16));
        p.Fill(Painter.Polygon(left.ToArray()), C("#3e6184"));
        p.Fill(Painter.Polygon([V(64, 150), V(128, 110), V(192, 150), V(192, 172), V(128, 132), V(64, 172)]), C("#c9a54a"));
        p.Fill(Painter.Star(128 * s, 82 * s, 26 * s, 26 * s * 0.42f), C("#f0d78a"));
        // The rivets are centred on the top corners of the steel face: 28 + 16 = 44, 228 - 16 =
        // 212 and 30 + 16 = 46.
        foreach (var (x, y) in new[] { (44f, 46f), (212f, 46f) }) p.Fill(Painter.Circle(x * s, y * s, 5 * s), C("#c9a54a"));
        return p.ToSprite();
    }

    static Sprite Backdrop()
    {
        var p = new Painter(320, 180);
        p.VerticalGradient((0f, C("#141c28")), (1f, C("#06090e")));
        p.Glow(160, 80, 150, C("#2f4a66").WithAlpha(0.5f));
        // Faint stripes 4 pixels wide at a 12 pixel pitch, leaning 45 degrees. Each moves 180
        // pixels right over the 180 pixel height, so the loop starts at -180 to fill the upper
        // left corner as well.
        for (int i = -180; i < 320; i += 12) p.Fill(Painter.Polygon([new(i, 180), new(i + 4, 180), new(i + 184, 0), new(i + 180, 0)]), C("#ffffff").WithAlpha(0.02f));
        p.Vignette(0.6f);
        p.Grain(0.015f, 5);
        return p.ToSprite();
    }
}
