using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Parkside.Engine.UI;

/// <summary>
/// A text box whose hint comes back whenever it is empty and unfocused. Myra's own box drops the
/// hint for good once its text is set from code, even when it is set to nothing, so a form cleared
/// by code would show a blank field.
/// </summary>
public class HintTextBox : TextBox
{
    public override void InternalRender(RenderContext context)
    {
        Restore();
        base.InternalRender(context);
    }

    protected override Point InternalMeasure(Point availableSize)
    {
        Restore();
        return base.InternalMeasure(availableSize);
    }

    /// <summary>Runs before every measure and draw: puts back what Myra's box lost since.</summary>
    protected virtual void Restore()
    {
        if (HintTextEnabled || HintText is null || !string.IsNullOrEmpty(Text) || IsKeyboardFocused) return;
        // Re-applying the flag re-formats the empty text, and an empty text is formatted as the hint.
        PasswordField = PasswordField;
        InvalidateMeasure();
    }
}
