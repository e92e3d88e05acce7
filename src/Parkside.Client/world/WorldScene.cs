/*
 * Turns a named layout into a playable walking scene and registers the builders that do it. Build
 * loads the layout, then creates the camera, ground, edge walls and props, and after them the
 * player list, the local avatar, the chat hub and the UI, wiring each to the objects made before
 * it. MakeAvatar serves twice: Build calls it for the local player, and the player list gets it as
 * a factory for the others. RegisterScenes ties scene names to these builders, so Build receives a
 * scene to fill and keeps no state of its own between calls.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Protocol;

namespace Parkside.Client.World;

/// <summary>Builds the shared scenes from their layouts: ground, props, the gate, the avatars, the camera and the HUD.</summary>
public static class WorldScene
{
    public const float SpeedMovement = 3f;
    public const float CameraSize = 4.2f;

    /// <summary>What a prop kind draws, its size on the ground and whether it blocks walking (box at its feet).</summary>
    private static readonly Dictionary<string, (string Art, Vector2 Blocker, Vector2 Trigger)> Props = new(StringComparer.Ordinal)
    {
        ["tree"] = (WorldArt.Tree, new Vector2(0.3f, 0.2f), new Vector2(1.8f, 1.6f)),
        ["tree-round"] = (WorldArt.TreeRound, new Vector2(0.3f, 0.2f), new Vector2(1.6f, 1.2f)),
        ["pine"] = (WorldArt.Pine, new Vector2(0.3f, 0.2f), new Vector2(1.4f, 1.6f)),
        ["bush"] = (WorldArt.Bush, new Vector2(1.0f, 0.3f), Vector2.Zero),
        ["bench"] = (WorldArt.Bench, new Vector2(1.4f, 0.3f), Vector2.Zero),
        ["lamp"] = (WorldArt.Lamp, new Vector2(0.3f, 0.16f), Vector2.Zero),
        ["fountain"] = (WorldArt.Fountain, new Vector2(2.8f, 0.8f), Vector2.Zero),
        ["gate"] = (WorldArt.Gate, Vector2.Zero, new Vector2(1.5f, 0.8f)),
        ["flowers"] = (WorldArt.Flowers, Vector2.Zero, Vector2.Zero),
        ["kiosk"] = (WorldArt.Kiosk, new Vector2(1.8f, 0.4f), Vector2.Zero),
        ["pond"] = ("", new Vector2(6.4f, 4.0f), Vector2.Zero),
        ["building0"] = (WorldArt.Building(0), new Vector2(3.0f, 0.6f), Vector2.Zero),
        ["building1"] = (WorldArt.Building(1), new Vector2(3.0f, 0.6f), Vector2.Zero),
        ["building2"] = (WorldArt.Building(2), new Vector2(3.0f, 0.6f), Vector2.Zero),
        ["building3"] = (WorldArt.Building(3), new Vector2(3.0f, 0.6f), Vector2.Zero),
        ["building4"] = (WorldArt.Building(4), new Vector2(3.0f, 0.6f), Vector2.Zero),
    };

    /// <summary>
    /// Fills the given scene; the name's text selects the layout. A null scene throws, and so does
    /// a layout item whose kind is not in Props, which leaves the scene partly built.
    /// </summary>
    public static void Build(Scene scene, SceneName name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var layout = WorldLayout.Load(name.ToString());
        // With no UI kit for the runtime, art stays null: sprites are then null too, but objects,
        // colliders and wiring are still created.
        var art = UiKit.For(scene.Runtime)?.Art;
        // Avatars show at once here: finish the background load of their pictures.
        if (art is not null)
            Avatar.AvatarArt.EnsureLoaded();

        var cameraGo = scene.CreateObject("Main Camera");
        cameraGo.Tag = Camera.MainCameraTag;
        var camera = cameraGo.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color(0x5C, 0xB4, 0x4A);

        var ground = scene.CreateObject("Background");
        var g = ground.AddComponent<SpriteRenderer>();
        g.Sprite = Sprite(art, layout.Ground);
        g.PixelsPerUnit = WorldArt.GroundPixelsPerUnit;
        // Lowest of the orders set here, so the ground lies under the flowers at -500,000 and the
        // depth-sorted props.
        g.SortingOrder = -1_000_000;
        g.Static = true;
        Walls(scene);
        foreach (var item in layout.Items)
            Place(scene, art, item);

        var stick = scene.CreateObject("Joystick").AddComponent<Joystick>();
        var list = scene.CreateObject("PlayerList").AddComponent<PlayerList>();
        list.Transform.Position = new Vector3(layout.Spawn, 0);
        var own = MakeAvatar(scene.Runtime, new Vector3(layout.Spawn, 0), own: true);
        // The link to the movement component must already be filled when MakeAvatar returns,
        // otherwise this line throws.
        own.playerMovement!.joystick = stick;
        list.myPlayer = own;
        // The list supplies only a position; the runtime is captured here, and avatars made this
        // way are never the local one.
        list.avatarTemplate = at => MakeAvatar(scene.Runtime, at, own: false);

        var follow = cameraGo.AddComponent<CameraFollow>();
        follow.Target = own.Transform;
        follow.Offset = new Vector2(0, 0.5f);
        follow.SmoothTime = 0.25f;
        // The world is centred on the origin, as in Walls, so the limits span half the width and
        // height to each side.
        follow.Limits = new Bounds(Vector2.Zero, new Vector2(WorldLayout.Width, WorldLayout.Height));
        // Starts the camera where it would settle on the spawn point, so the smoothing does not
        // open with a glide from elsewhere.
        cameraGo.Transform.Position = new Vector3(layout.Spawn + follow.Offset, 0);

        var hub = scene.CreateObject("Hub");
        var chat = hub.AddComponent<ChatManager>();
        chat.playerList = list;
        list.chatManager = chat;
        hub.AddComponent<CityCenterPopupManager>();
        hub.AddComponent<Modes.Mortar.InvitationListener>();
        var ui = scene.CreateObject("SceneUI");
        ui.AddComponent<ScreenCanvas>().sortingOrder = 10;
        // Chat and list already point at each other; the UI link comes last because its object is
        // created after the hub.
        chat.sceneUI = ui.AddComponent<SceneUI>();
    }

    /// <summary>An avatar: the rig on a child that turns round, name and bubble, body, collider, movement.</summary>
    public static Player MakeAvatar(Runtime runtime, Vector3 at, bool own)
    {
        var go = new GameObject(own ? "MyPlayer" : "Guest", runtime);
        // Kept inactive while it is assembled, so that the rig, speed and isOwn are all set before
        // SetActive(true) brings the components to life together.
        go.SetActive(false);
        go.Transform.Position = at;
        var body = new GameObject("Body", runtime);
        body.Transform.SetParent(go.Transform, false);
        var rig = body.AddComponent<SkeletonRenderer>();
        rig.Data = Avatar.AvatarRig.Data;
        var sort = go.AddComponent<DepthSort>();
        sort.target = rig;
        var rb = go.AddComponent<Rigidbody>();
        rb.GravityScale = 0;
        // Only the local avatar is a dynamic body that walls can stop; the others are kinematic.
        rb.IsKinematic = !own;
        var collider = go.AddComponent<CircleCollider>();
        collider.Radius = 0.22f;
        collider.Offset = new Vector2(0, 0.12f);
        // Others only need to be noticed by the scenery; solid contacts between them would cost every frame.
        collider.IsTrigger = !own;
        go.AddComponent<PlayerState>();
        var anim = go.AddComponent<PlayerAnimation>();
        anim.anim = rig;
        go.AddComponent<PlayerChat>();
        var move = go.AddComponent<PlayerMovement>();
        move.speedMovement = SpeedMovement;
        // The options child exists only on other players' avatars.
        if (!own)
        {
            var options = new GameObject("Options", runtime);
            options.Transform.SetParent(go.Transform, false);
            options.AddComponent<PlayerOptions>();
        }
        var player = go.AddComponent<Player>();
        player.isOwn = own;
        go.SetActive(true);
        return player;
    }

    /// <summary>
    /// Creates one layout item. Props gives the sizes, while the item's flags decide whether they
    /// are used: a tree flagged solid and see-through gets a 0.3 by 0.2 blocker and a 1.8 by 1.6
    /// trigger area.
    /// </summary>
    private static void Place(Scene scene, ArtLibrary? art, LayoutItem item)
    {
        if (!Props.TryGetValue(item.Kind, out var prop))
            throw new InvalidOperationException("unknown layout kind " + item.Kind);
        var go = scene.CreateObject(item.Kind);
        go.Transform.Position = new Vector3(item.At, 0);
        if (prop.Art.Length > 0)
        {
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite(art, prop.Art);
            // Anchors the picture close to its foot, so the item's position is where it stands and
            // where its blocker sits.
            r.Pivot = new Vector2(0.5f, 0.94f);
            // Flowers get a fixed order just above the ground, whatever their height on the map;
            // other props are ordered once by their Y, since they do not move.
            r.SortingOrder = item.Kind is "flowers" ? -500_000 : DepthSort.Order(item.At.Y);
            r.Static = true;
        }
        // Both are needed: flowers flagged solid still block nothing, as their blocker size is
        // zero.
        if (item.Has("solid") && prop.Blocker != Vector2.Zero)
        {
            var wall = new GameObject("Blocker");
            wall.Transform.SetParent(go.Transform, false);
            wall.AddComponent<BoxCollider>().Size = prop.Blocker;
        }
        // A flag alone is not enough: a see-through bush gets no area because its trigger size is
        // zero.
        if (prop.Trigger != Vector2.Zero && (item.Has("see-through") || item.Has("dance") || item.Has("portal")))
        {
            var area = new GameObject("Area");
            area.Transform.SetParent(go.Transform, false);
            // Lifts the box off the foot point. A tree's 1.6 high area is centred at 0.8 + 0.2 =
            // 1.0 and covers 0.2 to 1.8; the gate's 0.8 high one, centred at 0.4, covers 0 to 0.8.
            area.Transform.LocalPosition = new Vector3(0, item.Has("portal") ? 0.4f : prop.Trigger.Y * 0.5f + 0.2f, 0);
            var trigger = area.AddComponent<BoxCollider>();
            trigger.Size = prop.Trigger;
            trigger.IsTrigger = true;
            // The flags are independent, so several behaviours can share this one trigger.
            if (item.Has("see-through"))
                area.AddComponent<SeeThroughTree>();
            if (item.Has("dance"))
                area.AddComponent<DancingTree>();
            if (item.Has("portal"))
                area.AddComponent<GoToGameScene>();
        }
    }

    private static void Walls(Scene scene)
    {
        float w = WorldLayout.Width, h = WorldLayout.Height;
        // Each wall is 1 thick and centred half a unit outside the edge, so its inner face lies on
        // the edge. The bottom one is raised by 0.3: at height 10 its centre is -5.2 and its face
        // -4.7. The extra 2 in length closes the corners.
        foreach (var (x, y, sx, sy) in new[] { (0f, h / 2 + 0.5f, w + 2, 1f), (0f, -h / 2 - 0.5f + 0.3f, w + 2, 1f), (-w / 2 - 0.5f, 0f, 1f, h + 2), (w / 2 + 0.5f, 0f, 1f, h + 2) })
        {
            var wall = scene.CreateObject("Wall");
            wall.Transform.Position = new Vector3(x, y, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector2(sx, sy);
        }
    }

    /// <summary>
    /// Gives null when there is no library or no picture by that name, so missing art does not stop
    /// the build.
    /// </summary>
    private static TextureRegion? Sprite(ArtLibrary? art, string name) => art is not null && art.TryGet(name, out var r) ? r : null;
}

/// <summary>Registers the world scenes and lists their art for the start-up loading.</summary>
public static class WorldGame
{
    public static IEnumerable<ArtRecipe> Recipes =>
        WorldArt.Recipes.Append(ModeArt.Sapper).Append(ModeArt.Mortar).Concat(Modes.Sapper.LobbyArt.All).Append(Modes.Sapper.AcceptArt.Dial);

    public static void RegisterScenes(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The registered key and the layout name passed on come from the same enum member, so
        // renaming one changes both.
        runtime.Scenes.Register(nameof(SceneName.CityCenter), s => WorldScene.Build(s, SceneName.CityCenter));
        runtime.Scenes.Register(nameof(SceneName.ParkScene), s => WorldScene.Build(s, SceneName.ParkScene));
        runtime.Scenes.Register(nameof(SceneName.MiniGame), MiniGameScene.Build);
    }
}
