using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;
using SkiaSharp;
using static Parkside.Engine.Art.ArtShapes;

namespace Parkside.Client.World;

/// <summary>
/// The mini-game lobby: Sapper is selected on entry, MortarFun can be picked, the park button
/// goes back to the world. Other screens read <see cref="gameName"/> to know the mode.
/// </summary>
public sealed class MiniGame : Singleton<MiniGame>
{
    public const string MatchmakingSoon = "Matchmaking is coming soon!";

    public MiniGameName gameName = MiniGameName.Detonix;

    /// <summary>The shared matchmaking listener is switched on for the selected mode (its screens come later).</summary>
    public bool gameListener;

    public UiButton btnSapper = new(), btnMortarFun = new(), parkBtn = new(), btnFind = new(), btnRoom = new();

    /// <summary>Raised when the mode changes, for the screen's highlight.</summary>
    public event Action<MiniGameName>? Selected;

    protected override void OnCreate()
    {
        base.OnCreate();
        Select(MiniGameName.Detonix);
        Services.Announcement.Instance?.TurnOff();
    }

    protected override void Start()
    {
        if (AudioManager.Instance is { } audio)
        {
            audio.StopAllSoundExc(AudioManager.SoundName.BG_Main);
            audio.Play(AudioManager.SoundName.BG_Main, continuePlay: true);
        }
        btnSapper.SetOnClick(() => Select(MiniGameName.Detonix));
        btnMortarFun.SetOnClick(() => Select(MiniGameName.MortarFun));
        parkBtn.SetOnClick(GoToPark);
        btnFind.SetOnClick(() => Notices.Current.OnShowToast(MatchmakingSoon));
        btnRoom.SetOnClick(() => Notices.Current.OnShowToast(MatchmakingSoon));
    }

    public void Select(MiniGameName mode)
    {
        gameName = mode;
        gameListener = true;
        Selected?.Invoke(mode);
    }

    public static void GoToPark() => SceneController.Instance?.LoadScene(SceneName.ParkScene, true);
}

/// <summary>The lobby's screen: the two mode cards, the find button and the park button.</summary>
public sealed class MinigameUI : Behaviour
{
    public UiButton parkBtn = new();

    protected override void Start()
    {
        var lobby = MiniGame.Instance;
        parkBtn.SetOnClick(MiniGame.GoToPark);
        (TopUI.Instance ?? new GameObject(nameof(TopUI), Runtime).AddComponent<TopUI>()).ShowCurrency();
        var canvas = GetComponent<ScreenCanvas>() ?? GameObject.AddComponent<ScreenCanvas>();
        if (UiKit.For(Runtime) is not { } kit)
            return;
        var theme = kit.Theme;
        var root = canvas.Root;
        var header = theme.MakeHeader("Mini Games", out _);
        header.Width = 420;
        header.HorizontalAlignment = HorizontalAlignment.Center;
        header.VerticalAlignment = VerticalAlignment.Top;
        header.Top = 60;
        root.Widgets.Add(header);

        var cards = new HorizontalStackPanel { Spacing = 40, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Top = 10 };
        var sapper = ModeCard(kit, ModeArt.Sapper, "Sapper", "Drop bombs, break walls,\ngrab power-ups!", out var sapperBtn, out var sapperFrame);
        var mortar = ModeCard(kit, ModeArt.Mortar, "MortarFun", "Aim, mind the wind,\nfire away!", out var mortarBtn, out var mortarFrame);
        cards.Widgets.Add(sapper);
        cards.Widgets.Add(mortar);
        root.Widgets.Add(cards);
        lobby.btnSapper = new UiButton(sapperBtn);
        lobby.btnMortarFun = new UiButton(mortarBtn);
        lobby.btnSapper.SetOnClick(() => lobby.Select(MiniGameName.Detonix));
        lobby.btnMortarFun.SetOnClick(() => lobby.Select(MiniGameName.MortarFun));
        void Highlight(MiniGameName mode)
        {
            sapperFrame.Background = theme.Patch(mode == MiniGameName.Detonix ? ThemeArt.Header : ThemeArt.Card);
            mortarFrame.Background = theme.Patch(mode == MiniGameName.MortarFun ? ThemeArt.Header : ThemeArt.Card);
        }
        lobby.Selected += Highlight;
        Highlight(lobby.gameName);

        var bottom = new HorizontalStackPanel { Spacing = 24, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom, Top = -40 };
        var park = theme.MakeButton("Back to park", null, "secondary", 220);
        parkBtn = new UiButton(park);
        parkBtn.SetOnClick(MiniGame.GoToPark);
        var find = theme.MakeButton("Find match", null, "accent", 240);
        lobby.btnFind = new UiButton(find);
        lobby.btnFind.SetOnClick(() => Notices.Current.OnShowToast(MiniGame.MatchmakingSoon));
        var room = theme.MakeButton("Rooms", null, "primary", 180);
        lobby.btnRoom = new UiButton(room);
        lobby.btnRoom.SetOnClick(() => Notices.Current.OnShowToast(MiniGame.MatchmakingSoon));
        bottom.Widgets.Add(park);
        bottom.Widgets.Add(room);
        bottom.Widgets.Add(find);
        root.Widgets.Add(bottom);
    }

    private static Panel ModeCard(UiKit kit, Engine.Art.ArtRecipe art, string title, string text, out Button button, out Panel frame)
    {
        var theme = kit.Theme;
        frame = new Panel { Width = 330, Height = 380, Background = theme.Patch(ThemeArt.Card), Padding = new Thickness(12) };
        var inner = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        var region = kit.Art.TryGet(art.Name, out var r) ? r : kit.Art.LoadNow(art);
        inner.Widgets.Add(new Image { Renderable = region.ToMyra(), Width = 220, Height = 170, HorizontalAlignment = HorizontalAlignment.Center });
        var name = theme.MakeTitle(title);
        name.HorizontalAlignment = HorizontalAlignment.Center;
        inner.Widgets.Add(name);
        inner.Widgets.Add(theme.MakeText(text, theme.SmallFontSize));
        button = theme.MakeButton("Select", null, "primary", 200);
        button.HorizontalAlignment = HorizontalAlignment.Center;
        inner.Widgets.Add(button);
        frame.Widgets.Add(inner);
        return frame;
    }
}

/// <summary>The pictures of the two mode cards.</summary>
public static class ModeArt
{
    public static readonly Engine.Art.ArtRecipe Sapper = new("world/mode-sapper", 1, 220, 170, (c, _) => DrawSapper(c));
    public static readonly Engine.Art.ArtRecipe Mortar = new("world/mode-mortar", 1, 220, 170, (c, _) => DrawMortar(c));

    private static void DrawSapper(SKCanvas c)
    {
        var ink = new SKColor(0x3B, 0x2A, 0x3E);
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 3; j++)
                RoundedBox(c, new SKRect(10 + i * 41, 40 + j * 41, 48 + i * 41, 78 + j * 41), 8,
                    (i + j) % 2 == 0 ? new SKColor(0x8E, 0xD8, 0x6A) : new SKColor(0x74, 0xC4, 0x5A), new SKColor(0x5C, 0xA8, 0x48), new SKColor(0x3E, 0x7A, 0x34), 2, 0, 0.15f);
        RoundedBox(c, new SKRect(133, 81, 171, 119), 6, new SKColor(0xD8, 0x9A, 0x5A), new SKColor(0xA8, 0x6A, 0x3A), ink, 3, 0, 0.2f);
        GroundShadow(c, new SKRect(54, 124, 124, 140), 90);
        ShadedCircle(c, 88, 98, 34, new SKColor(0x3A, 0x3E, 0x52), ink, 4);
        using var fuse = Outline(new SKColor(0x9A, 0x6A, 0x3A), 5);
        c.DrawLine(100, 68, 116, 40, fuse);
        using var spark = Star(118, 34, 16, 7, 8);
        using var fire = Fill(new SKColor(0xFF, 0xC8, 0x3C));
        c.DrawPath(spark, fire);
    }

    private static void DrawMortar(SKCanvas c)
    {
        var ink = new SKColor(0x3B, 0x2A, 0x3E);
        using (var hill = Fill(new SKColor(0xE0, 0xA8, 0x68)))
            c.DrawOval(new SKRect(-20, 120, 240, 220), hill);
        c.Save();
        c.RotateDegrees(-35, 80, 112);
        RoundedBox(c, new SKRect(70, 88, 170, 124), 14, new SKColor(0x6A, 0x72, 0x8A), new SKColor(0x3E, 0x44, 0x58), ink, 4, 0, 0.3f);
        c.Restore();
        ShadedCircle(c, 80, 124, 26, new SKColor(0xB0, 0x6A, 0x3A), ink, 4);
        ShadedCircle(c, 180, 36, 14, new SKColor(0x3A, 0x3E, 0x52), ink, 3);
        using var trail = Outline(SKColors.White.WithAlpha(180), 4);
        trail.PathEffect = SKPathEffect.CreateDash([8, 8], 0);
        c.DrawArc(new SKRect(120, 30, 260, 180), 200, 60, false, trail);
    }
}

/// <summary>Builds the lobby scene: its backdrop, the lobby and its screen.</summary>
public static class MiniGameScene
{
    public static void Build(Scene scene)
    {
        Backdrops.Place(scene, SceneArt.NameOf(SceneName.MiniGame));
        var lobby = scene.CreateObject("MiniGame");
        lobby.AddComponent<MiniGame>();
        lobby.AddComponent<ScreenCanvas>().sortingOrder = 10;
        lobby.AddComponent<MinigameUI>();
    }
}
