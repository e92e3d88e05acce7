using System.Collections;
using Microsoft.Xna.Framework;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.World;

/// <summary>The avatar's name and its speech bubble, which hides itself after a while.</summary>
public sealed class PlayerChat : Behaviour
{
    public float displaySeconds = 5f;
    public TextRenderer? txtContent;
    public GameObject? boxChat;
    public GameObject? boxChatBottom;
    public TextRenderer? txtDisplayName;

    [NotCloned]
    private SpriteRenderer? _box;

    [NotCloned]
    private SpriteRenderer? _plate;

    /// <summary>Where the name tag sits under the feet, before <see cref="NameTagDrop"/>.</summary>
    public const float NameTagY = -0.22f;

    [NotCloned]
    private float _tagDrop;

    public string Text => txtContent?.Text ?? "";

    /// <summary>Text is sized in screen pixels; its frame is sized in world units at the camera's scale.</summary>
    private float PixelsPerUnit => Runtime.MainCamera?.PixelsPerUnit ?? 100f;

    public bool IsShown => boxChat is { ActiveSelf: true };

    protected override void Awake()
    {
        base.Awake();
        var art = UiKit.For(Runtime)?.Art;
        var plate = Child("NamePlate", new Vector2(0, NameTagY));
        _plate = plate.AddComponent<SpriteRenderer>();
        _plate.SliceBorder = 14;
        _plate.PixelsPerUnit = 100;
        _plate.SortingOrder = 800000;
        var name = Child("Name", new Vector2(0, NameTagY));
        txtDisplayName = name.AddComponent<TextRenderer>();
        txtDisplayName.FontSize = 16;
        txtDisplayName.Color = Color.White;
        txtDisplayName.SortingOrder = 800001;

        boxChat = Child("BoxChat", new Vector2(0, 1.62f));
        _box = boxChat.AddComponent<SpriteRenderer>();
        _box.SliceBorder = 20;
        _box.SortingOrder = 850000;
        var text = new GameObject("Content");
        text.Transform.SetParent(boxChat.Transform, false);
        txtContent = text.AddComponent<TextRenderer>();
        txtContent.FontSize = 18;
        txtContent.MaxWidth = 230;
        txtContent.Color = new Color(0x3B, 0x2A, 0x3E);
        txtContent.ShadowColor = null;
        txtContent.SortingOrder = 850002;
        boxChatBottom = Child("BoxChatBottom", new Vector2(-0.04f, 1.27f));
        var tail = boxChatBottom.AddComponent<SpriteRenderer>();
        tail.SortingOrder = 850001;
        if (art is not null)
        {
            _plate.Sprite = art.TryGet(WorldArt.NamePlate, out var p) ? p : null;
            _box.Sprite = art.TryGet(WorldArt.Bubble, out var b) ? b : null;
            tail.Sprite = art.TryGet(WorldArt.BubbleTail, out var t) ? t : null;
        }
        boxChat.SetActive(false);
        boxChatBottom.SetActive(false);
    }

    public void SetName(string name)
    {
        if (txtDisplayName is null)
            return;
        txtDisplayName.Text = name;
        if (_plate is not null)
        {
            var size = UiKit.For(Runtime) is null ? new Vector2(name.Length * 9, 20) : txtDisplayName.Measure();
            _plate.Size = new Vector2(size.X + 22, 26) / PixelsPerUnit;
        }
    }

    /// <summary>The name tag's size in world units (zero without a name).</summary>
    public Vector2 NameTagSize => _plate?.Size is { } size && txtDisplayName is { Text.Length: > 0 } ? size : Vector2.Zero;

    /// <summary>How far below its place the name tag is drawn, so crowded tags do not cover each other.</summary>
    public float NameTagDrop
    {
        get => _tagDrop;
        set
        {
            if (_tagDrop == value || _plate is null || txtDisplayName is null)
                return;
            _tagDrop = value;
            var at = new Vector3(0, NameTagY - value, 0);
            _plate.Transform.LocalPosition = at;
            txtDisplayName.Transform.LocalPosition = at;
        }
    }

    /// <summary>Shows a line over the avatar; the bubble hides by itself after <see cref="displaySeconds"/>.</summary>
    public void OnShow(string content)
    {
        if (txtContent is null || boxChat is null || boxChatBottom is null)
            return;
        txtContent.Text = content;
        boxChat.SetActive(true);
        boxChatBottom.SetActive(true);
        if (_box is not null)
        {
            // The bubble is laid out from the text as it is drawn: its widest wrapped line and all its lines.
            var size = UiKit.For(Runtime) is null ? HeadlessSize(content, txtContent.MaxWidth) : txtContent.MeasureLaidOut();
            _box.Size = new Vector2(Math.Max(size.X + 30, 60), size.Y + 22) / PixelsPerUnit;
            boxChat.Transform.LocalPosition = new Vector3(0, 1.3f + _box.Size.Value.Y / 2, 0);
        }
        StopRoutine(nameof(Hiding));
        StartRoutine(Hiding(), nameof(Hiding));
    }

    /// <summary>The bubble's text size without a window: about 9 pixels a character, 22 a line.</summary>
    private static Vector2 HeadlessSize(string content, float maxWidth)
    {
        float width = content.Length * 9f;
        int lines = Math.Max(1, (int)MathF.Ceiling(width / maxWidth));
        return new Vector2(Math.Min(width, maxWidth), lines * 22f);
    }

    /// <summary>The bubble's size in world units, null while hidden or without art.</summary>
    public Vector2? BubbleSize => _box?.Size;

    /// <summary>End of the bubble's show: hides both parts.</summary>
    public void DisableTxtChat()
    {
        boxChat?.SetActive(false);
        boxChatBottom?.SetActive(false);
    }

    private IEnumerator Hiding()
    {
        yield return new WaitForSeconds(displaySeconds);
        DisableTxtChat();
    }

    private GameObject Child(string name, Vector2 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = new Vector3(at, 0);
        return go;
    }
}
