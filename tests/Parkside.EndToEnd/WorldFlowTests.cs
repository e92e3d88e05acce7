using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.Wallet.Transfer;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.EndToEnd;

/// <summary>Two players in the shared world: the full client (headless) and a bot with its own session, against one server.</summary>
[Collection(EntryFlowCollection.Name)]
public sealed class WorldFlowTests(EntryServer server) : IDisposable
{
    private readonly string _install = Directory.CreateTempSubdirectory("parkside-world-").FullName;

    public void Dispose() => Directory.Delete(_install, recursive: true);

    /// <summary>An installation whose device account already has a name and a character, so the client goes straight to the city.</summary>
    internal static async Task<string> PrepareAccountAsync(EntryServer server, string install, string name)
    {
        var device = DeviceId.GetOrCreate(new FolderAppData(install));
        await using var setup = await WorldBot.ConnectAsync(server.Server.Host.HttpPort, server.Server.Host.UdpPort, device, name, enterWorld: false);
        return setup.Name;
    }

    /// <summary>
    /// Frames at a display's pace: the walker reports once a frame and the server relays a
    /// bounded number of reports a second, so a headless loop spinning faster would lose some.
    /// </summary>
    private static void AtFrameRate(EntryClient client, double seconds, int fps = 50)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (frames < seconds * fps)
        {
            if (clock.Elapsed.TotalSeconds < (double)frames / fps)
            {
                Thread.Yield();
                continue;
            }
            client.Runtime.Step(1f / fps);
            frames++;
        }
    }

    [Fact]
    public async Task Two_players_see_each_other_walk_glide_chat_and_leave()
    {
        server.Aim();
        var suffix = Guid.NewGuid().ToString("N")[..5];
        var walkerName = await PrepareAccountAsync(server, _install, "Walker" + suffix);
        await using var bot = await WorldBot.ConnectAsync(server.Server.Host.HttpPort, server.Server.Host.UdpPort, "bot-" + suffix, "Mika" + suffix);
        using var client = new EntryClient(_install);
        var input = new ManualInputSource();
        client.Runtime.Input.Source = input;
        bool Pumped(Func<bool> condition)
        {
            bot.Pump(EntryClient.Frame);
            return condition();
        }

        client.Until(() => client.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city", 20);
        var list = client.Runtime.FindObjectOfType<PlayerList>()!;
        long me = list.OwnAccountId;
        client.Until(() => Pumped(() => list.GetPlayer(bot.AccountId) is not null && bot.Room.dicGuest.ContainsKey(me)), "both to see each other");
        Assert.Equal("Mika" + suffix, list.GetPlayer(bot.AccountId)!.userData!.displayName);
        Assert.Equal(walkerName, bot.Room.dicGuest[me].Name);

        // Walk right for a second, then stop: the other side glides to the last report.
        var walker = list.myPlayer!;
        var start = walker.Transform.Position2D;
        input.Press(KeyCode.RightArrow);
        AtFrameRate(client, 1.0);
        input.Release(KeyCode.RightArrow);
        AtFrameRate(client, 0.1);
        Assert.Equal(Vector2.Zero, walker.playerMovement!.directionMove);
        var last = walker.playerMovement!.LastReport!;
        Assert.Equal(0, last.dX);
        Assert.Equal(3, last.f);
        Assert.True(last.x - start.X > 2, $"walked from {start.X} to {last.x}");
        var copy = bot.Room.dicGuest[me].Motion;
        client.Until(() => Pumped(() => Vector2.Distance(copy.position, new Vector2((float)last.x, (float)last.y)) < 0.05f), "the copy to reach the last report");
        Assert.Equal(walker.playerMovement.myMoveId - 1, copy.instanceMoveId);

        // Chat both ways: bubbles on the speakers, lines in both panels with "You" for one's own.
        var chat = ChatManager.Instance;
        await bot.SayAsync("hello from the bot");
        client.Until(() => chat.log.Count == 1, "the bot's line");
        var botAvatar = list.GetPlayer(bot.AccountId)!;
        Assert.Equal("hello from the bot", botAvatar.playerChat!.Text);
        Assert.True(botAvatar.playerChat.IsShown);
        Assert.Equal($"<color=#3A9BD6>Mika{suffix}</color>: hello from the bot", chat.messageList[0].text);
        Assert.Equal(chat.messageList[0].text, chat.messageListTop[0].text);
        var hud = client.Runtime.FindObjectOfType<SceneUI>()!;
        Assert.True(hud.redDotOpenMesBtn);

        hud.tfChat.Text = "hi there";
        hud.SendChat();
        client.Until(() => chat.log.Count == 2, "the own line's echo");
        Assert.Equal("<color=green>You</color>: hi there", chat.messageList[1].text);
        Assert.False(chat.messageList[1].isYouu == false);
        Assert.Equal("hi there", walker.playerChat!.Text);
        client.Until(() => Pumped(() => bot.Room.Chat.Count == 2), "the bot to hear it");
        Assert.Equal($"<color=#3A9BD6>{walkerName}</color>: hi there", bot.Room.Chat.messageList[1].text);
        Assert.Equal("hi there", bot.Room.dicGuest[me].Bubble);

        // A withdrawal the ledger refuses (nothing to withdraw): pending, then the failure, the wait lifted.
        hud.btnWithdraw.Click();
        var transfer = CityCenterPopupManager.instance!.withDraw.PopupBase;
        transfer.wdQRXInput.Text = "5";
        transfer.PressBtnWithDrawQRX();
        Assert.Equal(WithDrawAndDeposit.PendingText, client.Notices.FullScreen);
        Assert.True(NetMonobehavior.Instance!.isLoading);
        client.Until(() => client.Notices.Toasts.Contains(WithDrawAndDeposit.WithdrawFailed), "the ledger's answer");
        Assert.False(NetMonobehavior.Instance.isLoading);
        Assert.Null(client.Notices.FullScreen);
        transfer.OnClose();

        // The walker leaves through the lobby: its avatar is gone on the other side.
        hud.Play();
        client.Until(() => Pumped(() => !bot.Room.dicGuest.ContainsKey(me)), "the walker to be removed");
        client.Until(() => client.Scene == nameof(SceneName.MiniGame), "the lobby");
        Assert.Equal(MiniGameName.Detonix, MiniGame.Instance.gameName);
    }
}
