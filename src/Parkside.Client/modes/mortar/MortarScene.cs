/*
 * Assembles a mortar duel in two stages. Build first creates all that does not depend on the
 * battlefield: camera, backdrop, two avatars, sight, HUD, and a factory for projectiles. It leaves
 * two callbacks on the MortarFun component, buildField and rockTemplate, which finish the work
 * once a field is known. The helpers pass on what Rock, PlayerHitMortar and CollisionPlayer depend
 * on: tags, object names and parent depth. Art is optional throughout, since a missing picture
 * becomes a null sprite. Impact bursts are pooled and shared by the projectiles that the factory
 * makes.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;

namespace Parkside.Client.Mortar;

/// <summary>
/// Builds the MortarFun scene: camera, the two avatars with their hit boxes, the sight, the
/// projectile template and the HUD. The battlefield itself (backdrop, ground, stands) follows once
/// the match id says which one it is.
/// </summary>
public static class MortarScene
{
    public const string SceneKey = nameof(SceneName.MortarFun);

    /// <summary>Skeleton scale of the duel's avatars: about two units tall.</summary>
    public const float AvatarScale = 0.019f;

    /// <summary>The camera's aim above a turn holder's feet.</summary>
    public const float CameraLift = 3.2f;

    public static IEnumerable<ArtRecipe> Recipes => MortarArt.Recipes;

    /// <summary>
    /// Ties the builder to the scene key, so the duel is put together when that scene is built and
    /// not here. The practice helper starts only if its environment variable is set to something
    /// other than "0".
    /// </summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(SceneKey, s => Build(s));
        MortarPractice.StartIfAsked(runtime);
    }

    /// <summary>
    /// Returns the match component with its root already active. The camera's size and background
    /// colour set here hold only until buildField replaces them with the field's own values.
    /// </summary>
    public static MortarFun Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var runtime = scene.Runtime;
        // Without a UI kit, art is null and the scene is still built: Sprite then returns null for
        // each picture, and the avatar art is not loaded.
        var art = UiKit.For(runtime)?.Art;
        if (art is not null)
            Avatar.AvatarArt.EnsureLoaded();

        var cameraGo = scene.CreateObject("Main Camera");
        cameraGo.Tag = Camera.MainCameraTag;
        var camera = cameraGo.AddComponent<Camera>();
        camera.OrthographicSize = 7.5f;
        camera.BackgroundColor = new Color(0x8E, 0xD1, 0xF2);
        cameraGo.Transform.Position = new Vector3(0, CameraLift + 1, -10);
        var follow = cameraGo.AddComponent<CameraFollow>();
        var zoom = cameraGo.AddComponent<CameraController>();

        var backdrop = scene.CreateObject("Backdrop");
        var sky = backdrop.AddComponent<SpriteRenderer>();
        sky.Space = RenderSpace.Screen;
        sky.Pivot = Vector2.Zero;
        sky.Size = new Vector2(1280, 720);
        // The lowest possible order keeps the screen-space sky behind everything else that is
        // drawn.
        sky.SortingOrder = int.MinValue;
        var parallax = backdrop.AddComponent<BackdropParallax>();
        parallax.camera = camera;

        var root = scene.CreateObject("MortarFun");
        // The root stays inactive while its avatars, sight, marker, numbers and callbacks are
        // assigned, and is switched on as the last step. Anything new that the match needs must be
        // set before that.
        root.SetActive(false);
        var match = root.AddComponent<MortarFun>();
        match.cameraFollow = follow;
        for (int i = 0; i < 2; i++)
        {
            // The loop index doubles as the PlayerMortar value and as the slot in players,
            // playerHits and nameTags. PlaceAvatar uses the same number for field.Stands, so these
            // orders must agree.
            var (player, hits) = MakeAvatar(runtime, (PlayerMortar)i);
            match.players[i] = player;
            match.playerHits[i] = hits;
            var tagGo = new GameObject("NameTag", runtime);
            tagGo.Transform.SetParent(player.Transform, false);
            tagGo.Transform.LocalPosition = new Vector3(0, -0.55f, 0);
            var tag = tagGo.AddComponent<TextRenderer>();
            tag.FontSize = 20;
            tag.Color = i == 0 ? new Color(0x86, 0xC2, 0xFF) : new Color(0xFF, 0x94, 0x88);
            tag.ShadowColor = new Color(20, 14, 30, 230);
            tag.ShadowOffset = new Vector2(2, 2);
            tag.SortingOrder = 12;
            match.nameTags[i] = tag;
        }
        match.sightController = MakeSight(runtime);
        var markerGo = scene.CreateObject("TurnMarker");
        var markerSprite = markerGo.AddComponent<SpriteRenderer>();
        markerSprite.Sprite = Sprite(art, MortarArt.TurnMarker);
        markerSprite.Size = new Vector2(0.75f, 0.75f);
        markerSprite.SortingOrder = 18;
        markerSprite.Visible = false;
        match.turnMarker = markerGo.AddComponent<TurnMarker>();
        match.turnMarker.sprite = markerSprite;
        for (int i = 0; i < 2; i++)
        {
            var numberGo = new GameObject("HitNumber", runtime);
            numberGo.SetActive(false);
            var numberText = numberGo.AddComponent<TextRenderer>();
            numberText.FontSize = 40;
            numberText.ShadowOffset = new Vector2(2.5f, 2.5f);
            // World layers built here, back to front: ground 0, stand 5, avatar 10, name tag 12,
            // power bar 14 and 15, sight 15 to 17, turn marker 18, projectile 20, impact 30, hit
            // number 40.
            numberText.SortingOrder = 40;
            match.hitNumbers[i] = numberGo.AddComponent<HitNumber>();
            match.hitNumbers[i]!.text = numberText;
        }
        var impacts = new ImpactPool(runtime, art);
        var trail = scene.CreateObject("ShotTrail").AddComponent<ShotTrail>();
        trail.dot = Sprite(art, MortarArt.Trail);
        // The pool and the trail are created once and captured, so projectiles from this factory
        // share them. It runs when the match calls it, which lets MakeRock read the field's radius
        // at that time.
        match.rockTemplate = m => MakeRock(runtime, art, m, impacts, trail);

        var hud = scene.CreateObject("MortarFunUI");
        hud.AddComponent<ScreenCanvas>().sortingOrder = 10;
        var ui = hud.AddComponent<MortarFunUI>();
        var arrowGo = scene.CreateObject("WindArrow");
        var arrowSprite = arrowGo.AddComponent<SpriteRenderer>();
        arrowSprite.Space = RenderSpace.Screen;
        arrowSprite.Sprite = Sprite(art, MortarArt.WindArrow);
        arrowSprite.Size = new Vector2(72, 30);
        arrowSprite.SortingOrder = 1000;
        arrowGo.Transform.Position = new Vector3(640, 104, 0);
        ui.arrow = arrowGo.Transform;
        match.ui = ui;
        match.btnSkills = ui.skills;

        // Second stage, called by the match with its field. It uses the camera, sky and parallax
        // captured above, so these must belong to the same Build call.
        match.buildField = (m, field) =>
        {
            // Gravity is set on the runtime's physics, not on one object. Projectiles have a
            // gravity scale of 1 and so take the field's value unchanged.
            runtime.Physics.Gravity = new Vector2(0, field.Gravity);
            sky.Sprite = Sprite(art, MortarArt.Backdrop(field.Backdrop));
            // Above the picture the camera's clear colour carries the sky on.
            camera.BackgroundColor = MortarArt.SkyTop(field.Backdrop);
            // The camera height at which the backdrop is not shifted: the first stand's ground
            // plus the same lift that the avatars' camera anchors use.
            parallax.restY = field.Stands[0].Y + CameraLift;
            camera.OrthographicSize = field.ViewSize;
            follow.xLeft = field.CameraLeft;
            follow.xRight = field.CameraRight;
            zoom.minSize = field.ViewMin;
            zoom.maxSize = field.ViewMax;
            BuildGround(scene, art, field);
            for (int i = 0; i < 2; i++)
                PlaceAvatar(scene, art, field, m.players[i]!, m.playerHits[i]!, (PlayerMortar)i);
        };
        root.SetActive(true);
        return match;
    }

    /// <summary>
    /// Looks and physics are separate: one picture shows the whole ground, while invisible
    /// colliders, one for each piece, stop the shots.
    /// </summary>
    private static void BuildGround(Scene scene, ArtLibrary? art, Battlefield field)
    {
        var (left, top, w, h) = MortarArt.GroundRect(field);
        var picture = scene.CreateObject("Ground");
        // GroundRect gives the left and top edges, but a sprite is placed by its centre. With left
        // -10, top 2, width 20 and height 6, the centre is (0, -1).
        picture.Transform.Position = new Vector3(left + w / 2, top - h / 2, 0);
        var r = picture.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite(art, MortarArt.Ground(field));
        r.Size = new Vector2(w, h);
        r.SortingOrder = 0;
        foreach (var piece in field.Ground)
        {
            var go = scene.CreateObject("Platform");
            // Rock ignores collisions with objects that lack this tag, so an untagged piece would
            // never end a shot's first flight or start its settling.
            go.Tag = Rock.PlatformTag;
            go.Transform.Position = new Vector3(piece.X, piece.Y, 0);
            // For a circle, W is the radius, not the width, and H is not used.
            if (piece.Shape == GroundShape.Circle)
                go.AddComponent<CircleCollider>().Radius = piece.W;
            else
                go.AddComponent<BoxCollider>().Size = new Vector2(piece.W, piece.H);
        }
    }

    /// <summary>
    /// Builds an avatar at no particular place; PlaceAvatar later sets its position and the size of
    /// its hit boxes. The object is inactive until its parts exist, because PlayerHitMortar
    /// collects its child colliders and the Player component in Awake.
    /// </summary>
    private static (Player Player, PlayerHitMortar Hits) MakeAvatar(Runtime runtime, PlayerMortar side)
    {
        var go = new GameObject(side == PlayerMortar.playerLeft ? "PlayerLeft" : "PlayerRight", runtime);
        go.SetActive(false);
        // PlayerHitMortar looks up the name "Body" to shake the figure after a hit. The hit box
        // below is therefore called "BodyBox", and renaming this object would stop the shake.
        var body = new GameObject("Body", runtime);
        body.Transform.SetParent(go.Transform, false);
        var rig = body.AddComponent<SkeletonRenderer>();
        rig.Scale = AvatarScale;
        rig.Data = Avatar.AvatarRig.Data;
        rig.SortingOrder = 10;
        var anim = go.AddComponent<PlayerAnimation>();
        anim.anim = rig;
        var anchor = new GameObject("CameraAnchor", runtime);
        anchor.Transform.SetParent(go.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(0, CameraLift, 0);
        var boxes = new GameObject("HitBoxes", runtime);
        boxes.Transform.SetParent(go.Transform, false);
        foreach (var part in new[] { CharacterPart.head, CharacterPart.body })
        {
            var box = new GameObject(part == CharacterPart.head ? "Head" : "BodyBox", runtime);
            // CollisionPlayer finds its PlayerHitMortar exactly two parents up, from box to
            // "HitBoxes" to avatar. Another level in between would leave it null, and hits would
            // go unreported.
            box.Transform.SetParent(boxes.Transform, false);
            box.AddComponent<BoxCollider>();
            box.AddComponent<CollisionPlayer>().part = part;
        }
        var player = go.AddComponent<Player>();
        var hits = go.AddComponent<PlayerHitMortar>();
        hits.player = side;
        go.SetActive(true);
        anim.SetFaceDirection(side == PlayerMortar.playerLeft ? 3 : 1);
        return (player, hits);
    }

    /// <summary>
    /// Moves the avatar first and its boxes after, as the boxes are its children and get world
    /// positions: moving the parent later would carry them off the places that the field gives.
    /// </summary>
    private static void PlaceAvatar(Scene scene, ArtLibrary? art, Battlefield field, Player player, PlayerHitMortar hits, PlayerMortar side)
    {
        var (x, y) = field.Stands[(int)side];
        player.Transform.Position = new Vector3(x, y, 0);
        foreach (var box in player.GetComponentsInChildren<CollisionPlayer>(true))
        {
            var b = field.BoxOf(side, box.part);
            box.Transform.Position = new Vector3(b.X, b.Y, 0);
            box.GetComponent<BoxCollider>()!.Size = new Vector2(b.W, b.H);
        }
        // The boxes must be solid, because hits arrive through OnCollisionEnter and the projectile
        // bounces off them.
        hits.SetTriggerBox(false);
        var stand = scene.CreateObject("Stand");
        // The stand is set 1.1 units to the outer side of its player: at x = -8 on the left it
        // goes to -9.1, at x = 8 on the right to 9.1.
        float behind = side == PlayerMortar.playerLeft ? -1 : 1;
        stand.Transform.Position = new Vector3(x + behind * 1.1f, y + 0.5f, 0);
        var r = stand.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite(art, MortarArt.Stand);
        r.Size = new Vector2(2.1f, 1.2f);
        r.FlipX = side == PlayerMortar.playerRight;
        r.SortingOrder = 5;
    }

    /// <summary>
    /// Returns the sight still inactive, with its parts assigned.
    /// </summary>
    private static SightController MakeSight(Runtime runtime)
    {
        var go = new GameObject("Sight", runtime);
        go.SetActive(false);
        var line = new GameObject("Line", runtime);
        line.Transform.SetParent(go.Transform, false);
        line.Transform.LocalRotation = 45;
        var lineSprite = line.AddComponent<SpriteRenderer>();
        lineSprite.Sprite = Sprite(UiKit.For(runtime)?.Art, MortarArt.SightLine);
        lineSprite.Size = new Vector2(1.6f, 0.19f);
        // The pivot at the line's start makes it turn about the sight's origin. The tip is its
        // child at 1.6, the line's length, so it stays on the end at any angle and takes the angle
        // text along.
        lineSprite.Pivot = new Vector2(0, 0.5f);
        lineSprite.SortingOrder = 15;
        var tip = new GameObject("Head", runtime);
        tip.Transform.SetParent(line.Transform, false);
        tip.Transform.LocalPosition = new Vector3(1.6f, 0, 0);
        var tipSprite = tip.AddComponent<SpriteRenderer>();
        tipSprite.Sprite = Sprite(UiKit.For(runtime)?.Art, MortarArt.SightTip);
        tipSprite.Size = new Vector2(0.32f, 0.32f);
        tipSprite.SortingOrder = 16;
        // The power bar stands beside the shooter; the model's bar units are scaled down here.
        var holder = new GameObject("ForceBar", runtime);
        holder.Transform.SetParent(go.Transform, false);
        holder.Transform.LocalPosition = new Vector3(-1.35f, -0.35f, 0);
        holder.Transform.LocalScale = new Vector3(0.4f, 0.18f, 1);
        var frame = holder.AddComponent<SpriteRenderer>();
        frame.Sprite = Sprite(UiKit.For(runtime)?.Art, MortarArt.PowerFrame);
        frame.Size = new Vector2(1.3f, SightController.heightImg + 0.4f);
        // The frame is 0.4 longer than the bar. Its pivot lies 0.2 in from the edge on which the
        // fill is anchored, so both share the holder's origin and a fill of heightImg has a margin
        // of 0.2 at either end.
        frame.Pivot = new Vector2(0.5f, 1f - 0.2f / (SightController.heightImg + 0.4f));
        frame.SortingOrder = 14;
        var fill = new GameObject("Fill", runtime);
        fill.Transform.SetParent(holder.Transform, false);
        var fillSprite = fill.AddComponent<SpriteRenderer>();
        fillSprite.Sprite = Sprite(UiKit.For(runtime)?.Art, MortarArt.PowerFill);
        fillSprite.Pivot = new Vector2(0.5f, 1f);
        fillSprite.SortingOrder = 15;
        var angleText = new GameObject("AngleText", runtime);
        angleText.Transform.SetParent(tip.Transform, false);
        angleText.Transform.LocalPosition = new Vector3(0.55f, 0, 0);
        var powerText = new GameObject("PowerText", runtime);
        powerText.Transform.SetParent(go.Transform, false);
        powerText.Transform.LocalPosition = new Vector3(-1.35f, 1.05f, 0);
        var sight = go.AddComponent<SightController>();
        sight.txtAngle = ReadOut(angleText);
        sight.txtPower = ReadOut(powerText);
        sight.lineRen = line.Transform;
        sight.head = tip.Transform;
        sight.sprForce = fillSprite;
        return sight;
    }

    private static TextRenderer ReadOut(GameObject go)
    {
        var text = go.AddComponent<TextRenderer>();
        text.FontSize = 22;
        text.Color = new Color(0xFF, 0xF6, 0xD6);
        text.ShadowColor = new Color(30, 20, 40, 230);
        text.ShadowOffset = new Vector2(2, 2);
        text.SortingOrder = 17;
        return text;
    }

    /// <summary>
    /// Makes one inactive projectile and gives it what Rock needs to fly, show itself and report
    /// impacts.
    /// </summary>
    private static Rock MakeRock(Runtime runtime, ArtLibrary? art, MortarFun match, ImpactPool impacts, ShotTrail trail)
    {
        var go = new GameObject("Rock", runtime) { Tag = Rock.RockTag };
        go.SetActive(false);
        var body = go.AddComponent<Rigidbody>();
        body.GravityScale = 1;
        // Read once, when the projectile is made, so the match's Field should be set by then;
        // otherwise the radius is 0.25.
        float radius = match.Field?.RockRadius ?? 0.25f;
        go.AddComponent<CircleCollider>().Radius = radius;
        var picture = new GameObject("Picture", runtime);
        picture.Transform.SetParent(go.Transform, false);
        var sprite = picture.AddComponent<SpriteRenderer>();
        // The picture's side is twice the collider's diameter: radius 0.25 gives a diameter of 0.5
        // and a picture of 1 by 1.
        sprite.Size = new Vector2(radius * 4f, radius * 4f);
        sprite.SortingOrder = 20;
        var rock = go.AddComponent<Rock>();
        rock.rid2d = body;
        rock.sprRen = sprite;
        // Slots follow the RockType values, since OnFire uses the skill index to pick one. An
        // empty slot falls back to slot 0 there, so a missing picture does no harm while slot 0 is
        // filled.
        for (int k = 0; k < rock.sprs.Length; k++)
            rock.sprs[k] = Sprite(art, MortarArt.Projectile((RockType)k));
        rock.onImpact = impacts.Show;
        rock.trail = trail;
        return rock;
    }

    /// <summary>
    /// Gives null both when there is no art library and when the name is unknown, so callers need
    /// no check of their own.
    /// </summary>
    internal static TextureRegion? Sprite(ArtLibrary? art, string name) => art is not null && art.TryGet(name, out var r) ? r : null;
}

/// <summary>Slides the screen backdrop down as the camera climbs after a high shot, so the hills fall away.</summary>
internal sealed class BackdropParallax : Behaviour
{
    public const float Depth = 0.35f;
    public Camera? camera;
    public float restY;

    protected override void LateUpdate()
    {
        if (camera is null)
            return;
        // World units climbed become screen pixels, of which 35% are used. At 48 pixels per unit,
        // a climb of 10 units shifts the picture by 168.
        float rise = (camera.Transform.Position.Y - restY) * camera.PixelsPerUnit * Depth;
        // The upper limit equals the sky's height of 720, at which the picture has left the screen
        // and only the camera's clear colour remains. Below the rest height it shifts by 60 pixels
        // at most.
        Transform.Position = new Vector3(0, Math.Clamp(rise, -60, 720), 0);
    }
}

/// <summary>The bursts where shots land, reused.</summary>
internal sealed class ImpactPool(Runtime runtime, ArtLibrary? art)
{
    /// <summary>
    /// Holds only finished, inactive bursts; one that is playing is not in the list. The pool grows
    /// to the largest number of bursts shown at the same time.
    /// </summary>
    private readonly List<ImpactBurst> _idle = [];

    public void Show(Vector2 at)
    {
        ImpactBurst burst;
        if (_idle.Count > 0)
        {
            burst = _idle[^1];
            _idle.RemoveAt(_idle.Count - 1);
        }
        else
        {
            var go = new GameObject("Impact", runtime);
            go.SetActive(false);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = MortarScene.Sprite(art, MortarArt.Impact);
            r.SortingOrder = 30;
            burst = go.AddComponent<ImpactBurst>();
            burst.sprite = r;
            // The burst hands itself back here when its animation ends, which makes it available
            // to the next Show.
            burst.done = b => _idle.Add(b);
        }
        // The place is set before activation, because enabling the burst starts its animation at
        // once.
        burst.Transform.Position = new Vector3(at, 0);
        burst.GameObject.SetActive(true);
    }
}

/// <summary>A burst that grows and fades, then goes back to its pool.</summary>
internal sealed class ImpactBurst : Behaviour
{
    public const float Length = 0.45f;
    public SpriteRenderer? sprite;
    public Action<ImpactBurst>? done;

    protected override void OnEnable()
    {
        base.OnEnable();
        StartRoutine(Play());
    }

    /// <summary>
    /// Size grows by the square root of progress, fast at first, while opacity falls by its square,
    /// slowly at first. A quarter of the way through, the size is 0.6 + 1.4 * 0.5 = 1.3 and the
    /// alpha 239.
    /// </summary>
    private IEnumerator Play()
    {
        for (float t = 0; t < Length; t += Runtime.Clock.DeltaTime)
        {
            float k = t / Length;
            if (sprite is not null)
            {
                float size = 0.6f + 1.4f * MathF.Sqrt(k);
                sprite.Size = new Vector2(size, size);
                sprite.Color = new Color((byte)255, (byte)255, (byte)255, (byte)(255 * (1 - k * k)));
            }
            yield return null;
        }
        // Switched off before it is handed back, so that the next Show really activates it and
        // OnEnable starts the animation again.
        GameObject.SetActive(false);
        done?.Invoke(this);
    }
}
