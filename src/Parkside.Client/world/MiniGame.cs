/*
 * Runs the lobby where a player picks one of two modes, draws the two mode cards and assembles the
 * lobby's scene. MiniGameScene.Build creates the listener's object first and then the lobby's,
 * which carries both MiniGame and MinigameUI. Each mode choice, the initial one included, goes
 * through MiniGame.Select, which stores the mode in gameName, wakes the listener and raises
 * Selected. Both park buttons lead to the same static GoToPark. The card pictures are independent
 * of the lobby's state.
 */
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
    /// <summary>
    /// Select writes it before raising Selected, so a handler already reads the new mode here.
    /// Detonix is the value behind btnSapper.
    /// </summary>
    public MiniGameName gameName = MiniGameName.Detonix;

    /// <summary>The shared matchmaking listener, switched on for the selected mode.</summary>
    public Modes.Sapper.GameListener? gameListener;

    public UiButton btnSapper = new(), btnMortarFun = new(), parkBtn = new();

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
            // BG_Main is left out of the stop, so music carried over from another scene is not cut
            // before the Play call.
            audio.StopAllSoundExc(AudioManager.SoundName.BG_Main);
            audio.Play(AudioManager.SoundName.BG_Main, continuePlay: true);
        }
        btnSapper.SetOnClick(() => Select(MiniGameName.Detonix));
        btnMortarFun.SetOnClick(() => Select(MiniGameName.MortarFun));
        parkBtn.SetOnClick(GoToPark);
    }

    public void Select(MiniGameName mode)
    {
        gameName = mode;
        // The search includes inactive objects because the listener may still be switched off. A
        // found listener is kept, while a miss leaves null and the next Select searches again.
        gameListener ??= Runtime.FindObjectOfType<Modes.Sapper.GameListener>(includeInactive: true);
        gameListener?.GameObject.SetActive(true);
        // Raised on every call, even when the same mode is picked again, so handlers must tolerate
        // repeats.
        Selected?.Invoke(mode);
    }

    public static void GoToPark() => SceneController.Instance?.LoadScene(SceneName.ParkScene, true);
}

/// <summary>The lobby's screen: the top bar with its balances over the lobby's popups.</summary>
public sealed class MinigameUI : Behaviour
{
    public UiButton parkBtn = new();

    /// <summary>
    /// Reuses a living TopUI and creates one only when there is none, so the balances show
    /// whichever way the lobby was entered.
    /// </summary>
    protected override void Start()
    {
        parkBtn.SetOnClick(MiniGame.GoToPark);
        (TopUI.Instance ?? new GameObject(nameof(TopUI), Runtime).AddComponent<TopUI>()).ShowCurrency();
    }
}

/// <summary>The pictures of the two mode cards.</summary>
public static class ModeArt
{
    public static readonly Engine.Art.ArtRecipe Sapper = new("world/mode-sapper", 1, 220, 170, (c, _) => DrawSapper(c));
    public static readonly Engine.Art.ArtRecipe Mortar = new("world/mode-mortar", 1, 220, 170, (c, _) => DrawMortar(c));

    internal static void DrawSapper(SKCanvas c)
    {
        var ink = new SKColor(0x3B, 0x2A, 0x3E);
        // Tiles are 38 wide at a pitch of 41, leaving gaps of 3; the last column ends at 212 of
        // 220. The parity of i + j alternates the two greens.
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 3; j++)
                RoundedBox(c, new SKRect(10 + i * 41, 40 + j * 41, 48 + i * 41, 78 + j * 41), 8,
                    (i + j) % 2 == 0 ? new SKColor(0x8E, 0xD8, 0x6A) : new SKColor(0x74, 0xC4, 0x5A), new SKColor(0x5C, 0xA8, 0x48), new SKColor(0x3E, 0x7A, 0x34), 2, 0, 0.15f);
        // Covers exactly the tile at i = 3, j = 1 (10 + 3 * 41 = 133, 40 + 41 = 81), so it reads
        // as dug up; changing the pitch means moving this too.
        RoundedBox(c, new SKRect(133, 81, 171, 119), 6, new SKColor(0xD8, 0x9A, 0x5A), new SKColor(0xA8, 0x6A, 0x3A), ink, 3, 0, 0.2f);
        GroundShadow(c, new SKRect(54, 124, 124, 140), 90);
        ShadedCircle(c, 88, 98, 34, new SKColor(0x3A, 0x3E, 0x52), ink, 4);
        using var fuse = Outline(new SKColor(0x9A, 0x6A, 0x3A), 5);
        c.DrawLine(100, 68, 116, 40, fuse);
        using var spark = Star(118, 34, 16, 7, 8);
        using var fire = Fill(new SKColor(0xFF, 0xC8, 0x3C));
        c.DrawPath(spark, fire);
    }

    internal static void DrawMortar(SKCanvas c)
    {
        var ink = new SKColor(0x3B, 0x2A, 0x3E);
        // The oval's centre lies at y = 170, the picture's lower edge, so only its upper half
        // shows as a hill.
        using (var hill = Fill(new SKColor(0xE0, 0xA8, 0x68)))
            c.DrawOval(new SKRect(-20, 120, 240, 220), hill);
        c.Save();
        // The negative angle tilts the barrel's right end upwards. Save and Restore confine the
        // turn to the barrel; the later shapes use plain coordinates.
        c.RotateDegrees(-35, 80, 112);
        RoundedBox(c, new SKRect(70, 88, 170, 124), 14, new SKColor(0x6A, 0x72, 0x8A), new SKColor(0x3E, 0x44, 0x58), ink, 4, 0, 0.3f);
        c.Restore();
        ShadedCircle(c, 80, 124, 26, new SKColor(0xB0, 0x6A, 0x3A), ink, 4);
        ShadedCircle(c, 180, 36, 14, new SKColor(0x3A, 0x3E, 0x52), ink, 3);
        using var trail = Outline(SKColors.White.WithAlpha(180), 4);
        trail.PathEffect = SKPathEffect.CreateDash([8, 8], 0);
        // Sweeps clockwise from 200 to 260 degrees, ending near (178, 31), inside the ball drawn
        // at (180, 36).
        c.DrawArc(new SKRect(120, 30, 260, 180), 200, 60, false, trail);
    }
}

/// <summary>Builds the lobby scene: its backdrop, the lobby and its screen.</summary>
public static class MiniGameScene
{
    public static void Build(Scene scene)
    {
        Backdrops.Place(scene, SceneArt.NameOf(SceneName.MiniGame));
        var data = scene.CreateObject("MinigameData");
        data.AddComponent<Modes.Sapper.MinigameData>();
        // Must exist before MiniGame is added, as its OnCreate calls Select, which looks the
        // listener up.
        var listener = scene.CreateObject("GameListener");
        listener.AddComponent<Modes.Sapper.GameListener>();
        var lobby = scene.CreateObject("MiniGame");
        lobby.AddComponent<MiniGame>();
        lobby.AddComponent<MinigameUI>();
        lobby.AddComponent<Modes.Sapper.MinigameController>();
        var popups = scene.CreateObject("MiniGamePopupManager");
        popups.AddComponent<Modes.Sapper.MiniGamePopupManager>();
    }
}
