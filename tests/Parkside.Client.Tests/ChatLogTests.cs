/*
 * Checks the chat log's line limit, scroll answer, shortening and name colours on plain objects,
 * then follows chat through a headless world scene. There, messages posted to the dispatcher are
 * matched to players in the list and end up in the chat manager's lines, the speaker's bubble and
 * the HUD's red dot. Player list, chat manager and HUD are linked by hand before the first message
 * is posted. The dispatcher is a shared instance, so the scene test belongs to the singleton
 * collection.
 */
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

public sealed class ChatLogTests
{
    [Fact]
    public void The_16th_line_drops_the_first_and_both_panels_stay_identical()
    {
        var log = new ChatLog();
        for (int i = 1; i <= 16; i++)
            log.Add("line " + i, i % 2 == 0, 0);
        Assert.Equal(15, log.Count);
        Assert.Equal(Enumerable.Range(2, 15).Select(i => "line " + i), log.messageList.Select(l => l.text));
        Assert.Equal(log.messageList.Select(l => (l.text, l.isYouu)), log.messageListTop.Select(l => (l.text, l.isYouu)));
        Assert.True(log.messageList[^1].isYouu);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.09f, true)]
    [InlineData(0.1f, false)]
    [InlineData(0.5f, false)]
    public void A_new_line_scrolls_to_the_bottom_only_when_the_reader_is_there(float scroll, bool scrolls) =>
        Assert.Equal(scrolls, new ChatLog().Add("x", false, scroll));

    [Fact]
    public void Once_full_no_line_asks_to_scroll()
    {
        // With room for two, the third line pushes one out, and Add answers false even though the
        // reader is at the bottom.
        var log = new ChatLog(2);
        log.Add("a", false, 0);
        log.Add("b", false, 0);
        Assert.False(log.Add("c", false, 0));
    }

    [Theory]
    [InlineData(45, false)]
    [InlineData(46, true)]
    public void The_phone_frame_cuts_lines_longer_than_45_characters_to_42_and_dots(int length, bool cut)
    {
        var line = new string('a', length);
        var shown = new ChatLog().SendTextToInputField(line);
        // A 46-character line becomes 42 characters plus three dots, 45 in all, so a cut line
        // still fits the limit.
        Assert.Equal(cut ? new string('a', 42) + "..." : line, shown);
    }

    [Fact]
    public void Own_lines_read_You_in_green_others_their_name_in_blue_and_strangers_are_dropped()
    {
        // Only id 2 has a name. Id 1 needs none because it is the reader's own, and id 3 gets
        // null, which drops the whole line.
        Func<long, string?> names = id => id == 2 ? "Mika" : null;
        Assert.Equal("<color=green>You</color>: hi", ChatLog.Format(1, 1, "hi", names, out var mine));
        Assert.True(mine);
        Assert.Equal("<color=#3A9BD6>Mika</color>: yo", ChatLog.Format(2, 1, "yo", names, out var theirs));
        Assert.False(theirs);
        Assert.Null(ChatLog.Format(3, 1, "boo", names, out _));
    }
}

/// <summary>The log inside a world scene: names from the avatars, the unread marker, the bubble.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ChatManagerTests : HeadlessScreenTest
{
    [Fact]
    public void A_line_from_another_player_lights_the_marker_while_the_panel_is_closed_and_shows_on_the_speakers_bubble()
    {
        var own = new UserData { accountId = 1, displayName = "Robin" };
        var list = new GameObject("PlayerList", runtime).AddComponent<PlayerList>();
        list.OwnUser = () => own;
        list.avatarTemplate = at => WorldScene.MakeAvatar(runtime, at, own: false);
        list.myPlayer = WorldScene.MakeAvatar(runtime, default, own: true);
        var chat = new GameObject("Hub", runtime).AddComponent<ChatManager>();
        chat.playerList = list;
        list.chatManager = chat;
        var hud = new GameObject("SceneUI", runtime).AddComponent<SceneUI>();
        chat.sceneUI = hud;
        runtime.Step(0.02f);
        list.OnRoomData(new RoomData { users = [own, new UserData { accountId = 2, displayName = "Mika", position = new Position(3, 1, 0, 0, 1) }] });
        // The room data lists the own player too, but only Mika becomes a guest.
        Assert.Single(list.dicGuest);
        Assert.Equal((-1f, PoseRules.IdleSide), (list.GetPlayer(2)!.playerAnimation!.dirX, list.GetPlayer(2)!.playerAnimation!.CurrentAnimation));
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(3, 1), list.GetPlayer(2)!.Transform.Position2D);

        MessageDispatcher.Instance.Post(this, DispatcherKey.CHAT_ROOM, new SCChat { a = 2, t = "hello" });
        // Account 77 is not in the room, so its line is dropped and the log holds Mika's alone.
        MessageDispatcher.Instance.Post(this, DispatcherKey.CHAT_ROOM, new SCChat { a = 77, t = "who?" });
        Assert.Equal(["<color=#3A9BD6>Mika</color>: hello"], chat.messageList.Select(l => l.text));
        Assert.Equal("hello", list.GetPlayer(2)!.playerChat!.Text);
        Assert.True(hud.redDotOpenMesBtn);

        // Opening the panel clears the marker, and closing it again must not bring it back.
        hud.ToggleMessagePanel();
        Assert.False(hud.redDotOpenMesBtn);
        hud.ToggleMessagePanel();
        Assert.False(hud.redDotOpenMesBtn);

        // The panel is closed again here, yet an own line leaves the marker off.
        MessageDispatcher.Instance.Post(this, DispatcherKey.CHAT_ROOM, new SCChat { a = 1, t = "mine" });
        Assert.Equal("<color=green>You</color>: mine", chat.messageList[^1].text);
        Assert.False(hud.redDotOpenMesBtn);
        Assert.Equal("mine", list.myPlayer.playerChat!.Text);

        MessageDispatcher.Instance.Post(this, DispatcherKey.LEDT_ROOM, new BCLeftRoom { accountId = 2 });
        // A repeated leave for a guest already gone must change nothing, and a join carrying the
        // own account must add no guest.
        MessageDispatcher.Instance.Post(this, DispatcherKey.LEDT_ROOM, new BCLeftRoom { accountId = 2 });
        Assert.Empty(list.dicGuest);
        MessageDispatcher.Instance.Post(this, DispatcherKey.JOIN_ROOM, own);
        Assert.Empty(list.dicGuest);
    }
}
