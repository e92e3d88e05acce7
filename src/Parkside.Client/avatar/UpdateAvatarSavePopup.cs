using Myra.Graphics2D.UI;
using Parkside.Client.Settings;
using Parkside.Client.UI;

namespace Parkside.Client.Avatar;

/// <summary>The question asked when the dressing room is left with a changed look.</summary>
public sealed class UpdateAvatarSavePopup : ScreenPopup
{
    public const string Title = "Save";
    public const string Question = "You changed your look. Save it before leaving?";

    public UiButton yes = new(), no = new();

    /// <summary>Replaces every handler of the yes (or no) button with <paramref name="action"/>.</summary>
    public void SetAction(Action action, bool yes)
    {
        (yes ? this.yes : no).SetOnClick(action);
    }

    public override void OnShow()
    {
        base.OnShow();
        AudioManager.Instance?.Play(AudioManager.SoundName.PopupFloat);
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeDialog(Title, 560, out var body, out _);
        body.Widgets.Add(theme.MakeText(Question));
        var yesButton = theme.MakeButton("Save", null, "accent");
        var noButton = theme.MakeButton("Don't save", null, "secondary");
        yes = new UiButton(yesButton);
        no = new UiButton(noButton);
        body.Widgets.Add(Theme.MakeButtonRow(noButton, yesButton));
        Modal(root, card);
    }
}
