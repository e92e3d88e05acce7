using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Protocol;

namespace Parkside.Client.Avatar;

/// <summary>
/// A toggle of the avatar editor bound to one sex value. Turned on, it sets the edited look's
/// sex and redraws the avatar; the buttons of one row form a group with one of them on.
/// </summary>
public sealed class SexButton
{
    public SexButton(Sex sex, CharacterAvatar? editedAvatar, UiText? text = null)
    {
        this.sex = sex;
        avatar = editedAvatar;
        this.text = text ?? new UiText();
    }

    public readonly Sex sex;
    public readonly CharacterAvatar? avatar;
    public readonly UiText text;
    public bool isOn;

    /// <summary>The row this button belongs to.</summary>
    public List<SexButton> group = [];

    /// <summary>Raised when the toggle changed, for the view.</summary>
    public event Action<SexButton>? Changed;

    /// <summary>Shows the sex name and joins the row; the button of the look's current sex starts on.</summary>
    public void Start(List<SexButton> row)
    {
        text.Text = sex.ToString();
        group = row;
        if (!row.Contains(this)) row.Add(this);
        isOn = avatar?.SavedAvatar?.sex == (int)sex;
        Changed?.Invoke(this);
    }

    /// <summary>A press: this button on, the others off.</summary>
    public void Press()
    {
        if (isOn) return;
        foreach (var other in group)
        {
            if (other == this || !other.isOn) continue;
            other.isOn = false;
            other.Changed?.Invoke(other);
        }
        isOn = true;
        Changed?.Invoke(this);
        OnTurnedOn();
    }

    private void OnTurnedOn()
    {
        AudioManager.Instance?.Play(AudioManager.SoundName.Click);
        if (avatar is null) return;
        avatar.tempUserAvatar.sex = (int)sex;
        if (avatar.SavedAvatar is { } saved) saved.sex = (int)sex;
        avatar.RefreshAvatar(true);
    }
}
