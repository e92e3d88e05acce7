using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Social;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol;

namespace Parkside.Client.Modes.Sapper;

/// <summary>Builds the match scene: camera, the pools and spawners, the local figure and the opponent's template, the controller and the HUD.</summary>
public static class SapperScene
{
    /// <summary>Half the visible height in cells: the whole arena with room for the buttons below.</summary>
    public const float CameraSize = 7f;
    public const int FirePoolSize = 96;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var runtime = scene.Runtime;
        if (UiKit.For(runtime) is not null)
            Avatar.AvatarArt.EnsureLoaded();
        // Still behind the whole match: kept with the floor as one picture.
        if (Backdrops.Place(scene, SceneArt.NameOf(SceneName.Sapper)).GetComponent<SpriteRenderer>() is { } backdrop)
            backdrop.Static = true;
        var cameraGo = scene.CreateObject("Main Camera");
        cameraGo.Tag = Camera.MainCameraTag;
        var camera = cameraGo.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color(0x2E, 0x7D, 0x4F);
        cameraGo.Transform.Position = new Vector3(0, -0.8f, 0);

        var world = scene.CreateObject("WorldMap");
        scene.CreateObject(nameof(SapperMatchData)).AddComponent<SapperMatchData>();
        scene.CreateObject(nameof(ItemPool)).AddComponent<ItemPool>();
        scene.CreateObject(nameof(FXManager)).AddComponent<FXManager>();
        scene.CreateObject(nameof(BombSpawner)).AddComponent<BombSpawner>();
        scene.CreateObject(nameof(ItemSpawner)).AddComponent<ItemSpawner>();
        var pooler = scene.CreateObject(nameof(ObjectPooler)).AddComponent<ObjectPooler>();
        pooler.pools.Add(new ObjectPooler.Pool(ObjectPooler.FireTag, MakeFire, FirePoolSize));
        pooler.Fill();

        var hud = scene.CreateObject(nameof(SapperUI));
        hud.SetActive(false);
        hud.AddComponent<ScreenCanvas>().sortingOrder = 10;
        hud.AddComponent<SapperUI>();
        hud.AddComponent<MatchClock>();
        hud.SetActive(true);

        var own = MakeFigure(runtime, own: true);
        var controllerGo = scene.CreateObject(nameof(GameController));
        controllerGo.SetActive(false);
        var controller = controllerGo.AddComponent<GameController>();
        controller.player = own;
        controller.worldMap = world.Transform;
        controller.opponentTemplate = () => MakeFigure(runtime, own: false);
        controllerGo.SetActive(true);
    }

    private static GameObject MakeFire(Runtime runtime)
    {
        var go = new GameObject("Fire", runtime);
        var sprite = ArenaBuilder.Sprite(go, UiKit.For(runtime)?.Art, SapperArt.Fire(0), 1_000_000);
        var fire = go.AddComponent<Fire>();
        fire.sprite = sprite;
        return go;
    }

    /// <summary>A figure: the avatar rig, its name, the shield glow, the grave shown at death, the emoji bubble and the away countdown.</summary>
    public static PlayerController MakeFigure(Runtime runtime, bool own)
    {
        var art = UiKit.For(runtime)?.Art;
        var go = new GameObject(own ? "MyPlayer" : "Opponent", runtime) { Tag = "Player" };
        go.SetActive(false);
        var body = Child(go, "Body", Vector2.Zero);
        body.Transform.LocalScale = new Vector3(1.0f, 1.0f, 1);
        var rig = body.AddComponent<SkeletonRenderer>();
        rig.Data = Avatar.AvatarRig.Data;
        var sort = go.AddComponent<DepthSort>();
        sort.target = rig;
        sort.bias = 30;
        var anim = go.AddComponent<PlayerAnimation>();
        anim.anim = rig;

        var shield = Child(go, "Invisible", new Vector2(0, 0.55f));
        var glow = ArenaBuilder.Sprite(shield, art, SapperArt.Shield, 1_600_000);
        glow.Size = new Vector2(1.35f, 1.35f);
        shield.SetActive(false);
        var effects = go.AddComponent<PlayerEffectController>();
        effects.invisible = shield;

        var dead = Child(go, "Dead", new Vector2(0, 0.1f));
        ArenaBuilder.Sprite(dead, art, SapperArt.Grave, 0).Pivot = new Vector2(0.5f, 0.7f);
        dead.AddComponent<DepthSort>();
        dead.SetActive(false);

        // Beside the head rather than over it, so a figure on the top row keeps its bubble on screen.
        var emoji = EmojiController.Attach(go.Transform, 1.35f, 1_990_000);
        emoji.size = 1.25f;
        emoji.Transform.LocalPosition = new Vector3(0.8f, 0, 0);

        var away = Child(go, "Away", new Vector2(0, 1.9f));
        var awayText = away.AddComponent<TextRenderer>();
        awayText.FontSize = 20;
        awayText.Color = new Color(0xFF, 0xE0, 0x6A);
        awayText.SortingOrder = 1_995_000;
        away.SetActive(false);

        var chat = go.AddComponent<PlayerChat>();
        go.AddComponent<PlayerMovement>();
        var player = go.AddComponent<PlayerController>();
        player.isOwn = own;
        player.animDead = dead;
        player.emojiAnimator = emoji;
        player.awayText = awayText;
        go.SetActive(true);
        // The name plate sits over the head here rather than at the feet.
        foreach (var part in new[] { "NamePlate", "Name" })
            if (go.Transform.Find(part) is { } t)
                t.LocalPosition = new Vector3(0, 1.45f, 0);
        _ = chat;
        return player;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 at)
    {
        var go = new GameObject(name, parent.Runtime);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(at, 0);
        return go;
    }
}

/// <summary>Registers the match scene and lists its art for the start-up loading.</summary>
public static class SapperGame
{
    public static IEnumerable<Engine.Art.ArtRecipe> Recipes => SapperArt.Recipes;

    public static void RegisterScenes(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(nameof(SceneName.Sapper), SapperScene.Build);
    }
}
