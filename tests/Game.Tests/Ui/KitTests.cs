/*
 * Checks that a kit button follows its Interactable flag, both in the look it shows and in whether
 * a click reaches the callback. It builds the button in a bare headless world and reads the look
 * only after a stepped frame.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;
using Kit = Bulwark.Game.UiKit.Ui;

namespace Bulwark.Game.Tests.Ui;

public class KitButtonTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_kit_button_shows_its_disabled_look_and_does_not_click()
    {
        int clicks = 0;
        var root = Kit.FullScreen(null, "Root");
        var button = Kit.Button(root, "Go", Vector2.Zero, new Vector2(200, 60), () => clicks++);
        var look = button.GameObject.GetComponent<KitButton>()!;
        _world.Step(1 / 60f);
        Assert.Equal(ButtonLook.Normal, look.Look);
        // Kept to compare by reference: the disabled sprite must be another object, and a later
        // request for a 200 by 60 picture must return this one.
        var normal = look.skin!.Sprite;

        button.Interactable = false;
        _world.Step(1 / 60f);
        button.Click();
        Assert.Equal(ButtonLook.Disabled, look.Look);
        Assert.NotSame(normal, look.skin.Sprite);
        Assert.Equal(Palette.TextDisabled, look.label!.Color);
        Assert.Equal(0, clicks);
        // same size, same style: the pictures are shared
        Assert.Same(normal, UiPictures.Button(ButtonStyle.Primary, ButtonLook.Normal, 200, 60));
    }
}
