using Microsoft.Xna.Framework;
using Myra;
using Myra.Graphics2D.UI;
using Parkside.Engine.Graphics;

namespace Parkside.Engine.UI;

/// <summary>
/// The one Myra desktop of the game, laid out on the virtual 1280×720 screen, holding
/// canvases in sorting order. The host feeds it the pointer in virtual pixels.
/// </summary>
public sealed class UIHost : IDisposable
{
    private readonly List<UICanvas> _canvases = [];
    private long _sequence;

    public UIHost(int width = VirtualScreen.DefaultWidth, int height = VirtualScreen.DefaultHeight)
    {
        Width = width;
        Height = height;
        Desktop = new Desktop
        {
            // Typed text comes from the window's text events (see the host); Myra's own key
            // polling drops characters.
            HasExternalTextInput = true,
            BoundsFetcher = () => new Rectangle(0, 0, Width, Height),
        };
    }

    public Desktop Desktop { get; }
    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<UICanvas> Canvases => _canvases;

    /// <summary>The widget with keyboard focus (the selected one), or null.</summary>
    public Widget? Selected
    {
        get => Desktop.FocusedKeyboardWidget;
        set => Desktop.FocusedKeyboardWidget = value;
    }

    /// <summary>True when the pointer is over a widget, so world clicks under it should be ignored.</summary>
    public bool IsPointerOverUI => Desktop.IsMouseOverGUI;

    /// <summary>Adds a canvas; among equal orders the later one is on top.</summary>
    public UICanvas AddCanvas(string name, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        var canvas = new UICanvas(this, name, sortingOrder) { Sequence = _sequence++ };
        _canvases.Add(canvas);
        Reorder();
        return canvas;
    }

    public UICanvas? FindCanvas(string name) => _canvases.Find(c => c.Name == name);

    public UICanvas GetOrAddCanvas(string name, int sortingOrder = 0) => FindCanvas(name) ?? AddCanvas(name, sortingOrder);

    public void RemoveCanvas(UICanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (_canvases.Remove(canvas)) Desktop.Widgets.Remove(canvas.Root);
    }

    internal void Reorder()
    {
        _canvases.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        var keepFocus = Desktop.FocusedKeyboardWidget;
        // Myra draws its widget list in order and gives input to the last one first. Canvases
        // go first in their order; windows and dialogs shown straight on the desktop stay above.
        foreach (var c in _canvases) Desktop.Widgets.Remove(c.Root);
        for (int i = 0; i < _canvases.Count; i++) Desktop.Widgets.Insert(i, _canvases[i].Root);
        if (keepFocus is not null && keepFocus.Desktop == Desktop) Desktop.FocusedKeyboardWidget = keepFocus;
    }

    /// <summary>Reads input and draws the desktop onto the current render target.</summary>
    public void Render() => Desktop.Render();

    /// <summary>
    /// One typed UTF-16 unit. Myra lays a text field out after every character, and half an emoji
    /// (a lone surrogate) makes that layout throw, so the two halves are held and go in together.
    /// </summary>
    public void OnChar(char c)
    {
        if (char.IsHighSurrogate(c))
        {
            _highSurrogate = c;
            return;
        }
        if (char.IsLowSurrogate(c))
        {
            if (_highSurrogate != default && Desktop.FocusedKeyboardWidget is TextBox { Enabled: true, Readonly: false } box)
                TypeInto(box, new string([_highSurrogate, c]));
            _highSurrogate = default;
            return;
        }
        _highSurrogate = default;
        Desktop.OnChar(c);
    }

    private char _highSurrogate;

    // Myra's own paste step (private in 1.5.x): replaces the selection and goes through the field's
    // ValueChanging check, as typing does.
    private static readonly System.Reflection.MethodInfo? PasteText =
        typeof(TextBox).GetMethod("Paste", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(string)]);

    private static void TypeInto(TextBox box, string text)
    {
        if (PasteText is not null)
        {
            PasteText.Invoke(box, [text]);
            return;
        }
        int at = box.CursorPosition;
        box.Insert(at, text);
        box.CursorPosition = at + text.Length;
    }

    /// <summary>Routes Myra's mouse polling through <paramref name="getter"/> (virtual pixels).</summary>
    public static void SetMouseSource(Func<MouseInfo> getter) => MyraEnvironment.MouseInfoGetter = getter;

    public void Dispose() => Desktop.Dispose();
}
