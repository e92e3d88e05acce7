/*
 * Puts one text at a time before the player and turns the button press into the result of a task.
 * Ask refuses any question still open, fills the labels, stores a new completion source in
 * _pending and opens the popup. The two buttons, the cancellation token and OnClose all end in
 * Answer, which empties _pending, closes the popup and then completes the task. Approval comes
 * from the approve button alone; the other routes give false.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Wallet;

/// <summary>
/// The wallet app of this client: shows the exact text a sign-in wants signed and the wallet
/// that would sign it, and signs only when the player approves.
/// </summary>
public sealed class SigningPrompt : PopupBase
{
    public const int MaxShownLength = 600;

    [NotCloned]
    public UiText txtMessage = new(), txtAddress = new(), txtMeaning = new();

    [NotCloned]
    public UiButton btnApprove = new(), btnRefuse = new();

    /// <summary>
    /// Null when no question is open; Ask sets it and Answer clears it, so OnClose can tell from it
    /// whether a refusal is still owed.
    /// </summary>
    [NotCloned]
    private TaskCompletionSource<bool>? _pending;

    [NotCloned]
    private CancellationTokenRegistration _cancel;

    /// <summary>True while a text waits for the player's answer.</summary>
    public bool IsAsking => _pending is { Task.IsCompleted: false };

    public override void OnCreate()
    {
        base.OnCreate();
        // Build replaces the button fields, so it has to run before the click handlers are
        // attached; otherwise they would sit on the default buttons.
        if (cs?.Kit is { } kit) Build(kit, cs.Root);
        btnApprove.SetOnClick(() => Answer(true));
        btnRefuse.SetOnClick(() => Answer(false));
    }

    /// <summary>Shows <paramref name="text"/> and completes with the player's answer; a newer question refuses the older one.</summary>
    public Task<bool> Ask(string text, string address, CancellationToken cancellationToken = default)
    {
        // Must come before the fields below are overwritten: it completes the older task and drops
        // its cancellation registration, which would otherwise be lost with its caller still
        // waiting.
        Answer(false);
        // A text of 600 characters is shown whole; one of 601 shows its first 600 and an ellipsis.
        // Describe below gets the uncut text.
        txtMessage.Text = text.Length > MaxShownLength ? text[..MaxShownLength] + "…" : text;
        txtMeaning.Text = SigningText.Describe(text);
        txtAddress.Text = address;
        // Continuations run inline, on the main loop where the buttons are pressed.
        _pending = new TaskCompletionSource<bool>();
        _cancel = cancellationToken.Register(() => Answer(false));
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        OnShow();
        return _pending.Task;
    }

    private void Answer(bool approved)
    {
        // The field is emptied before OnClose is called below, so OnClose goes on to the base
        // class instead of coming back here.
        var pending = _pending;
        _pending = null;
        _cancel.Dispose();
        if (pending is null || pending.Task.IsCompleted) return;
        AudioManager.PlayIfAny(approved ? AudioManager.SoundName.ClickAccept : AudioManager.SoundName.NegativeClick);
        // Closing comes before completing because continuations run inline: one that asks again at
        // once would otherwise have its new question closed here.
        if (!IsDestroyed && GameObject.ActiveSelf) OnClose();
        pending.TrySetResult(approved);
    }

    public override void OnClose()
    {
        // Closing with a question open counts as a refusal. Answer clears _pending and calls this
        // method again, and that second pass does the real closing.
        if (_pending is not null) Answer(false);
        else base.OnClose();
    }

    private void Build(UiKit kit, Panel root)
    {
        ScreenParts.Backdrop(root, 170);
        var body = ScreenParts.Card(kit, root, 640, "Signature request", spacing: 12);
        var top = new HorizontalStackPanel { Spacing = 16, HorizontalAlignment = HorizontalAlignment.Center };
        top.Widgets.Add(ScreenParts.Picture(kit, IconArt.Wallet, 72, 60));
        var who = new VerticalStackPanel { Spacing = 2, VerticalAlignment = VerticalAlignment.Center };
        who.Widgets.Add(ScreenParts.Label(kit, "Your wallet on this device", kit.Theme.SmallFontSize + 2, kit.Theme.Palette.TextMuted));
        var address = ScreenParts.Label(kit, "", kit.Theme.SmallFontSize + 1);
        txtAddress = new UiText(address);
        who.Widgets.Add(address);
        top.Widgets.Add(who);
        body.Widgets.Add(top);
        var meaning = ScreenParts.Text(kit, "", kit.Theme.FontSize);
        txtMeaning = new UiText(meaning);
        body.Widgets.Add(meaning);
        body.Widgets.Add(ScreenParts.Label(kit, "The exact text:", kit.Theme.SmallFontSize + 1, kit.Theme.Palette.TextMuted));

        var box = new Panel
        {
            Background = new SolidBrush(kit.Theme.Palette.Field),
            Padding = new Thickness(14, 10),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            MinHeight = 60,
        };
        var message = ScreenParts.Label(kit, "");
        message.Wrap = true;
        txtMessage = new UiText(message);
        box.Widgets.Add(message);
        body.Widgets.Add(box);

        btnRefuse = ScreenParts.Button(kit, "REFUSE", "danger", 180);
        btnApprove = ScreenParts.Button(kit, "APPROVE AND SIGN", "primary", 260);
        var buttons = ScreenParts.ButtonRow(6, btnRefuse, btnApprove);
        body.Widgets.Add(buttons);
    }
}
