/*
 * Plays emoji in the Sapper scene by posting relay messages and tapping keys, then stepping
 * frames. The constructor clears old dispatcher listeners and redirects the outbox before it loads
 * the scene, then posts match data so that both figures exist when a test begins. The runtime,
 * dispatcher, outbox and SapperUI are reached through statics, so the class shares a collection
 * with other users of them, and Dispose empties the outbox and the listeners again.
 */
using Parkside.Client.Modes.Sapper;
using Parkside.Client.Services;
using Parkside.Client.Social;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;

namespace Parkside.Client.Tests.Sapper;

/// <summary>Emoji in a match without a window: the relay's answer shown over the sender, the keys and the picker under one cool-down.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SapperEmojiTests : IDisposable
{
    private const long Me = 11;
    private const long Other = 22;
    private const float Frame = 1f / 60f;

    private readonly Runtime _runtime = new();
    private readonly ManualInputSource _keys = new();
    private readonly List<CSMessage> _sent = [];
    private readonly GameController _game;

    public SapperEmojiTests()
    {
        Runtime.Current = _runtime;
        _runtime.Input.Source = _keys;
        MessageDispatcher.Instance.RemoveAllListeners();
        // Messages are collected here instead of being sent, so a test can check what the client
        // tried to send.
        ClientSend.Outbox = (m, _) => _sent.Add(m);
        SapperGame.RegisterScenes(_runtime);
        _runtime.Scenes.LoadScene(nameof(SceneName.Sapper));
        _game = _runtime.FindObjectOfType<GameController>()!;
        _game.OwnUser = () => User(Me);
        _runtime.Step(Frame);
        // The frame after this lets the scene act on the answer, so dicPlayers holds both figures
        // before a test looks them up.
        MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_MATCH_DATA, new SCGetSapperMatchData { matchId = "m", mapId = 1, players = [User(Me), User(Other)] });
        _runtime.Step(Frame);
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

    /// <summary>
    /// Evaluated anew on each use, so it also sees messages sent since the last look.
    /// </summary>
    private IEnumerable<byte> SentEmoji => _sent.OfType<CSUseEmoji>().Select(e => e.id);

    [Fact]
    public void An_emoji_from_the_relay_shows_over_the_senders_figure_and_on_the_senders_panel_only()
    {
        var ui = SapperUI.Instance;
        MessageDispatcher.Instance.Post(this, GameDispatcherKey.USE_EMOJI, new SCUseEmoji { accountId = Other, id = 2 });
        _runtime.Step(Frame);

        var other = _game.dicPlayers[Other].emojiAnimator!;
        Assert.Equal((true, 2), (other.IsShowing, other.CurrentId));
        Assert.False(_game.dicPlayers[Me].emojiAnimator!.IsShowing);
        Assert.Equal((true, false), (ui.emojiOnBoardOpponent!.IsShowing, ui.emojiOnBoardPlayer!.IsShowing));

        // Id 0 is a real emoji and must show like the others.
        MessageDispatcher.Instance.Post(this, GameDispatcherKey.USE_EMOJI, new SCUseEmoji { accountId = Me, id = 0 });
        _runtime.Step(Frame);
        Assert.True(_game.dicPlayers[Me].emojiAnimator!.IsShowing && ui.emojiOnBoardPlayer.IsShowing);

        // Counted from the later of the two emoji, so by now the time of both has run out.
        _runtime.RunFor(EmojiController.ShowSeconds + 0.1f, Frame);
        Assert.False(other.IsShowing || ui.emojiOnBoardOpponent.IsShowing || ui.emojiOnBoardPlayer.IsShowing);
    }

    [Fact]
    public void The_digit_keys_and_the_picker_share_the_panels_cool_down()
    {
        var ui = SapperUI.Instance;
        var picker = ui.emojiPicker!;
        // The ids run one below the digit, so key 1 sends id 0. The send also starts the cool-down
        // that blocks the picker below.
        _keys.Tap(KeyCode.Alpha1);
        _runtime.Step(Frame);
        picker.ShowListEmoji();
        // A refused choice returns false, sends nothing and leaves the picker open; an accepted
        // one closes it.
        Assert.False(picker.SendCSUseEmoji(3));
        Assert.True(picker.isShowing);
        Assert.Equal([(byte)0], SentEmoji);

        // Two frames beyond the cool-down's length, so that rounding in the summed frame times
        // cannot leave a rest.
        _runtime.RunFor(ui.timeEmoji + 2 * Frame, Frame);
        Assert.True(picker.SendCSUseEmoji(3));
        Assert.False(picker.isShowing);
        // The picker's send has started a new cool-down, so this key must be swallowed: id 1 is
        // missing from the list below, and countEmoji, the time still to wait, is above zero.
        _keys.Tap(KeyCode.Alpha2);
        _runtime.Step(Frame);
        Assert.Equal([(byte)0, (byte)3], SentEmoji);
        Assert.True(ui.countEmoji > 0);
    }
}
