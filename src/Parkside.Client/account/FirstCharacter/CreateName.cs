/*
 * Lets a new player choose a name and a sex and asks the server to create the character. Each edit
 * of the field runs UpdateNameRegexStatus, which sets the two rule flags and their icons, and
 * PressCreateNameBtn sends a request only when both flags are true. OnCreateAnswer then either
 * asks for the profile and closes the popup or explains the refusal. Build makes the widgets when
 * there is a UI kit; without one the widget fields stay null and the methods skip them.
 */
using System.Text.RegularExpressions;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Account.FirstCharacter;

/// <summary>
/// The name creation popup: a name field with its two rule checks, the sex choice and the create
/// button. Open it with <c>new Popup&lt;CreateName&gt;().PopupBase.OnShow()</c>.
/// </summary>
public sealed partial class CreateName : PopupBase
{
    public const string InvalidName = NameRules.InvalidName;
    public const string CreateFailedLog = "Invalid name, Please try again!";
    public const int RequestTimeOut = 5;

    /// <summary>
    /// The backdrop that holds the whole card, so showing it shows everything in the popup.
    /// </summary>
    [NotCloned]
    public Widget? createNamePopup;

    [NotCloned]
    public UiText inputName = new();

    [NotCloned]
    public Image? checkMarkCharacters;

    [NotCloned]
    public Image? checkMarkNotContainSpecialCharacter;

    /// <summary>
    /// The pass and fail icons are made once in Build and swapped between the two check marks.
    /// </summary>
    [NotCloned]
    public IImage? okeIcon;

    [NotCloned]
    public IImage? notOkeIcon;

    /// <summary>
    /// Both flags start false and change only in UpdateNameRegexStatus, so pressing create before
    /// anything is typed is turned down.
    /// </summary>
    public bool characters;
    public bool notContainSpecialCharacter;
    public Sex sex = Sex.Male;

    [NotCloned]
    public Button? maleToggle;

    [NotCloned]
    public Button? femaleToggle;

    [NotCloned]
    public Button? otherToggle;

    [NotCloned]
    public UiButton createButton = new();

    /// <summary>"I already have an account": the e-mail login, for a player on a new device.</summary>
    [NotCloned]
    public UiButton haveAccountButton = new();

    /// <summary>Opens the e-mail login (set by the entry scene).</summary>
    public Action? HaveAccount { get; set; }

    public const string NameTakenTitle = "Name not available";
    public const string NameTaken = "Name already taken";

    public override void OnCreate()
    {
        base.OnCreate();
        if (cs?.Kit is { } kit)
            Build(kit, cs.Root);
        // The handlers are set after Build because it replaces both button objects; set earlier,
        // they would belong to buttons that are not on screen.
        createButton.SetOnClick(PressCreateNameBtn);
        haveAccountButton.SetOnClick(PressHaveAccount);
    }

    public void PressHaveAccount()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        // This popup closes before the e-mail login opens, so the two do not overlap. With no
        // HaveAccount handler set it simply closes.
        OnClose();
        HaveAccount?.Invoke();
    }

    /// <summary>What a refused name says: what happened and what to do.</summary>
    public static string RefusedText(string? serverMessage) =>
        string.Equals(serverMessage, NameTaken, StringComparison.OrdinalIgnoreCase)
            ? "Someone already plays as that name. Please choose another one."
            : "The name could not be saved (" + (string.IsNullOrWhiteSpace(serverMessage) ? "no answer" : serverMessage) + "). Please try another name.";

    public override void OnShow()
    {
        base.OnShow();
        if (createNamePopup is not null) createNamePopup.Visible = true;
    }

    /// <summary>
    /// Accepts 4 to 21 characters of whatever kind: "Ann" fails and "Anna" passes.
    /// </summary>
    [GeneratedRegex("^.{4,21}$")]
    private static partial Regex LengthRule();

    /// <summary>
    /// The star lets an empty name match, so it is the length rule that turns an empty field down.
    /// </summary>
    [GeneratedRegex("^[a-zA-Z0-9_]*$")]
    private static partial Regex CharacterRule();

    /// <summary>Re-checks both rules whenever the name field changes.</summary>
    public void UpdateNameRegexStatus(string name)
    {
        // IsMatch throws on null, so a null name is checked as an empty one.
        name ??= "";
        // Each flag needs both the local pattern and the check in NameRules, so a change to the
        // limits has to be made in both, and in the rule texts shown by Build.
        characters = LengthRule().IsMatch(name) && NameRules.HasValidLength(name);
        notContainSpecialCharacter = CharacterRule().IsMatch(name) && NameRules.HasOnlyAllowedCharacters(name);
        if (checkMarkCharacters is not null) checkMarkCharacters.Renderable = characters ? okeIcon : notOkeIcon;
        if (checkMarkNotContainSpecialCharacter is not null)
            checkMarkNotContainSpecialCharacter.Renderable = notContainSpecialCharacter ? okeIcon : notOkeIcon;
    }

    /// <summary>Turning a sex toggle on chooses that sex.</summary>
    public void SelectSex(Sex value)
    {
        // Restyles all three toggles on each choice, which is what keeps exactly one of them
        // highlighted.
        sex = value;
        Mark(maleToggle, value == Sex.Male);
        Mark(femaleToggle, value == Sex.Female);
        Mark(otherToggle, value == Sex.Other);
    }

    public void PressCreateNameBtn()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        // Relies on flags from the last edit rather than checking the text again, so code that
        // fills in the name must also see that UpdateNameRegexStatus runs.
        if (!characters || !notContainSpecialCharacter)
        {
            Notices.Current.OnShowToast(InvalidName);
            return;
        }
        // The loading screen goes up before the request is sent; OnCreateAnswer takes it down when
        // the name is refused.
        Notices.Current.OnShowFullScreen("Loading...", false);
        // The sex travels as its enum number, so renumbering Sex would change what the server
        // receives.
        ClientSend.Request(new CSCreateName(inputName.Text, (int)sex), RequestTimeOut, OnCreateAnswer);
    }

    private void OnCreateAnswer(CSSCResponse response)
    {
        if (response.success)
        {
            // The profile that follows reaches the login screen, which opens the box.
            ClientSend.Send(new CSUserData(0));
            // The answer arrives later, when the popup may already be closed or destroyed, so it
            // is closed only if it still exists and is active.
            if (!IsDestroyed && GameObject.ActiveSelf) OnClose();
            return;
        }
        ClientLog.Info(CreateFailedLog);
        Notices.Current.DisableFullScreen();
        // The popup stays open behind the message, with the typed name and chosen sex kept for
        // another try.
        Notices.Current.OnShowPopup(NameTakenTitle, RefusedText(response.message));
    }

    private void Build(UiKit kit, Panel root)
    {
        // The icons come first because both check marks are created showing the fail icon, which
        // matches the flags' starting value.
        okeIcon = ScreenParts.Art(kit, IconArt.CheckOk).ToMyra();
        notOkeIcon = ScreenParts.Art(kit, IconArt.CheckNo).ToMyra();
        var backdrop = ScreenParts.Backdrop(root);
        createNamePopup = backdrop;
        var stack = ScreenParts.Card(kit, backdrop, 580, "Choose your name");
        stack.Widgets.Add(ScreenParts.Centred(ScreenParts.Text(kit, "This is how other players will see you in the park.", kit.Theme.SmallFontSize, kit.Theme.Palette.TextMuted)));

        var field = kit.Theme.MakeTextBox("Your name");
        field.HorizontalAlignment = HorizontalAlignment.Stretch;
        // This handler is the link between typing and the rule flags; without it they would stay
        // false and no name could be sent.
        field.TextChanged += (_, _) => UpdateNameRegexStatus(field.Text ?? "");
        inputName = new UiText(field);
        stack.Widgets.Add(field);

        checkMarkCharacters = new Image { Renderable = notOkeIcon, Width = 26, Height = 26, VerticalAlignment = VerticalAlignment.Center };
        checkMarkNotContainSpecialCharacter = new Image { Renderable = notOkeIcon, Width = 26, Height = 26, VerticalAlignment = VerticalAlignment.Center };
        stack.Widgets.Add(RuleRow(kit, checkMarkCharacters, "4 to 21 characters"));
        stack.Widgets.Add(RuleRow(kit, checkMarkNotContainSpecialCharacter, "Only letters, digits and _"));

        var sexes = new HorizontalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Center, Margin = new Thickness(0, 6, 0, 0) };
        maleToggle = Toggle(kit, sexes, "Male", Sex.Male);
        femaleToggle = Toggle(kit, sexes, "Female", Sex.Female);
        otherToggle = Toggle(kit, sexes, "Other", Sex.Other);
        stack.Widgets.Add(sexes);
        // Runs once all three toggles exist, since Mark skips null ones, and makes the default
        // choice visible from the start.
        SelectSex(sex);

        createButton = ScreenParts.Button(kit, "CREATE", width: 240);
        createButton.Widget!.HorizontalAlignment = HorizontalAlignment.Center;
        createButton.Widget.Margin = new Thickness(0, 8, 0, 0);
        stack.Widgets.Add(createButton.Widget);

        haveAccountButton = ScreenParts.Button(kit, "I already have an account", "secondary", 320);
        haveAccountButton.Widget!.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(haveAccountButton.Widget);
    }

    /// <summary>
    /// The image is made by the caller, which keeps a reference to it so that its icon can be
    /// swapped later.
    /// </summary>
    private static HorizontalStackPanel RuleRow(UiKit kit, Image check, string text)
    {
        var row = new HorizontalStackPanel { Spacing = 10 };
        row.Widgets.Add(check);
        var label = ScreenParts.Label(kit, text, kit.Theme.SmallFontSize + 2);
        label.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(label);
        return row;
    }

    // The chosen sex shows as the filled button, the others as the plain one.
    private static void Mark(Button? toggle, bool on)
    {
        if (toggle is null) return;
        // The style is applied first and the size and opacity after it, so the style cannot
        // override them. The stylesheet must contain both "primary" and "secondary".
        toggle.ApplyButtonStyle(Stylesheet.Current.ButtonStyles[on ? "primary" : "secondary"]);
        toggle.Width = 140;
        toggle.MinHeight = 52;
        toggle.Opacity = on ? 1f : 0.7f;
    }

    private Button Toggle(UiKit kit, HorizontalStackPanel row, string text, Sex value)
    {
        // Every toggle starts as "secondary"; SelectSex, called from Build and from each click,
        // decides which one is filled.
        var toggle = kit.Theme.MakeButton(text, () =>
        {
            AudioManager.PlayIfAny(AudioManager.SoundName.Click);
            SelectSex(value);
        }, "secondary");
        row.Widgets.Add(toggle);
        return toggle;
    }
}
