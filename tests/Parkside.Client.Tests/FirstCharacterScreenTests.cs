/*
 * Drives the box popup and the name popup with simulated clicks, typing and stepped frames, saving
 * pictures on the way. No server takes part: ClientSend.Outbox collects what the popups send, and
 * the test hands the box answer to the popup itself. Each test starts its own window and must
 * clear the static outbox in Dispose.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Account.FirstCharacter;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Host;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>The entry screens in a real window (./test starts Xvfb); pictures go to bin/…/screenshots.</summary>
[Collection(UiStatics.Name)]
public sealed class FirstCharacterScreenTests : IDisposable
{
    private readonly List<CSMessage> _sent = [];
    private readonly HeadedHarness _window = ScreenWindow.Start();

    public FirstCharacterScreenTests()
    {
        ClientSend.Outbox = (m, _) => _sent.Add(m);
    }

    public void Dispose()
    {
        Parkside.Client.Avatar.AvatarArt.Unload();
        _window.Dispose();
        ClientSend.Outbox = null;
    }

    private static Character Sample() => new()
    {
        id = 7,
        classType = (int)CharacterClassType.Speed,
        stats = new Stats { hp = 120, bombDamage = 25, speed = 1.25, critical = 0.159, bombNumb = 2, bombLength = 3 },
        avatar = Parkside.Client.Avatar.AvatarGallery.BaseLook(),
    };

    [Fact]
    public void Box_opens_on_the_answer_and_reveals_the_new_character_after_the_flash()
    {
        var h = _window;
        Parkside.Client.Avatar.AvatarArt.Load(h.Host.GraphicsDevice, Path.Combine(h.Host.DataDirectory, "art-cache"));
        var popup = Popup<BuyCharacterPopup>.Create();
        popup.OnShow();
        h.Step(40);
        h.Screenshot(ScreenWindow.Shot("box-idle.png"));

        h.Click(ScreenWindow.Centre(popup.bBuy.Widget!));
        Assert.Contains(_sent, m => m is CSGetFree);
        // Calls the handler directly instead of going through the dispatcher. The character must
        // still be hidden here, because the opening animation and the flash come first.
        popup.OnBuyBox(new DispatcherMessage(null, DispatcherKey.BUY_BOX, new SCBuyBox { s = 1, c = Sample() }));
        Assert.False(popup.newCharacterPopup.CheckActive());

        h.Step(30);
        h.Screenshot(ScreenWindow.Shot("box-opening.png"));
        // The flash is awaited before the character, which then has 60 more steps to appear.
        h.StepUntil(() => popup.blink.Visible, 120);
        Assert.True(h.StepUntil(() => popup.newCharacterPopup.CheckActive(), 60));
        h.Step(30);
        h.Screenshot(ScreenWindow.Shot("box-new-character.png"));
        // 1.25 lies halfway between 1.2 and 1.3 and is shown as 1.2, the even digit.
        Assert.Equal("1.2", popup.newCharacterPopup.PopupBase.tSpeed.Text);
    }

    [Fact]
    public void Name_popup_draws_its_rules_and_refuses_a_bad_name()
    {
        var h = _window;
        var popup = Popup<CreateName>.Create();
        popup.OnShow();
        h.Step(5);
        h.Click(ScreenWindow.Centre(popup.inputName.Widget!));
        // Four characters with a space among them; it is enough that one of the two rule flags is
        // false.
        h.Type("ab c");
        h.Step(5);
        h.Screenshot(ScreenWindow.Shot("create-name.png"));
        Assert.False(popup.characters && popup.notContainSpecialCharacter);
    }
}
