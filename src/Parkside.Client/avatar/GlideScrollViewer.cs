using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Parkside.Client.Avatar;

/// <summary>A scroll viewer whose wheel glides to the new position instead of jumping a whole step.</summary>
public sealed class GlideScrollViewer : ScrollViewer
{
    /// <summary>Pixels one wheel notch moves the content.</summary>
    public int WheelStep { get; set; } = 70;

    /// <summary>How quickly the content catches up (per second; higher is snappier).</summary>
    public float Sharpness { get; set; } = 14f;

    private float? _target;
    private float _y;

    public override void OnMouseWheel(float delta)
    {
        float from = _target ?? ScrollPosition.Y;
        if (_target is null) _y = ScrollPosition.Y;
        // Myra reports 120 per notch on desktop.
        _target = Math.Clamp(from - delta / 120f * WheelStep, 0, Math.Max(0, ScrollMaximum.Y));
    }

    /// <summary>Moves toward the wheel's target; call once a frame.</summary>
    public void Glide(float seconds)
    {
        if (_target is not { } target) return;
        // Kept as a float: whole-pixel steps would stall short of the target.
        _y = MathHelper.Lerp(_y, target, 1 - MathF.Exp(-Sharpness * seconds));
        if (MathF.Abs(_y - target) < 0.5f) _y = target;
        ScrollPosition = new Point(ScrollPosition.X, (int)MathF.Round(_y));
        if (_y == target) _target = null;
    }

    /// <summary>Jumps straight to <paramref name="y"/> (a new tab starts at the top).</summary>
    public void JumpTo(int y)
    {
        _target = null;
        ScrollPosition = new Point(ScrollPosition.X, Math.Clamp(y, 0, Math.Max(0, ScrollMaximum.Y)));
    }
}
