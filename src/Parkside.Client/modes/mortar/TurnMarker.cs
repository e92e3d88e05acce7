using Microsoft.Xna.Framework;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.Mortar;

/// <summary>A bobbing arrow over the turn holder's head, so whose turn it is reads at a glance.</summary>
public sealed class TurnMarker : Behaviour
{
    /// <summary>Height of the arrow's middle above the holder's feet.</summary>
    public const float Lift = 2.9f;

    public const float BobHeight = 0.15f;
    public const float BobSpeed = 4f;

    public SpriteRenderer? sprite;

    [NotCloned]
    private Transform? _over;

    [NotCloned]
    private float _time;

    /// <summary>The avatar the arrow stands over.</summary>
    public Transform? Over => _over;

    /// <summary>Shows the arrow over <paramref name="holder"/>, or hides it with null.</summary>
    public void Show(Transform? holder)
    {
        _over = holder;
        _time = 0;
        if (sprite is not null)
            sprite.Visible = holder is not null;
        Place();
    }

    protected override void LateUpdate()
    {
        if (_over is null)
            return;
        _time += Runtime.Clock.DeltaTime;
        Place();
    }

    private void Place()
    {
        if (_over is not { } over)
            return;
        var feet = over.Position2D;
        Transform.Position = new Vector3(feet.X, feet.Y + Lift + BobHeight * MathF.Sin(_time * BobSpeed), 0);
    }
}
