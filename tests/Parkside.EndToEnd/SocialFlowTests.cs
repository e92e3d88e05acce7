/*
 * Takes one headless client and one bot from strangers to friends, through a long mail
 * conversation, a message left while the player is away, and an unfriending, checking the client's
 * panels as well as the messages the bot hears. City brings a client to its hub, and Heard runs
 * the client and the bot together until the bot has a wanted message. The stages must stay in this
 * order, because each relies on what the server kept from the one before. The client is opened
 * twice on one install directory, so the second sign-in is the same account coming back.
 */
using Parkside.Client.Account;
using Parkside.Client.Social;
using Parkside.Client.World;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Game;

namespace Parkside.EndToEnd;

/// <summary>Friends and private mail between the full client (headless) and a bot, against one server.</summary>
[Collection(EntryFlowCollection.Name)]
public sealed class SocialFlowTests(EntryServer server) : IDisposable
{
    /// <summary>
    /// Given to each AskAsync call as the time allowed for its answer.
    /// </summary>
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(20);
    private readonly string _install = Directory.CreateTempSubdirectory("parkside-social-").FullName;

    public void Dispose() => Directory.Delete(_install, recursive: true);

    /// <summary>
    /// Pumps the bot inside the client's wait, so both sides advance together. It searches
    /// everything the bot has heard, newest first, so a message that arrived before the call also
    /// counts; the predicate has to tell the wanted state from an earlier one, as with a friend
    /// list of one and a list of none.
    /// </summary>
    private static T Heard<T>(EntryClient client, WorldBot bot, Func<T, bool> match, string what)
        where T : SCMessage
    {
        T? hit = null;
        client.Until(() =>
        {
            bot.Pump(EntryClient.Frame);
            hit = bot.Heard.OfType<T>().LastOrDefault(match);
            return hit is not null;
        }, what, 30);
        return hit!;
    }

    /// <summary>
    /// Waits for the finished scene load first and for the hub object second, since the test uses
    /// the hub as soon as this returns.
    /// </summary>
    private static SceneUI City(EntryClient client)
    {
        client.Until(() => client.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city", 30);
        client.Until(() => client.Runtime.FindObjectOfType<SceneUI>() is not null, "the hub");
        return client.Runtime.FindObjectOfType<SceneUI>()!;
    }

    [Fact]
    public async Task Two_players_befriend_write_read_older_pages_get_mail_while_away_and_unfriend()
    {
        server.Aim();
        // Five random hex digits keep this run's names and device ids apart from those of other
        // tests on the shared server.
        var suffix = Guid.NewGuid().ToString("N")[..5];
        // Stores the device id in the install directory and names its account, so a client opened
        // there goes straight to the city.
        var myName = await WorldFlowTests.PrepareAccountAsync(server, _install, "Pia" + suffix);
        await using var bot = await WorldBot.ConnectAsync(server.Server.Host.HttpPort, server.Server.Host.UdpPort, "bot-" + suffix, "Kai" + suffix);
        long me;

        // The end of this block disposes the client, and that is what makes the player away for
        // the next stage.
        using (var client = new EntryClient(_install))
        {
            var hud = City(client);
            me = GameData.Instance!.UserData!.accountId;

            // The bot finds the player by a lower-case prefix of the name and asks; the marker lights here.
            Assert.True((await bot.AskAsync(new CSSearchUser(1, myName[..6].ToLowerInvariant()), Answer))!.success);
            // Six characters are "pia" and three of the random digits, which other accounts could
            // share, so the test looks for the player among the hits and does not expect a single
            // one.
            Assert.Contains(Heard<SCSearchUser>(client, bot, s => true, "the bot's search").users!, u => u.id == me && u.isFriend == 0);
            Assert.True((await bot.AskAsync(new CSAddFriendRequest(me), Answer))!.success);
            client.Until(() => hud.redDotBtnFriend, "the friend-request marker");

            hud.btnFriends.Click();
            var panel = hud.friendPanelController!;
            panel.OpenTab(1);
            // No frame runs after OpenTab, so opening the requests tab must itself put the marker
            // out.
            Assert.False(hud.redDotBtnFriend);
            var requests = panel.listFriendRequestController;
            client.Until(() => requests.currentLFR.Count == 1, "the request row");
            Assert.Equal(bot.Name, requests.currentLFR[0].tDisplayName.Text);
            requests.currentLFR[0].AcceptRequest();
            // The row goes at once, without waiting for the server; the bot's new list below shows
            // that the server took the acceptance.
            Assert.Empty(requests.currentLFR);

            // Both lists now hold the other, online.
            Assert.Contains(Heard<SCGetListFriends>(client, bot, l => l.friends is { Count: 1 }, "the bot's new list").friends!, f => f.id == me && f.online == 1);
            panel.OpenTab(0);
            var friends = panel.listFriendController;
            client.Until(() => friends.currentLF.Count == 1 && !friends.loading.Visible, "the friend row");
            Assert.True(friends.currentLF[0].online);

            // The player's own search marks the bot as a friend.
            panel.OpenTab(2);
            var search = panel.listUserRequestController;
            // Upper case here and lower case in the bot's search show that letter case does not
            // matter in either direction.
            search.inputSearch.Text = bot.Name.ToUpperInvariant();
            search.SendCSSearchUser();
            client.Until(() => search.currentLU.Count == 1, "the search hit");
            Assert.True(search.currentLU[0].OkIcon.Visible);

            // 45 messages, written in turn through the conversation view and by the bot.
            panel.OpenTab(0);
            client.Until(() => friends.currentLF.Count == 1, "the friend row again");
            friends.currentLF[0].OpenInbox();
            var mail = CityCenterPopupManager.instance!.mailPopup.PopupBase;
            var inbox = mail.inboxPopup;
            client.Until(() => !inbox.loading.Visible, "the empty conversation");
            for (int i = 0; i < 45; i++)
            {
                if (i % 2 == 0)
                {
                    inbox.textInput.Text = "m" + i;
                    inbox.SendMessageIb();
                    Assert.Equal("", inbox.textInput.Text);
                }
                else
                    await bot.SendAsync(new CsNewMessage(me, "m" + i));
                int want = i + 1;
                // Each message must show before the next is sent. The two writers use separate
                // connections, so without this wait their messages could be stored out of order
                // and the page checks below would fail.
                client.Until(() => inbox.currentLI.Count == want, "message " + i);
            }
            // The list runs from oldest to newest: m0 is the player's own and m1 is the bot's.
            Assert.Equal([1, 0], inbox.currentLI.Take(2).Select(b => (int)b.isOwn));

            // Opened again: the newest page and, being short, one older page; the oldest on pulling past the top.
            mail.Close();
            hud.OpenConversation(bot.AccountId, bot.Name, null);
            // The counts fit pages of twenty filled from the oldest message: m40 to m44 is the
            // short newest page, m20 to m39 the one before it, which makes 25, and m0 to m19 stays
            // unloaded.
            client.Until(() => inbox.currentLI.Count == 25 && !inbox.isLoadingBucket, "the newest two pages");
            Assert.Equal(Enumerable.Range(20, 25).Select(i => "m" + i), inbox.currentLI.Select(b => b.textt.Text));
            client.For(1.1);
            inbox.scrollRect.verticalNormalizedPosition = 1.05f;
            client.Until(() => inbox.currentLI.Count == 45, "the oldest page");
            Assert.Equal(Enumerable.Range(0, 45).Select(i => "m" + i), inbox.currentLI.Select(b => b.textt.Text));
            client.For(1.1);
            // The test makes no new pull; running on is enough to start another request. Nothing
            // older exists, so the count must stay at 45 with no page added twice.
            client.Until(() => inbox.isLoadingBucket, "the request past the first page");
            client.For(0.5);
            Assert.Equal(45, inbox.currentLI.Count);
            mail.Close();
        }

        // Away: a message waits and is there at the next sign-in, with the inbox marker lit.
        Assert.True((await bot.AskAsync(new CsNewMessage(me, "while you were away"), Answer))!.success);
        // The same directory holds the same device id, so this client signs in as the player who
        // was written to.
        using (var client = new EntryClient(_install))
        {
            var hud = City(client);
            client.Until(() => hud.inboxMarker.dot.Visible, "the inbox marker");
            hud.OpenMail();
            var senders = CityCenterPopupManager.instance!.mailPopup.PopupBase.sendersPopup;
            client.Until(() => senders.currentLS.Count == 1 && !senders.loading.Visible, "the sender row");
            Assert.Equal("while you were away", senders.currentLS[0].LastMessage);
            // The message has not been opened yet, so a visible hasRead marks an unread
            // conversation here.
            Assert.True(senders.currentLS[0].hasRead.Visible);
            CityCenterPopupManager.instance.mailPopup.PopupBase.Close();

            // Unfriended: the bot can no longer write.
            hud.OpenFriends();
            var friends = hud.friendPanelController!.listFriendController;
            client.Until(() => friends.currentLF.Count == 1, "the friend row");
            friends.currentLF[0].SendCsDeleteFriend();
            Assert.Empty(friends.currentLF);
            // The client's row vanishes before the server has answered. Waiting for the bot's
            // empty list makes sure the friendship is gone on the server; otherwise the next
            // message could still be accepted.
            Heard<SCGetListFriends>(client, bot, l => l.friends is { Count: 0 }, "the bot's emptied list");
            // The refusal comes back as an ordinary answer with success false and a reason, not as
            // an exception or a timeout.
            var refused = await bot.AskAsync(new CsNewMessage(me, "still friends?"), Answer);
            Assert.Equal((false, GameServer.NotFriends), (refused!.success, refused.message));
        }
    }
}
