/*
 * Lets the test play the server for a Sapper match: it posts the answers, presses keys, steps
 * frames, then reads what was sent and the state of GameController and SapperUI. The constructor
 * loads the scene and steps once, which sends the request for match data; Start posts the answer,
 * which builds the arena and both figures. Until then there is no grid or figure to ask for. Cells
 * are given as column and row, with row 9 at the top and (1, 9) the top-left corner.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Modes.Sapper;
using Parkside.Client.Services;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;

namespace Parkside.Client.Tests.Sapper;

/// <summary>The match scene without a window: messages in through the dispatcher, sends caught in the outbox, time stepped by hand.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SapperSceneTests : IDisposable
{
    private const long Me = 11;
    private const long Other = 22;
    private const float Frame = 1f / 60f;

    private readonly Runtime _runtime = new();
    private readonly ManualInputSource _keys = new();
    private readonly List<CSMessage> _sent = [];
    private readonly GameController _game;

    public SapperSceneTests()
    {
        Runtime.Current = _runtime;
        _runtime.Input.Source = _keys;
        MessageDispatcher.Instance.RemoveAllListeners();
        // The own report is one reused record, sent at once in a real run: keep a copy of each.
        ClientSend.Outbox = (m, _) => _sent.Add(m is CSMovement move ? new CSMovement(move.s, new Position(move.p!.x, move.p.y, move.p.dX, move.p.dY, move.p.f)) : m);
        SapperGame.RegisterScenes(_runtime);
        _runtime.Scenes.LoadScene(nameof(SceneName.Sapper));
        _game = _runtime.FindObjectOfType<GameController>()!;
        // Tells the scene which of the two listed players is local. It builds a new user on each
        // call, so a test that wants to see changes to the user must put in one it keeps.
        _game.OwnUser = () => User(Me);
        Step();
    }

    public void Dispose()
    {
        ClientSend.Outbox = null;
        MessageDispatcher.Instance.RemoveAllListeners();
        _runtime.Quit();
    }

    private static UserData User(long id) => new()
    {
        accountId = id,
        displayName = "P" + id,
        character = new Character { stats = new Stats { hp = 100, speed = 1, critical = 0.1, bombDamage = 10, bombLength = 2, bombNumb = 1 } },
    };

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            _runtime.Step(Frame);
    }

    private void Post(string key, SCMessage message) => MessageDispatcher.Instance.Post(this, key, message);

    /// <summary>
    /// The order of the list decides the corners: the first player starts at (1, 9), the second at
    /// (13, 1).
    /// </summary>
    private void Start(bool meFirst = true)
    {
        Post(GameDispatcherKey.GET_MATCH_DATA, new SCGetSapperMatchData
        {
            matchId = "m",
            mapId = 1,
            players = meFirst ? [User(Me), User(Other)] : [User(Other), User(Me)],
        });
        Step();
    }

    /// <summary>
    /// Fails before match data has been posted, because the figure is not yet in dicPlayers.
    /// </summary>
    private PlayerController Mine => _game.dicPlayers[Me];

    private SapperGrid Grid => _game.Grid!;

    /// <summary>
    /// The cell comes from the figure's feet, which decide where it stands on the grid.
    /// </summary>
    private (int, int) CellOf(PlayerController p) => Grid.ColumnRow(p.FeetCell);

    [Fact]
    public void The_scene_asks_for_the_match_data_and_builds_the_arena_with_both_figures_on_their_corners()
    {
        // This was sent during the constructor's step, before Start posts any answer.
        Assert.IsType<CSGetSapperMatchData>(_sent[0]);
        Start(meFirst: false);
        Assert.Equal(2, _game.dicPlayers.Count);
        // Listed second: the local figure starts bottom-right, the opponent top-left.
        Assert.Equal((13, 1), CellOf(Mine));
        Assert.Equal((1, 9), CellOf(_game.dicPlayers[Other]));
        Assert.True(Mine.isOwn);
        var arena = _game.Arena!;
        Assert.Equal("WallMap", arena.Transform.GetChild(2).GameObject.Name);
        Assert.Equal(SapperContent.Default.Arena(1)!.SoftWalls.Count(), _game.dicSoftWalls.Count);
        // Single also shows that the opponent's figure sends no report of its own.
        var spawn = _sent.OfType<CSMovement>().Single();
        Assert.Equal(0, spawn.s);
    }

    [Fact]
    public void Keys_walk_cell_to_cell_report_each_moving_frame_and_one_stop()
    {
        Start();
        // Drops the spawn report. It carried number 0, and the walk below starts at 0 again, so
        // the spawn does not use up a number.
        _sent.Clear();
        _keys.Press(Engine.KeyCode.DownArrow);
        Step(30);
        _keys.Release(Engine.KeyCode.DownArrow);
        Step(3);
        Assert.Equal((1, 8), CellOf(Mine));
        var moves = _sent.OfType<CSMovement>().ToList();
        // Thirty frames with the key down give thirty reports, and the three frames after its
        // release add just one, the stop with direction (0, 0).
        Assert.Equal(30, moves.Count - 1);
        Assert.Equal(Enumerable.Range(0, moves.Count), moves.Select(m => m.s));
        Assert.Equal((0, 0), (moves[^1].p!.dX, moves[^1].p!.dY));
        Assert.All(moves.SkipLast(1), m => Assert.Equal(-1, m.p!.dY));
        // Right at (1, 8) is a hard wall and keys give no vertical wish: the figure stays in its cell.
        _keys.Press(Engine.KeyCode.RightArrow);
        Step(30);
        _keys.Release(Engine.KeyCode.RightArrow);
        Assert.Equal((1, 8), CellOf(Mine));
        // Up and along the top row.
        _keys.Press(Engine.KeyCode.UpArrow);
        Step(30);
        _keys.Release(Engine.KeyCode.UpArrow);
        _keys.Press(Engine.KeyCode.RightArrow);
        Step(30);
        _keys.Release(Engine.KeyCode.RightArrow);
        Assert.Equal((2, 9), CellOf(Mine));
    }

    [Fact]
    public void A_bomb_counts_down_explodes_once_reports_walls_and_the_figure_in_the_fire()
    {
        Start();
        // About 3.3 s. While the figure is untouchable the fire would not hurt it, and the hurt
        // report checked below would be missing.
        Step(200); // past the start's untouchable time
        _sent.Clear();
        _keys.Press(Engine.KeyCode.Space);
        Step();
        _keys.Release(Engine.KeyCode.Space);
        // The key only sends a request. The bomb appears when the server's answer arrives, which
        // the test posts itself with an id of its own.
        var ask = _sent.OfType<CSPlaceBomb>().Single();
        var (cx, cy) = Grid.Centre(Grid.IndexOf(1, 9));
        Post(GameDispatcherKey.PLAYER_PLACE_BOMB, new SCPlaceBomb { id = "b1", aId = Me, x = cx, y = cy, length = 2 });
        Step();
        Assert.Single(_game.dicBombs);
        // A bomb blocks its cell: walkable is 0 here and 1 for a cell that can be entered.
        Assert.Equal(0, _game.Cell(new Vector2((float)cx, (float)cy))!.walkable);
        _ = ask;
        // 185 frames, a little over three seconds, which is enough for the fuse to run out.
        Step(60 * 3 + 5);
        Assert.Empty(_game.dicBombs);
        Assert.Single(_sent.OfType<CSBombExplode>());
        var walls = _sent.OfType<CSWallGetDamage>().Select(w => w.wId).Order().ToList();
        // Up and left of (1, 9) is the border, so a length of 2 reaches the walls two cells down
        // at (1, 7) and two cells right at (3, 9). The ids are sorted because the order of the
        // reports does not matter.
        Assert.Equal([Grid.IndexOf(1, 7), Grid.IndexOf(3, 9)], walls);
        Assert.Single(_sent.OfType<CSGetHurt>(), h => h.aId == Me && h.bId == "b1");
        // The server's late explosion of the same bomb finds it gone: nothing more is sent.
        Post(GameDispatcherKey.BOMB_EXPLODE, new SCBombExplode { id = "b1" });
        Step();
        Assert.Single(_sent.OfType<CSBombExplode>());
    }

    [Fact]
    public void Server_answers_break_walls_drop_items_hurt_and_end_the_match()
    {
        var me = User(Me);
        // The test keeps this one user object so that it can read the rating and balance after the
        // match.
        me.currency = new Currency { qrx = 5 };
        _game.OwnUser = () => me;
        Start();
        int wall = Grid.IndexOf(3, 9);
        // A hurt wall keeps looking hurt after its bar has faded.
        var hurt = _game.dicSoftWalls[wall];
        Assert.False(hurt.cracks!.Visible);
        // The wall is left with 5 of its 15 points; the 120 frames give its bar two seconds to
        // fade.
        Post(GameDispatcherKey.WALL_GET_DAME, new SCWallGetDamage { wId = wall, maxHp = 15, hp = 5 });
        Step(120);
        Assert.True(hurt.cracks.Visible);
        // The item is entered in dicItems at once but stays hidden while the wall is still
        // breaking, so it is unseen after one frame and seen within the next thirty.
        Post(GameDispatcherKey.WALL_DESTROYED, new SCWallDestroyed { wId = wall, item = (int)ItemType.LaserGun, iId = "i1" });
        Step();
        Assert.False(_game.dicItems[wall].Shown);
        Step(30);
        Assert.True(_game.dicItems[wall].Shown);
        // The var pattern matches any tuple and merely names the centre's two coordinates, so the
        // default branch is not taken.
        Assert.Equal(1, _game.Cell(Grid.Centre(wall) is var (x, y) ? new Vector2((float)x, (float)y) : default)!.walkable);
        // index is the cell the item lies in and newValue the amount the skill button then shows.
        // The id "i1" from the wall message moves to the figure's skill list, and the item leaves
        // dicItems.
        Post(GameDispatcherKey.TAKE_ITEM, new SCTakeItem { itemType = (int)ItemType.LaserGun, index = wall, newValue = 1, accountId = Me });
        Step();
        Assert.Equal(["i1"], Mine.dicSkillItem[ItemType.LaserGun]);
        Assert.Equal(1, SapperUI.Instance.dicSkills[ItemType.LaserGun].Amount);
        Assert.Empty(_game.dicItems);

        var health = SapperUI.Instance.dicPlayerProperties[Other].healthBar;
        Assert.Equal("100/100", health.Text);
        // hp is the new total, not the loss, so 100 becomes 80. The hit brings up the crit banner
        // and makes the figure untouchable for a while.
        Post(GameDispatcherKey.PLAYER_GET_HURT, new SCGetHurt { id = Other, maxHp = 100, hp = 80, c = 1 });
        Step();
        Assert.Equal((80, "80/100"), (health.Value, health.Text));
        Assert.True(SapperUI.Instance.CritBannerAgo < 1);
        Assert.True(_game.dicPlayers[Other].IsInvisivle());

        Post(GameDispatcherKey.PLAYER_DEATH, new SCPlayerDeath { aId = Other });
        Post(GameDispatcherKey.END_MATCH, new SCSapperEndMatch { oldELO = 1000, newELO = 1016, winnerId = Me, qrx = 10 });
        // Just over two seconds, to give the result time to appear.
        Step(60 * 2 + 5);
        var ui = SapperUI.Instance;
        Assert.True(ui.ResultShown);
        Assert.True(ui.ResultWin);
        // The old rating followed by the gain, 1016 - 1000 = 16. The coins shown are the reward
        // alone, while the own balance goes from 5 to 15.
        Assert.Equal("1000<color=#3CC84A>(+16)</color>", ui.endgameSkeleton.tElo);
        Assert.Equal("10", ui.endgameSkeleton.tCoin);
        // The reward shows in the own balance with the result, as the server has credited it.
        Assert.Equal((1016, 15), (me.elo, me.currency.qrx));
        Assert.True(_game.EndGame);
        Assert.False(_game.dicPlayers[Other].alive);
    }

    [Fact]
    public void The_match_clock_counts_down_from_the_servers_seconds_and_reads_as_minutes()
    {
        // Posted directly because Start gives no secondsLeft.
        Post(GameDispatcherKey.GET_MATCH_DATA, new SCGetSapperMatchData { matchId = "m", mapId = 1, players = [User(Me), User(Other)], secondsLeft = 100 });
        Step(60);
        // Sixty frames are one second, so 100 becomes about 99, with 0.1 s allowed for rounding in
        // the frame times.
        Assert.InRange(_game.SecondsLeft, 98.9f, 99.1f);
        // Part seconds are rounded up: 179.2 reads as 180 s, or 3:00, and 0.2 still as 0:01. The
        // clock shows 0:00 only when no time is left.
        Assert.Equal(["3:00", "1:00", "0:10", "0:01", "0:00"], new[] { 179.2f, 59.01f, 9.5f, 0.2f, 0f }.Select(MatchClock.Reading));
    }

    [Fact]
    public void Fire_burns_for_its_time_fades_and_goes_back_and_a_bomb_shows_the_reach_a_broken_wall_opens()
    {
        Start();
        Step(200);
        var (cx, cy) = Grid.Centre(Grid.IndexOf(1, 9));
        Post(GameDispatcherKey.PLAYER_PLACE_BOMB, new SCPlaceBomb { id = "b1", aId = Me, x = cx, y = cy, length = 3 });
        Step();
        var bomb = _game.dicBombs["b1"];
        // Counts the visible danger marks under the bomb. At first there are three: its own cell
        // (1, 9), (2, 9) and (1, 8), since the walls at (3, 9) and (1, 7) stop the reach.
        int Shown() => bomb.Transform.Children.Count(c => c.GameObject.Name == "Danger" && c.GameObject.ActiveSelf);
        // Up and left are the border; right and down stop at soft walls.
        Assert.Equal(3, Shown());
        Post(GameDispatcherKey.WALL_DESTROYED, new SCWallDestroyed { wId = Grid.IndexOf(3, 9), item = 0, iId = "" });
        Step(20);
        Assert.Equal(3, Shown()); // still breaking, it still stops fire
        Step(30);
        // The fourth mark lies on (3, 9), which opens once the wall has finished breaking.
        Assert.Equal(4, Shown());

        // Ends the fuse by hand, so the bomb goes off in the next step.
        bomb.countDown = 0;
        Step();
        var burning = _runtime.FindObjectsOfType<Fire>();
        // One fire for each of the four marked cells.
        Assert.Equal(4, burning.Length);
        Assert.All(burning, f => Assert.True(f.active));
        // Rounding up to whole frames makes sure the burn time has passed. The fires then stop
        // being active but are still found until the fade is over.
        Step((int)MathF.Ceiling(burning[0].countdown / Frame));
        Assert.All(burning, f => Assert.False(f.active));
        Assert.Equal(4, _runtime.FindObjectsOfType<Fire>().Length); // fading, still seen
        // One frame more than the fade needs; after it the search no longer finds them.
        Step((int)MathF.Ceiling(Fire.FadeSeconds / Frame) + 1);
        Assert.Empty(_runtime.FindObjectsOfType<Fire>());
    }
}
