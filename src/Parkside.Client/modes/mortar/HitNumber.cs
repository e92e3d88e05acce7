/*
 * Shows lost hit points as text that rises and fades; Show places it and starts Play, which
 * animates it frame by frame and then deactivates the object, ready for the next Show.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.Mortar;

/// <summary>The hit points a hit took, rising and fading over the player who took them.</summary>
public sealed class HitNumber : Behaviour
{
    public const float Seconds = 1.4f;
    public const float Rise = 1.2f;

    public TextRenderer? text;

    public void Show(Vector2 at, int lost)
    {
        if (text is null)
            return;
        text.Text = "-" + lost;
        Transform.Position = new Vector3(at, 0);
        // An earlier run must stop first, or it would fight over the position and hide the new
        // number too soon.
        StopAllRoutines();
        GameObject.SetActive(true);
        StartRoutine(Play(at));
    }

    private IEnumerator Play(Vector2 at)
    {
        for (float t = 0; t < Seconds; t += Runtime.Clock.DeltaTime)
        {
            float k = t / Seconds;
            // The rise slows towards the end: at half time 1 - 0.25 gives 0.75, already 0.9 of the
            // 1.2 units.
            Transform.Position = new Vector3(at.X, at.Y + Rise * (1 - (1 - k) * (1 - k)), 0);
            if (text is not null)
            {
                // Stays opaque until k reaches 0.375, then fades evenly to 0 at k = 1.
                byte a = (byte)(255 * Math.Clamp(1.6f - 1.6f * k, 0, 1));
                text.Color = new Color((byte)0xFF, (byte)0x4A, (byte)0x3A, a);
                text.ShadowColor = new Color((byte)40, (byte)16, (byte)24, (byte)(a * 0.9f));
            }
            yield return null;
        }
        GameObject.SetActive(false);
    }
}
