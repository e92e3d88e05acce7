using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.UI;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

/// <summary>The login and registration screens in a real window (./test starts Xvfb); pictures go to bin/…/screenshots.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LoginScreenTests : IDisposable
{
    private readonly SharedWindow _window;
    private readonly TempAppData _appData = new();
    private readonly RecordingNotices _notices = new();

    public LoginScreenTests()
    {
        _window = SharedWindow.Instance;
        EntryContext.Current = new EntryContext(_appData, new MemoryPrefs());
        Notices.Current = _notices;
        MessageDispatcher.Instance.RemoveAllListeners();
    }

    public void Dispose()
    {
        _window.Clear();
        Notices.Reset();
        EntryContext.Current = null;
        MessageDispatcher.Instance.RemoveAllListeners();
        _appData.Dispose();
    }

    [Fact]
    public void Typing_into_the_login_form_reaches_its_logic_and_an_empty_password_is_refused()
    {
        var h = _window.Harness;
        var popup = Popup<LoginPopup>.Create();
        popup.OnShow();
        h.Step(5);
        h.Click(new Vector2(640, 238));
        h.Type("ann@example.com");
        h.Step(3);
        Assert.Equal("ann@example.com", popup.Flow.Email);
        Assert.True(popup.Flow.Remember);

        h.Click(new Vector2(640, 402));
        Assert.Equal(["Please fill out the form"], _notices.Toasts);
        h.Step(5);
        h.Screenshot(_window.Shot("login.png"));
    }

    [Fact]
    public void Leaving_the_password_field_colours_the_rules_and_register_then_refuses_the_weak_password()
    {
        var h = _window.Harness;
        var popup = Popup<RegisterPopup>.Create();
        popup.OnShow();
        h.Step(5);
        h.Click(new Vector2(640, 245));
        h.Type("ann@example.com");
        h.Click(new Vector2(640, 319));
        h.Type("sunny1");
        h.Click(new Vector2(640, 393));
        h.Type("sunny1");
        h.Step(3);
        Assert.True(popup.Form.HasChecked);
        Assert.Equal([false, true, true, false, false], popup.Form.boolRule);

        h.Click(new Vector2(764, 541));
        Assert.Equal(["Invalid password"], _notices.Toasts);
        Assert.False(popup.Form.VerifyPageShown);
        h.Step(5);
        h.Screenshot(_window.Shot("register.png"));
    }
}
