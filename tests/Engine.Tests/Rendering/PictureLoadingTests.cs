/*
 * Checks when a registered sprite's paint function runs: at the first read of its size or pixels,
 * ahead of time on worker threads, or on the frame loop. The tests register paint functions under
 * a path, load the sprites by that path and watch IsPainted, a counter or the thread ids. The test
 * framework builds a new instance for each test, so each one gets its own headless world, and
 * Dispose ends it.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

public class PictureLoadingTests : IDisposable
{
    readonly World _world = World.CreateHeadless();

    public void Dispose() => _world.Dispose();

    static Sprite Solid(int w, int h, byte red)
    {
        var s = new Sprite(w, h);
        // Four bytes a pixel, red first and opacity last: a 6 by 4 sprite has 96 bytes and takes
        // 24 rounds.
        for (int i = 0; i < s.Pixels.Length; i += 4) { s.Pixels[i] = red; s.Pixels[i + 3] = 255; }
        return s;
    }

    [Fact]
    public void A_registered_picture_is_painted_once_when_first_read_and_a_failed_one_stays_one_clear_pixel()
    {
        int painted = 0;
        Resources.RegisterSprite("Test/Card", () => { painted++; return Solid(6, 4, 200); });
        Resources.RegisterSprite("Test/Broken", () => throw new InvalidOperationException("no paint"));

        var card = Resources.LoadSprite("Test/Card")!;
        Assert.Same(card, Resources.LoadSprite("Test/Card"));
        Assert.Equal(0, painted); // handing it to a screen paints nothing yet
        Assert.False(card.IsPainted);
        // Reading the size is what sets off the painting, so the two checks above must stay before
        // it.
        Assert.Equal((6, 4), (card.Width, card.Height));
        Assert.Equal(200, card.Pixels[0]);
        Assert.Equal("Test/Card", card.Path);
        _ = card.Pixels;
        Assert.Equal(1, painted);

        var broken = Resources.LoadSprite("Test/Broken")!;
        // The exception reaches the first reader; the next read finds a one by one sprite of four
        // zero bytes, so the order of these two asserts matters.
        Assert.Throws<InvalidOperationException>(() => broken.Width);
        Assert.Equal((1, 1), (broken.Width, broken.Height)); // not retried on every read
        Assert.Equal(new byte[4], broken.Pixels);
        Assert.Null(Resources.LoadSprite("Test/Unknown"));
    }

    [Fact]
    public void Painting_ahead_paints_on_workers_in_the_world_that_handed_the_pictures_out_and_scene_pictures_on_the_frame_loop()
    {
        Resources.PaintAhead();
        // Several workers may add their id at the same moment, which a plain List does not allow.
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        Resources.RegisterSprite("Test/Base", () => Solid(8, 8, 90));
        for (int i = 0; i < 12; i++)
            // a picture made from another one looks that one up from the worker
            Resources.RegisterSprite("Test/Made" + i, () =>
            {
                threads.Add(Environment.CurrentManagedThreadId);
                var from = Resources.LoadSprite("Test/Base")!;
                return new Sprite(from.Width, from.Height, (byte[])from.Pixels.Clone());
            });
        // one that builds scene objects is painted by the frame loop, one a frame
        int frameLoopThread = -1;
        for (int i = 0; i < 2; i++)
            Resources.RegisterSprite("Test/Scene" + i, () => { frameLoopThread = Environment.CurrentManagedThreadId; return Solid(2, 2, 7); }, onFrameLoop: true);
        var made = Enumerable.Range(0, 12).Select(i => Resources.LoadSprite("Test/Made" + i)!).ToList();
        var scenes = Enumerable.Range(0, 2).Select(i => Resources.LoadSprite("Test/Scene" + i)!).ToList();

        // The wait succeeds with the scene pictures still unpainted. If it waited for those too it
        // would time out, because the frames that paint them are stepped by this same thread
        // further down.
        Assert.True(Resources.WaitForPaintAhead(TimeSpan.FromSeconds(10)));
        // IsPainted is checked before the pixels, as reading them would paint the sprite here and
        // hide a missing worker.
        Assert.All(made, s => Assert.True(s.IsPainted));
        Assert.All(made, s => Assert.Equal(90, s.Pixels[0]));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.All(scenes, s => Assert.False(s.IsPainted));
        _world.Step(1 / 60f);
        Assert.Equal((true, false), (scenes[0].IsPainted, scenes[1].IsPainted));
        Assert.Equal(Environment.CurrentManagedThreadId, frameLoopThread);
        _world.Step(1 / 60f);
        Assert.True(scenes[1].IsPainted);
    }
}
