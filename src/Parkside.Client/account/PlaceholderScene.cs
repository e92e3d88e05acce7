using Myra.Graphics2D.UI;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Account;

/// <summary>A scene whose content comes later: its background and its name, nothing that pretends to work.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene, SceneName name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Backdrops.Place(scene, SceneArt.NameOf(name));
        var go = scene.CreateObject("Title");
        // A negative sorting order puts this canvas beneath those with higher orders, so the title
        // does not cover them.
        go.AddComponent<ScreenCanvas>().sortingOrder = -10;
        if (UiKit.For(scene.Runtime) is { } kit)
        {
            var header = kit.Theme.MakeHeader(Title(name), out _);
            header.HorizontalAlignment = HorizontalAlignment.Center;
            header.VerticalAlignment = VerticalAlignment.Top;
            header.Top = 24;
            header.Width = 420;
            go.GetComponent<ScreenCanvas>()!.Root.Widgets.Add(header);
        }
        if (name is SceneName.CityCenter or SceneName.ParkScene)
        {
            var gate = scene.CreateObject("Gate");
            gate.AddComponent<BoxCollider>().IsTrigger = true;
            gate.AddComponent<GoToGameScene>();
        }
    }

    /// <summary>The scene's name as the player reads it ("CityCenter" → "City Center").</summary>
    public static string Title(SceneName name)
    {
        var text = name.ToString();
        var sb = new System.Text.StringBuilder(text.Length + 4);
        for (var i = 0; i < text.Length; i++)
        {
            // A space goes in only where a capital follows a non-capital: "MiniGame" becomes "Mini
            // Game", while a run of capitals stays together.
            if (i > 0 && char.IsUpper(text[i]) && !char.IsUpper(text[i - 1]))
                sb.Append(' ');
            sb.Append(text[i]);
        }
        return sb.ToString();
    }
}
