using Myra.Graphics2D.UI;

namespace Parkside.Engine.UI;

/// <summary>
/// A text box that never shows its text: Myra's own password field draws the text in clear
/// once it is set from code or the box takes the focus while a hint is set, so the mask is put
/// back before every draw that follows such a change.
/// </summary>
public class PasswordBox : HintTextBox
{
    private bool _unmasked = true;

    public PasswordBox()
    {
        PasswordField = true;
        TextChanged += (_, _) => _unmasked = true;
    }

    public override void OnGotKeyboardFocus()
    {
        base.OnGotKeyboardFocus();
        _unmasked = true;
    }

    public override void OnLostKeyboardFocus()
    {
        base.OnLostKeyboardFocus();
        _unmasked = true;
    }

    protected override void Restore()
    {
        Mask();
        base.Restore();
    }

    protected override void InternalArrange()
    {
        base.InternalArrange();
        // A new layout (the screen shown again) re-formats the text in clear, with no change of text to tell.
        _unmasked = true;
    }

    private void Mask()
    {
        if (!_unmasked || HintTextEnabled) return;
        _unmasked = false;
        // Re-applying the flag re-formats the text as stars.
        PasswordField = true;
    }
}
