/*
 * Switches the friend-request dot on and off, and runs a popup for referral codes. On show, the
 * popup takes the player's code from GameData, and ShowEntry picks the code entry or the thank-you
 * line by refOwner. EnterCode puts up a full-screen notice and sends the typed code; OnEnterCode
 * takes the notice down when the answer arrives and, on success, updates refOwner before calling
 * ShowEntry again. BuildView swaps the plain text fields for ones bound to widgets, so it has to
 * run before OnShow fills them.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Social;

/// <summary>The red dot of the hub's friends button: lit while friend requests wait.</summary>
public sealed class GetAddFriendRequest
{
    public UiFlag redDot = new();

    public void SetEnableRedDot() => redDot.Visible = true;

    public void SetDisableRedDot() => redDot.Visible = false;
}

/// <summary>The player's own referral code to share, and the one-time entry of the inviter's code.</summary>
public sealed class InviteFriend : ScreenPopup
{
    public const string Copied = "Copied!";
    public const string AlreadyEntered = "You have already entered the referral code";
    public const string Loading = "Loading...";
    public const string Success = "Success!";
    public const string Invalid = "Invalid code!";
    public const string EnteredText = "You joined with a friend's code. Have fun playing together!";
    public static readonly Color CopyPressed = new(225, 225, 225, 200);
    public static readonly Color CopyReleased = new(255, 255, 255, 225);

    public UiText tMyCode = new();
    public UiText inputCode = new();
    /// <summary>
    /// Recorded even when there is no icon; BuildView uses it as the icon's first tint.
    /// </summary>
    public Color iCopy = CopyReleased;
    public UiButton btnEnter = new(), btnCopy = new(), btnClose = new();

    /// <summary>The code entry while none has been entered; the thank-you line after.</summary>
    public UiFlag entry = new(true), entered = new();

    /// <summary>Where "copy" puts the code (the system clipboard by default).</summary>
    public Action<string> SetClipboard { get; set; } = static text => Engine.Host.Clipboard.SetText(text);

    private Image? _copyImage;

    public override void OnCreate()
    {
        base.OnCreate();
        btnEnter.SetOnClick(EnterCode);
        btnCopy.SetOnClick(CopyCode);
        btnClose.SetOnClick(OnClose);
        // Drops handlers registered earlier for this key, so that one answer isn't handled twice.
        MessageDispatcher.Instance.RemoveAllListeners(DispatcherKey.ENTER_CODE);
        MessageDispatcher.Instance.AddListener(DispatcherKey.ENTER_CODE, OnEnterCode);
    }

    public override void OnShow()
    {
        base.OnShow();
        SocialLayer.Raise(cs);
        // Without a user record the code shows as empty text.
        tMyCode.Text = GameData.Instance?.UserData?.refCode ?? "";
        ShowEntry();
    }

    /// <summary>
    /// A refOwner other than 0 means a code has been entered. A missing GameData or user record
    /// fails the pattern and counts as not entered, so the entry stays visible.
    /// </summary>
    private void ShowEntry()
    {
        bool done = GameData.Instance?.UserData is { refOwner: not 0 };
        entry.Visible = !done;
        entered.Visible = done;
    }

    protected override void OnDestroy()
    {
        MessageDispatcher.Instance.RemoveListener(DispatcherKey.ENTER_CODE, OnEnterCode);
        base.OnDestroy();
    }

    public void CopyCode()
    {
        // Takes the text from the label, so the player gets exactly the code on screen.
        SetClipboard(tMyCode.Text);
        Notices.Current.OnShowToast(Copied);
    }

    public void SelectCopy() => SetCopyColour(CopyPressed);

    public void DeselectCopy() => SetCopyColour(CopyReleased);

    public void EnterCode()
    {
        if (GameData.Instance?.UserData is { refOwner: not 0 })
        {
            Notices.Current.OnShowToast(AlreadyEntered);
            return;
        }
        // Goes up before the send and stays over the screen until OnEnterCode takes it down.
        Notices.Current.OnShowFullScreen(Loading, true);
        ClientSend.Send(new CSEnterFriendCode(inputCode.Text));
    }

    private void OnEnterCode(DispatcherMessage m)
    {
        if (m.Data is not SCEnterFriendCode answer)
            return;
        Notices.Current.DisableFullScreen();
        if (answer.s == 1)
        {
            Notices.Current.OnShowToast(Success);
            // Updates the local record first, so that ShowEntry below switches to the thank-you
            // line and a further EnterCode stops at its check, without fetching the user again.
            if (GameData.Instance?.UserData is { } user)
                user.refOwner = answer.a;
            ShowEntry();
        }
        else
            Notices.Current.OnShowToast(Invalid);
    }

    private void SetCopyColour(Color c)
    {
        iCopy = c;
        if (_copyImage is not null)
            _copyImage.Color = c;
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeDialog("Invite friends", 560, out var body, out _);
        body.Widgets.Add(theme.MakeText("Share your code. When a friend enters it, you both get a Gold reward."));
        var codeRow = new HorizontalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center };
        var caption = theme.Base.MakeLabel("Your code:", theme.FontSize);
        caption.VerticalAlignment = VerticalAlignment.Center;
        codeRow.Widgets.Add(caption);
        var code = theme.MakeTitle("");
        code.VerticalAlignment = VerticalAlignment.Center;
        tMyCode = new UiText(code);
        codeRow.Widgets.Add(code);
        // The icon is optional: if its art isn't found, _copyImage stays null and the Copy button
        // works the same.
        if (UiKit.For(Runtime) is { } kit && kit.Art.TryGet(SocialArt.Copy, out var icon))
        {
            _copyImage = new Image { Renderable = icon.ToMyra(), Width = 40, Height = 40, Color = iCopy, VerticalAlignment = VerticalAlignment.Center };
            codeRow.Widgets.Add(_copyImage);
        }
        var copy = theme.MakeButton("Copy", null, "secondary", 110);
        copy.VerticalAlignment = VerticalAlignment.Center;
        // Raised on press and on release, so the icon's tint follows the button; the copying
        // itself hangs on Click.
        copy.PressedChanged += (_, _) =>
        {
            if (copy.IsPressed)
                SelectCopy();
            else
                DeselectCopy();
        };
        // Reads btnCopy at click time, so the action may be set after the view is built.
        copy.Click += (_, _) => btnCopy.Click();
        codeRow.Widgets.Add(copy);
        body.Widgets.Add(codeRow);
        // One flag is bound to three widgets, this line, the field and Confirm, so ShowEntry shows
        // or hides them together.
        body.Widgets.Add(entry.Bind(theme.MakeText("Invited by a friend? Enter their code once:")));
        var field = theme.MakeTextBox("Friend's code");
        field.Width = 320;
        field.HorizontalAlignment = HorizontalAlignment.Center;
        inputCode = new UiText(field);
        body.Widgets.Add(entry.Bind(field));
        body.Widgets.Add(entered.Bind(theme.MakeText(EnteredText, theme.FontSize, theme.Palette.TextMuted)));
        body.Widgets.Add(Theme.MakeButtonRow(
            entry.Bind(theme.MakeButton("Confirm", () => btnEnter.Click(), "accent")),
            theme.MakeButton("Close", () => btnClose.Click(), "secondary")));
        Modal(root, card);
    }
}
