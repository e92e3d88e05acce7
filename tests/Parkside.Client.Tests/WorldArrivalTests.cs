/*
 * Covers how a player's own avatar finds a free place in a scene, and how name tags are kept from
 * covering each other. The first class calls SpawnSpots and TagLayout directly with made-up
 * positions. The second runs a PlayerList on a runtime that moves only when stepped, where the
 * order is: enter the scene, get the answer, ask for the room list, then place and announce the
 * own avatar. Messages are read from the captured sends, so a test can also show that nothing went
 * out too early.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

/// <summary>Where arrivals stand and how crowded name tags stay readable, as plain rules.</summary>
public sealed class ArrivalRulesTests
{
    private static readonly Vector2 Spawn = new(-2, -3.8f);

    [Fact]
    public void An_arrival_takes_a_free_spot_beside_the_others_never_on_them()
    {
        var others = new List<Vector2>();
        // Each account picks with the earlier picks in the list, as if twelve players came in one
        // after another.
        for (long account = 1; account <= 12; account++)
        {
            var spot = SpawnSpots.Pick(Spawn, others, _ => false, account);
            Assert.False(SpawnSpots.IsTaken(spot, others), $"account {account} at {spot} on top of another");
            Assert.True(Vector2.Distance(spot, Spawn) < 4.5f, $"account {account} at {spot} is far from the spawn point");
            // The same input must give the same spot. This has to run before the spot joins the
            // list, since it would then count as taken.
            Assert.Equal(spot, SpawnSpots.Pick(Spawn, others, _ => false, account));
            others.Add(spot);
        }
        // The first ones line up side by side in the spawn point's row.
        Assert.All(others.Take(2), o => Assert.Equal(Spawn.Y, o.Y));
    }

    [Fact]
    public void A_blocked_spot_is_passed_over_and_a_full_grid_falls_back_to_the_spawn_point()
    {
        // The predicate blocks the spawn column and everything right of it, so only spots further
        // left remain.
        var onlyLeft = SpawnSpots.Pick(Spawn, [], at => at.X >= Spawn.X, 5);
        Assert.True(onlyLeft.X < Spawn.X);
        // No spot is left in either case, once because all are blocked and once because every
        // candidate is occupied. The spawn point is then returned even though it is not free.
        Assert.Equal(Spawn, SpawnSpots.Pick(Spawn, [], _ => true, 5));
        Assert.Equal(Spawn, SpawnSpots.Pick(Spawn, SpawnSpots.Candidates(Spawn).ToList(), _ => false, 5));
    }

    [Fact]
    public void Two_arrivals_who_see_nobody_yet_seldom_pick_the_same_spot()
    {
        // With an empty list only the account number can tell two arrivals apart. Neighbouring
        // numbers are compared, and up to half of the 100 pairs may still coincide.
        int same = 0;
        for (long a = 1; a <= 100; a++)
            if (SpawnSpots.Pick(Spawn, [], _ => false, a) == SpawnSpots.Pick(Spawn, [], _ => false, a + 1))
                same++;
        Assert.InRange(same, 0, 50);
    }

    /// <summary>
    /// Tags measure 1.2 by 0.26 and collide only if they are closer than that on both axes. An
    /// offset of (0.5, 0.1) is within both; (3, 0) is clear sideways and (0, 1) is clear
    /// vertically, so those two stay put.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]     // stacked
    [InlineData(0.5f, 0.1f, true)] // half across each other
    [InlineData(3f, 0f, false)]    // apart: nothing moves
    [InlineData(0f, 1f, false)]
    public void Overlapping_tags_stack_below_one_another_and_apart_ones_stay(float dx, float dy, bool moves)
    {
        var size = new Vector2(1.2f, 0.26f);
        var tags = new List<(Vector2, Vector2)> { (new Vector2(0, 0), size), (new Vector2(dx, dy), size) };
        var offsets = TagLayout.Offsets(tags);
        Assert.Equal(moves, offsets.Any(o => o != 0));
        // Tags may only move down, so an offset is zero or negative.
        Assert.All(offsets, o => Assert.True(o <= 0));
        var placed = tags.Select((t, i) => t.Item1 + new Vector2(0, offsets[i])).ToList();
        Assert.False(MathF.Abs(placed[0].X - placed[1].X) < size.X && MathF.Abs(placed[0].Y - placed[1].Y) < size.Y, "tags still cover each other");
    }

    [Fact]
    public void Five_avatars_on_one_spot_get_five_tags_in_a_column_the_back_one_unmoved()
    {
        var size = new Vector2(1f, 0.26f);
        // Each tag is 0.05 further right and 0.01 lower than the one before, so tag 0 is the
        // highest and keeps its place. Tag 1 starts at -0.01 and must sink by at least 0.25 to
        // clear the height of 0.26.
        var tags = Enumerable.Range(0, 5).Select(i => (new Vector2(i * 0.05f, -i * 0.01f), size)).ToList();
        var offsets = TagLayout.Offsets(tags);
        Assert.Equal(0f, offsets[0]);
        var ys = tags.Select((t, i) => t.Item1.Y + offsets[i]).ToList();
        for (int i = 1; i < ys.Count; i++)
            Assert.True(ys[i - 1] - ys[i] >= size.Y, $"tag {i} overlaps tag {i - 1}");
    }
}

/// <summary>The own avatar's arrival in a world scene, on a runtime stepped by hand.</summary>
[Collection(SingletonCollection.Name)]
public sealed class WorldArrivalTests : HeadlessScreenTest
{
    private readonly UserData _own = new() { accountId = 41, displayName = "Robin" };

    /// <summary>
    /// The object is inactive while its fields are filled in, so PlayerList starts with its user,
    /// avatar factory and own avatar already set. Activating it first would let it run without
    /// them.
    /// </summary>
    private PlayerList Scene(Vector2 spawn)
    {
        var list = new GameObject("PlayerList", runtime);
        list.SetActive(false);
        list.Transform.Position = new Vector3(spawn, 0);
        var players = list.AddComponent<PlayerList>();
        players.OwnUser = () => _own;
        players.avatarTemplate = at => WorldScene.MakeAvatar(runtime, at, own: false);
        players.myPlayer = WorldScene.MakeAvatar(runtime, new Vector3(spawn, 0), own: true);
        list.SetActive(true);
        return players;
    }

    private List<CSMovement> Announced() => sent.Select(s => s.Message).OfType<CSMovement>().ToList();

    private static UserData Guest(long id, Vector2 at) =>
        new() { accountId = id, displayName = "Guest" + id, position = new Position(at.X, at.Y, 0, 0, 0) };

    [Fact]
    public void The_own_avatar_waits_for_the_room_list_then_stands_free_of_the_others_and_of_props_and_announces_that_spot()
    {
        var spawn = new Vector2(-2, -3.8f);
        // A bench just right of the spawn point.
        var bench = new GameObject("Bench", runtime);
        bench.Transform.Position = new Vector3(spawn + new Vector2(SpawnSpots.Step.X, 0), 0);
        bench.AddComponent<BoxCollider>().Size = new Vector2(1.4f, 0.3f);
        var list = Scene(spawn);
        runtime.Step(0.02f);
        // The room list is requested only after the scene entry has been answered, and the avatar
        // must not announce a position before that list arrives.
        Answer(sent.Single(s => s.Message is CSEnterScene).Future, true);
        runtime.Step(0.02f);
        Assert.Single(sent, s => s.Message is CSRoomData);
        Assert.Empty(Announced());

        // Guests hold the spawn point and the spot to its left, and the bench covers the one to
        // its right, so the nearest choices in that row are all gone.
        var others = new[] { spawn, spawn + new Vector2(-SpawnSpots.Step.X, 0) };
        list.OnRoomData(new RoomData { users = [_own, Guest(2, others[0]), Guest(3, others[1])] });
        var mine = list.myPlayer!.Transform.Position2D;
        Assert.True(list.OwnPlaced);
        Assert.False(SpawnSpots.IsTaken(mine, others), $"own avatar at {mine} stands on another");
        Assert.NotEqual(spawn + new Vector2(SpawnSpots.Step.X, 0), mine);
        var announce = Assert.Single(Announced());
        // The announcement carries step 0, which receivers accept whatever step they saw last.
        // Position stores doubles, hence the casts before comparing with the float coordinates.
        Assert.Equal((0, mine.X, mine.Y), (announce.s, (float)announce.p!.x, (float)announce.p.y));

        // A later room list (the same scene) leaves it where it is.
        list.OnRoomData(new RoomData { users = [Guest(4, mine)] });
        Assert.Equal(mine, list.myPlayer.Transform.Position2D);
        Assert.Single(Announced());
    }

    [Fact]
    public void Without_a_room_list_the_own_avatar_shows_itself_after_a_short_wait()
    {
        var list = Scene(Vector2.Zero);
        runtime.Step(0.02f);
        Answer(sent.Single(s => s.Message is CSEnterScene).Future, true);
        // Stops 0.2 s short of the limit, where nothing may be sent yet; the next 0.4 s ends 0.2 s
        // past it. The margins absorb the 0.05 s step size.
        runtime.RunFor(PlayerList.RoomListWaitSeconds - 0.2f, 0.05f);
        Assert.Empty(Announced());
        runtime.RunFor(0.4f, 0.05f);
        Assert.Single(Announced());
        Assert.True(list.OwnPlaced);
    }

    [Fact]
    public void Name_tags_of_avatars_on_one_spot_are_drawn_apart()
    {
        var list = Scene(Vector2.Zero);
        runtime.Step(0.02f);
        list.OnJoin(Guest(2, Vector2.Zero));
        list.OnJoin(Guest(3, Vector2.Zero));
        // Placing moves the own avatar away from the guests, so they are sent to its new position
        // afterwards to make the tags collide.
        list.PlaceOwn();
        var mine = list.myPlayer!.Transform.Position2D;
        foreach (var g in list.dicGuest.Values)
            g.playerMovement!.UpdateMovementState(0, new Position(mine.X, mine.Y, 0, 0, 0));
        runtime.Step(0.02f);
        // Confirms that the avatars really share one spot; otherwise the tags could be apart
        // without any layout work.
        Assert.All(list.dicGuest.Values, g => Assert.Equal(mine, g.Transform.Position2D));
        // NameTagDrop is a downward distance, so it is subtracted from the tag's normal height.
        // Sorting from the lowest up lets each tag be compared with its neighbour only.
        var tags = list.dicGuest.Values.Append(list.myPlayer!).Select(p => p.playerChat!)
            .Select(c => (Y: c.Transform.Position2D.Y + PlayerChat.NameTagY - c.NameTagDrop, c.NameTagSize.Y)).OrderBy(t => t.Y).ToList();
        for (int i = 1; i < tags.Count; i++)
            Assert.True(tags[i].Y - tags[i - 1].Y >= tags[i].Item2, $"tags {i - 1} and {i} overlap: {tags[i - 1].Y} and {tags[i].Y}");

        // Walking apart again puts every tag back under its own feet.
        var k = 0;
        // Step 1 follows the step 0 sent above, so it is accepted. The guests go 3 and 6 units to
        // the right, too far for tags to touch.
        foreach (var g in list.dicGuest.Values)
            g.playerMovement!.UpdateMovementState(1, new Position(mine.X + 3 * ++k, mine.Y, 0, 0, 0));
        runtime.Step(0.02f);
        Assert.All(list.dicGuest.Values.Append(list.myPlayer), p => Assert.Equal(0f, p.playerChat!.NameTagDrop));
    }
}
