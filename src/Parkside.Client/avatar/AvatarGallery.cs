/*
 * Draws a contact sheet of the avatar rig off screen and writes it as a PNG. Render opens a small
 * game, runs one frame and turns the outcome into an exit code. Within that frame DrawSheet loads
 * the art, takes the list of cells from Sections, fills a Runtime with cards, figures and labels,
 * and renders it, with the large widgets, into one target that it saves. Exceptions raised while
 * drawing are kept in Failure, and Saved marks a written file; Render reads both. The art loaded
 * through AvatarArt is shared static state, so Render unloads it whatever happens.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.UI;
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Engine.Host;
using Parkside.Engine.Skeleton;
using Parkside.Engine.UI;

namespace Parkside.Client.Avatar;

using Avatar = Parkside.Protocol.Avatar;

/// <summary>
/// A contact sheet of the rig: every named skin worn by a base avatar, then each animation at
/// four moments, drawn by the engine's skeleton renderer into one PNG.
/// </summary>
public static class AvatarGallery
{
    private const int Columns = 16;
    /// <summary>
    /// Pixels. The sheet is 2 * 24 + 16 * 118 = 1936 wide; its height depends on the number of
    /// sections and rows.
    /// </summary>
    private const int CellW = 118, CellH = 192, Margin = 24, HeaderH = 34;
    private const float FigureScale = 1.12f;
    /// <summary>
    /// TopH is the band kept for the title and the large figures. Their cards start 44 below the
    /// margin and end at 48 + 300 + 4 = 352, so they stay inside 380.
    /// </summary>
    private const int TopH = 380, HeroW = 230, HeroH = 300;

    /// <summary>
    /// Time is the track time the animation is frozen at, and Mirror flips the figure horizontally,
    /// which is how a side pose becomes a left-facing one.
    /// </summary>
    internal sealed record Cell(string Label, Avatar Look, string Animation, float Time, bool Mirror);

    internal sealed record Section(string Title, List<Cell> Cells);

    /// <summary>
    /// Gives a new record on each call. Sections writes a part number into it and keeps it in the
    /// cell, so a shared instance would make all those cells look alike.
    /// </summary>
    public static Avatar BaseLook() => new(1, 0, 2, 1, 0, 1, 0, 1, 1, 0, 0, 0, 0, 0, 0, 1);

    internal static List<Section> Sections()
    {
        var list = new List<Section>();
        // Sorted by the numeric part type, so the sheet's order does not follow the composition
        // order.
        foreach (var part in AvatarSkin.CompositionOrder.OrderBy(p => (int)p.Type))
        {
            var cells = new List<Cell>();
            // Part numbers run from 1 to Count inclusive.
            for (int n = 1; n <= part.Count; n++)
            {
                var look = BaseLook();
                part.Set(look, n);
                // A backpack is shown on the figure seen from behind; the other parts are shown
                // from the front.
                string anim = part.Type == Protocol.AvatarPartType.Backpack ? AvatarRig.IdleUp : AvatarRig.Idledown;
                cells.Add(new Cell(part.MemberName(n), look, anim, 0, false));
            }
            list.Add(new Section($"{part.Folder.TrimEnd('/')}  ({part.Count})", cells));
        }
        var looks = new List<Cell>();
        // Eight looks at three views give 24 cells. The side view is mirrored for odd k, so looks
        // 2, 4, 6 and 8 face left.
        for (int k = 0; k < 8; k++)
        {
            var look = Mixed(k);
            looks.Add(new Cell($"look {k + 1} front", look, AvatarRig.Idledown, 0, false));
            looks.Add(new Cell($"look {k + 1} side", look, AvatarRig.IdleSide, 0, k % 2 == 1));
            looks.Add(new Cell($"look {k + 1} back", look, AvatarRig.IdleUp, 0, false));
        }
        list.Add(new Section("Looks (front, side or left, back)", looks));
        var poses = new List<Cell>();
        var dressed = new Avatar(1, 0, 3, 6, 0, 2, 0, 3, 3, 0, 0, 0, 0, 0, 2, 1);
        foreach (var name in AvatarRig.AnimationNames)
        {
            // Each listed name must exist in the rig data, as the duration is read from the result
            // straight away.
            var anim = AvatarRig.Data.FindAnimation(name)!;
            // Samples the start of each quarter: a 2 second animation is shown at 0, 0.5, 1 and
            // 1.5. The end is left out because the track loops back to the start.
            for (int k = 0; k < 4; k++) poses.Add(new Cell($"{name} {k + 1}/4", dressed, name, anim.Duration * k / 4, false));
        }
        var runSide = AvatarRig.Data.FindAnimation(AvatarRig.RunSide)!;
        for (int k = 0; k < 4; k++) poses.Add(new Cell($"left {k + 1}/4", dressed, AvatarRig.RunSide, runSide.Duration * k / 4, true));
        poses.Add(new Cell("blink", dressed, AvatarRig.Idledown, 1.42f, false));
        poses.Add(new Cell("blink side", dressed, AvatarRig.IdleSide, 1.42f, false));
        list.Add(new Section("Animations", poses));
        return list;
    }

    /// <summary>A varied, fully dressed record for the k-th sample look.</summary>
    internal static Avatar Mixed(int k) => new(1, 0, k % 7 + 1, k * 7 % 30 + 1, 0, k * 5 % 14 + 1, 0, k * 11 % 30 + 1, k * 5 % 18 + 1, 0,
        k % 3 == 0 ? k * 4 % 15 + 1 : 0, k % 4 == 1 ? k * 3 % 13 + 1 : 0, k % 3 == 2 ? k * 5 % 16 + 1 : 0, k % 2 == 0 ? k % 13 + 1 : 0,
        k % 2 == 1 ? k % 11 + 1 : 0, k % 8 + 1);

    /// <summary>Renders the sheet to <paramref name="pngPath"/>; 0 on success, 1 (with a line on stderr) on failure.</summary>
    public static int Render(string pngPath, string? cacheDirectory = null)
    {
        // Stands outside the try, so a blank path throws to the caller instead of returning 1.
        ArgumentException.ThrowIfNullOrWhiteSpace(pngPath);
        try
        {
            // The data path is only looked up when the caller gave no directory; if that lookup
            // fails on I/O or access, the temp folder is used.
            cacheDirectory ??= Path.Combine(AppPaths.DataPath, "art-cache");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cacheDirectory = Path.Combine(Path.GetTempPath(), "parkside-art-cache");
        }
        try
        {
            NoDisplayException.ThrowIfNoDisplay();
            Parkside.Engine.Host.UiThread.Claim();
            using var game = new GalleryGame(pngPath, cacheDirectory);
            game.RunOneFrame();
            // Rethrows with the stack trace of the first throw. It lands in the catch below, which
            // reports it and returns 1.
            if (game.Failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(game.Failure).Throw();
            // Saved is still false if the frame passed without drawing, and that counts as a
            // failure too.
            return game.Saved ? 0 : 1;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine("Gallery failed: " + e.Message);
            return 1;
        }
        finally
        {
            // The window and its device are gone: no attachment may keep pointing at its textures.
            AvatarArt.Unload();
        }
    }

    private sealed class GalleryGame : Game
    {
        private readonly string _path;
        private readonly string _cache;

        public GalleryGame(string path, string cache)
        {
            _path = path;
            _cache = cache;
            Parkside.Engine.UI.MyraReset.BeforeNewDevice();
            // The manager registers itself with the game, so no reference is kept. The back buffer
            // can stay small because the sheet goes to its own render target.
            _ = new GraphicsDeviceManager(this)
            {
                GraphicsProfile = GraphicsProfile.HiDef,
                PreferredBackBufferWidth = 640,
                PreferredBackBufferHeight = 360,
            };
        }

        public Exception? Failure { get; private set; }
        public bool Saved { get; private set; }

        protected override void Draw(GameTime gameTime)
        {
            try
            {
                if (!Saved) DrawSheet();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Held for Render to rethrow once the frame has returned.
                Failure = e;
            }
            base.Draw(gameTime);
        }

        private void DrawSheet()
        {
            // Must be set before Heroes and the Desktop create widgets.
            MyraEnvironment.Game = this;
            // The pictures belong to the runtime that draws them.
            var runtime = new Runtime();
            AvatarArt.Load(GraphicsDevice, _cache);
            var sections = Sections();
            // Rounds up to whole rows: 16 cells take 1 row, 24 take (24 + 15) / 16 = 2. The same
            // rounding moves y below, and the two must agree or the sections outgrow the target.
            int rows = sections.Sum(s => (s.Cells.Count + Columns - 1) / Columns);
            int width = Margin * 2 + Columns * CellW;
            int height = Margin * 2 + TopH + sections.Count * HeaderH + rows * CellH;
            using var target = new RenderTarget2D(GraphicsDevice, width, height);
            var panel = PanelTexture();
            // Keeps the card texture alive until the sheet is saved, then disposes it.
            using var panelTexture = panel.Texture;
            var render = RenderSystem.For(runtime);
            render.Attach(GraphicsDevice);

            Text(runtime, "Parkside avatar rig: front, right, back, left", new Vector2(width / 2f, Margin + 18), 30, new Color(0x2E, 0x3D, 0x6B));
            var heroes = Heroes(runtime);
            int y = Margin + TopH;
            foreach (var section in sections)
            {
                Text(runtime, section.Title, new Vector2(Margin + 8, y + HeaderH / 2f), 20, new Color(0x2E, 0x3D, 0x6B), TextAlignment.Left);
                y += HeaderH;
                for (int i = 0; i < section.Cells.Count; i++)
                {
                    var cell = section.Cells[i];
                    // Cell 17 falls in column 1 of row 1, so cx = 24 + 118 = 142 and cy = y + 192.
                    int cx = Margin + i % Columns * CellW, cy = y + i / Columns * CellH;
                    Panel(runtime, panel, new Rectangle(cx + 3, cy + 3, CellW - 6, CellH - 6));
                    Figure(runtime, cell, new Vector2(cx + CellW / 2f, cy + CellH - 38));
                    Text(runtime, cell.Label, new Vector2(cx + CellW / 2f, cy + CellH - 18), 14, new Color(0x3B, 0x3F, 0x4A));
                }
                y += (section.Cells.Count + Columns - 1) / Columns * CellH;
            }

            var desktop = new Desktop();
            var row = new Panel();
            // Centres the row: four slots of 250 take 1000 of 1936, so left is 468 and the first
            // figure starts at 478.
            int left = (width - heroes.Count * (HeroW + 20)) / 2;
            for (int i = 0; i < heroes.Count; i++)
            {
                var at = new Rectangle(left + i * (HeroW + 20) + 10, Margin + 48, HeroW, HeroH);
                Panel(runtime, panel, new Rectangle(at.X - 4, at.Y - 4, at.Width + 8, at.Height + 8));
                heroes[i].Left = at.X;
                heroes[i].Top = at.Y;
                row.Widgets.Add(heroes[i]);
            }
            desktop.Root = row;
            render.ClearColor = new Color(0xBF, 0xE6, 0xF7);
            // Zero elapsed time keeps each figure at the track time set for it.
            runtime.Update(0);
            GraphicsDevice.SetRenderTarget(target);
            try
            {
                // The scene goes first, so the widgets land on top of their cards.
                runtime.Render();
                desktop.Render();
            }
            finally
            {
                // The target has to be unbound before its pixels can be read for the file.
                GraphicsDevice.SetRenderTarget(null);
            }
            Screenshot.SaveTarget(target, _path);
            Saved = true;
        }

        /// <summary>The avatar view at full size in widgets, turned through its four directions (the last one back from front: left).</summary>
        private static List<SkeletonWidget> Heroes(Runtime runtime)
        {
            var list = new List<SkeletonWidget>();
            var look = new Avatar(2, 0, 2, 10, 0, 2, 0, 27, 4, 0, 0, 1, 0, 12, 6, 7);
            for (int turn = 0; turn < 4; turn++)
            {
                var go = new GameObject("hero" + turn, runtime);
                var view = go.AddComponent<CharacterAvatar>();
                var widget = view.AttachWidget(pixelsPerUnit: 2.2f);
                widget.AutoUpdate = false;
                widget.Width = HeroW;
                widget.Height = HeroH;
                widget.Anchor = new Vector2(0.5f, 0.94f);
                // Turn 2 steps forward twice to reach the back; turn 3 steps back once instead of
                // forward three times.
                if (turn == 3) view.PreDirectionAnimation();
                else for (int k = 0; k < turn; k++) view.NextDirectionAnimation();
                view.SetSkin(look);
                list.Add(widget);
            }
            return list;
        }

        private static void Figure(Runtime runtime, Cell cell, Vector2 feet)
        {
            var go = new GameObject(cell.Label, runtime);
            var sr = go.AddComponent<SkeletonRenderer>();
            sr.Space = RenderSpace.Screen;
            sr.Scale = FigureScale;
            sr.Data = AvatarRig.Data;
            go.Transform.Position = new Vector3(feet, 0);
            // The negative x scale mirrors the figure about its feet, so it stays centred in its
            // cell.
            if (cell.Mirror) go.Transform.LocalScale = new Vector3(-1, 1, 1);
            sr.State.SetAnimation(0, cell.Animation, loop: true).TrackTime = cell.Time;
            AvatarSkin.SetSkin(sr.Rig, sr.State, cell.Look);
        }

        /// <summary>A rounded card behind a figure, drawn before every figure.</summary>
        private static void Panel(Runtime runtime, TextureRegion card, Rectangle at)
        {
            var go = new GameObject("card", runtime);
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Space = RenderSpace.Screen;
            sprite.Sprite = card;
            // Makes the position the card's top left corner, matching the rectangle passed in.
            sprite.Pivot = Vector2.Zero;
            sprite.Size = new Vector2(at.Width, at.Height);
            sprite.SortingOrder = -1;
            go.Transform.Position = new Vector3(at.X, at.Y, 0);
        }

        private static void Text(Runtime runtime, string text, Vector2 at, float size, Color color, TextAlignment align = TextAlignment.Center)
        {
            var go = new GameObject("label", runtime);
            var t = go.AddComponent<TextRenderer>();
            t.Space = RenderSpace.Screen;
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.ShadowColor = null;
            t.Alignment = align;
            go.Transform.Position = new Vector3(at, 0);
        }

        private TextureRegion PanelTexture()
        {
            // Drawn at the size of a cell's card, 112 by 186, so those are not scaled; the large
            // figures' cards stretch it to 238 by 308.
            var recipe = new ArtRecipe("gallery-cell", 1, CellW - 6, CellH - 6, (c, r) =>
                ArtShapes.RoundedBox(c, new SkiaSharp.SKRect(1, 1, r.Width - 1, r.Height - 3), 14,
                    new SkiaSharp.SKColor(0xFF, 0xFF, 0xFF), new SkiaSharp.SKColor(0xE4, 0xF1, 0xF8), new SkiaSharp.SKColor(0x9C, 0xC3, 0xD8), 2, 2));
            using var ms = new MemoryStream(recipe.RenderPng());
            return new TextureRegion("gallery-cell", Texture2D.FromStream(GraphicsDevice, ms));
        }
    }
}
