/*
 * Moves cameras in LateUpdate through two separate behaviours. CameraFollow covers a share of the
 * way to its target each frame, while CameraController jumps to the player and clamps itself so
 * that the view stays inside the current area. That clamp relies on the half extents from Measure,
 * which has to run again after each change of zoom, so ZoomCamera ends with it.
 */
using Microsoft.Xna.Framework;
using Parkside.Engine;

namespace Parkside.Client.Mortar;

/// <summary>The MortarFun camera: eases towards its target at a follow rate, kept inside the battlefield's limits.</summary>
public sealed class CameraFollow : Behaviour
{
    public Transform? target;
    public float smoothTime;
    public float xLeft = -10;
    public float xRight = 10;

    public void SetTarget(Transform? target, float smoothTime)
    {
        this.target = target;
        this.smoothTime = smoothTime;
    }

    public void ClearTarget() => target = null;

    protected override void LateUpdate()
    {
        if (target is null || target.GameObject.IsDestroyed)
            return;
        // The share of the remaining distance covered this frame: smoothTime 5 at 0.02 s gives
        // 0.1, so a gap of 10 closes by 1. A larger smoothTime therefore follows faster, and the
        // clamp stops a long frame from overshooting.
        float t = Math.Clamp(Runtime.Clock.DeltaTime * smoothTime, 0, 1);
        var p = Transform.Position;
        var goal = target.Position;
        // Math.Clamp throws when its minimum exceeds its maximum, so xLeft must not be greater
        // than xRight.
        float x = Math.Clamp(p.X + (goal.X - p.X) * t, xLeft, xRight);
        float y = Math.Clamp(p.Y + (goal.Y - p.Y) * t, 0, 100);
        Transform.Position = new Vector3(x, y, -10);
    }
}

/// <summary>
/// The area camera: keeps the object tagged "Player" in view inside a rectangle, without
/// smoothing, and zooms by the mouse wheel or a two-finger pinch within its limits.
/// </summary>
public sealed class CameraController : Behaviour
{
    public const string PlayerTag = "Player";

    public Transform? player;
    public Vector2 bottomLeftOfCurrentArea = new(-50, -50);
    public Vector2 topRightOfCurrentArea = new(50, 50);
    public float minSize = 3;
    public float maxSize = 10;
    public float zoomSpeed = 20;
    public Camera? mainCam;
    public float halfHeight;
    public float halfWidth;

    protected override void Awake()
    {
        base.Awake();
        // A camera assigned beforehand wins, then one on the same object, then the main camera.
        mainCam ??= GetComponent<Camera>() ?? Camera.Main;
        player ??= Runtime.FindWithTag(PlayerTag)?.Transform;
        Measure();
    }

    protected override void LateUpdate()
    {
        var input = Runtime.Input;
        float scroll = input.MouseScrollDelta.Y;
        if (scroll > 0)
            ZoomCamera(zoomSpeed);
        else if (scroll < 0)
            ZoomCamera(-zoomSpeed);
        if (input.TouchCount == 2)
        {
            var a = input.GetTouch(0);
            var b = input.GetTouch(1);
            // Subtracting each finger's delta rebuilds where it was before, so fingers 100 apart
            // then and 120 apart now pass a speed of 20.
            float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            float now = Vector2.Distance(a.Position, b.Position);
            ZoomCamera(now - before);
        }
        if (player is null || player.GameObject.IsDestroyed)
            return;
        var p = Transform.Position;
        var goal = player.Position;
        if (p.X == goal.X && p.Y == goal.Y)
            return;
        // The limits move in by half the view, so an area from -50 to 50 with a halfWidth of 16
        // lets the centre range from -34 to 34.
        float x = ClampAxis(goal.X, bottomLeftOfCurrentArea.X + halfWidth, topRightOfCurrentArea.X - halfWidth);
        float y = ClampAxis(goal.Y, bottomLeftOfCurrentArea.Y + halfHeight, topRightOfCurrentArea.Y - halfHeight);
        Transform.Position = new Vector3(x, y, p.Z);
    }

    public void ZoomCamera(float speed)
    {
        if (mainCam is null)
            return;
        mainCam.OrthographicSize = Math.Clamp(mainCam.OrthographicSize + Runtime.Clock.DeltaTime * speed, minSize, maxSize);
        Measure();
    }

    public void SwitchToNewArea(Vector2 bottomLeft, Vector2 topRight)
    {
        bottomLeftOfCurrentArea = bottomLeft;
        topRightOfCurrentArea = topRight;
        Measure();
    }

    public void SetBottomLeftOfCurrentArea(Vector2 v) => bottomLeftOfCurrentArea = v;

    public void SetTopRightCurrentArea(Vector2 v) => topRightOfCurrentArea = v;

    private void Measure()
    {
        if (mainCam is null)
            return;
        halfHeight = mainCam.OrthographicSize;
        // OrthographicSize is half the visible height, and the width follows the screen's shape: 9
        // at 1600 by 900 gives 16. Math.Max avoids dividing by a height of zero.
        halfWidth = halfHeight * mainCam.PixelWidth / Math.Max(1, mainCam.PixelHeight);
    }

    // An area narrower than the view keeps the camera at its middle.
    private static float ClampAxis(float v, float min, float max) => min > max ? (min + max) / 2 : Math.Clamp(v, min, max);
}
