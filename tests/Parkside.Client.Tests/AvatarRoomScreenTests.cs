/*
 * Plays one long session through the real window against an embedded server: sign in, try on and
 * buy a hat, leave the dressing room, enter the world, then upgrade HP. A second connection, the
 * bot, stands in for another player and shows what the server tells others. Steps build on each
 * other, because the gold granted at the start pays for the hat and then the upgrade, and the
 * hat's price is needed again for the last balance. Waiting is done by stepping frames until a
 * condition holds, and the cleanup at the end removes the singletons from the shared window.
 */
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.Social;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using SkiaSharp;

namespace Parkside.Client.Tests;

/// <summary>The dressing room and the upgrade screen in the real window against the embedded server; pictures go to bin/…/screenshots.</summary>
[Collection(SingletonCollection.Name)]
public sealed class AvatarRoomScreenTests
{
    [Fact]
    public void A_hat_is_tried_on_bought_with_gold_worn_and_seen_by_another_player_then_hp_is_upgraded()
    {
        var folder = Directory.CreateTempSubdirectory("parkside-shop-shots-").FullName;
        using var server = Sync(EmbeddedServer.StartAsync(folder, inMemoryDatabase: true, preferDefaultPorts: false))!;
        // The server may not get its default ports, so the client's address values are filled from
        // the ports it really opened.
        Constant.SERVER_IP = "127.0.0.1";
        Constant.PORT = server.Host.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Constant.PORT_UDP = server.Host.UdpPort;
        Constant.CHANGE_SERVER = false;
        var window = SharedWindow.Instance;
        var h = window.Harness;
        // A fresh device name gives a new account. The same name signs in twice, first through the
        // setup connection and later through the client, while the bot uses a name of its own.
        var device = "shop-" + Guid.NewGuid().ToString("N")[..8];
        // This connection exists to create the account and fetch its user record. It does not
        // enter the world and is closed before the client signs in with the same device.
        var setup = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, device, "Robin", enterWorld: false));
        var me = setup.User!;
        Sync(setup.DisposeAsync().AsTask());
        var bot = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, "shop-bot-" + device, "Mika"));
        try
        {
            h.Host.Art.Add(WorldGame.Recipes);
            h.Host.Art.Add(EntryGame.Recipes);
            Assert.True(h.StepUntil(() => !h.Host.Art.IsLoading, 20000), "art loading");
            AvatarArt.Install(h.Host);
            WorldGame.RegisterScenes(h.Runtime);
            AvatarScenes.RegisterScenes(h.Runtime);
            EntryGame.EnsureRunLong(h.Runtime);
            // The purchase question is shown through Notify, so one is created if the shared
            // window has none yet.
            if (Notify.Instance is null)
                new GameObject(nameof(Notify), h.Runtime).AddComponent<Notify>();
            Assert.True(h.StepUntil(() => SocketClient.Instance.session is { isStarted: true }, 600), "a session");
            bool signedIn = false;
            ClientSend.Request(new CSDeviceAuth(device), 5, r => signedIn = r.success);
            Assert.True(h.StepUntil(() => signedIn, 600), "device sign-in");
            // The record from the setup connection becomes the client's stored user. The wait
            // below watches that same object, so the grant must reach it through the client's own
            // message handling.
            GameData.Instance!.UserData = me;
            Assert.True(server.Host.Game.Grant(me.accountId, 1000, 40));
            Assert.True(h.StepUntil(() => me.currency?.qrx == 1000, 600), "the gift of gold");

            // From the lobby's avatar button.
            SceneController.Instance!.LoadScene(SceneName.MiniGame, true);
            Assert.True(h.StepUntil(() => SceneController.Instance.isDone && h.Runtime.FindObjectOfType<Modes.Sapper.FindOpponentPopup>() is not null, 600), "the lobby");
            h.Step(5);
            h.Runtime.FindObjectOfType<Modes.Sapper.FindOpponentPopup>()!.btnAvatar.Click();
            Assert.True(h.StepUntil(() => SceneController.Instance.isDone && h.Runtime.Scenes.ActiveSceneName == nameof(SceneName.UpdateAvatar), 600), "the dressing room");
            var room = AvatarManager.Instance;
            var inventory = room.Inventory!;
            Assert.True(h.StepUntil(() => room.gotInventoryData && room.gotShopData && inventory.cells.Count > 0, 600), "the lists");
            h.Step(20);
            var view = h.Runtime.FindObjectOfType<AvatarRoomView>()!;
            SharedWindow.Check(SharedWindow.Save(h, "avatar-room-hair.png"));

            // Thirty hair styles: the grid scrolls.
            Assert.Equal(35, inventory.cells.Count(c => c.visible));
            // Three wheel notches over the grid: the content glides down rather than jumping.
            h.MoveMouse(new Microsoft.Xna.Framework.Vector2(860, 450));
            h.Scroll(-3);
            // Read before the forty steps below, while the glide is still under way. A jump would
            // already show the settled value here and fail the range check.
            var early = view.Scroll!.ScrollPosition.Y;
            h.Step(40);
            var settled = view.Scroll.ScrollPosition.Y;
            Assert.Equal(3 * view.Scroll.WheelStep, settled);
            Assert.InRange(early, 0, settled - 1);
            view.ScrollToRow(4);
            h.Step(5);
            SharedWindow.Save(h, "avatar-room-hair-scrolled.png");

            // The hats: none owned, all locked with a price; try the first on.
            inventory.SelectTab(inventory.tabs.Single(t => t.partType == AvatarPartType.Hat));
            h.Step(10);
            // Owned items come first in the grid. With no hat owned, the first cell is the first
            // hat on sale, and after the purchase the same hat is first again as the owned one.
            var hat = inventory.cells[0];
            Assert.True(hat.locking);
            hat.OnPointerClick();
            h.Step(10);
            var look = inventory.playerCharacterAvatar!;
            // Trying on changes the temporary look alone; the saved look keeps 0, no hat, until
            // the purchase succeeds.
            Assert.Equal(hat.info!.id, look.tempUserAvatar.hat);
            Assert.Equal(0, look.SavedAvatar!.hat);
            Assert.Equal(AvatarManager.PriceCaption(hat.info.priceGold, hcoin: false), room.priceBtnText.Text);
            SharedWindow.Check(SharedWindow.Save(h, "avatar-room-hats.png"));

            room.priceBtn.Click();
            h.Step(10);
            Assert.True(Notify.Instance!.popupNotify.ActiveSelf);
            SharedWindow.Save(h, "avatar-buy-confirm.png");
            // The left button confirms the question. The item joins the owned list when the server
            // has answered, hence the wait.
            Notify.Instance.btnLeft.Click();
            Assert.True(h.StepUntil(() => room.inventoryData[AvatarPartType.Hat].Exists(i => i.id == hat.info!.id), 600), "the purchase");
            h.Step(20);
            var price = hat.info!.priceGold;
            // The balance has passed through the server, so this also proves that the server
            // charges the price shown on the cell.
            Assert.Equal(1000 - price, GameData.Instance.UserData!.currency!.qrx);
            Assert.Equal(hat.info.id, look.SavedAvatar!.hat);
            Assert.False(inventory.cells[0].locking);
            SharedWindow.Save(h, "avatar-bought.png");

            // The purchase changed the saved look, so leaving asks whether to keep it; an
            // unchanged look would go straight to the lobby.
            room.OnExitBtnClick();
            h.Step(10);
            SharedWindow.Save(h, "avatar-save-question.png");
            room.savePopup.PopupBase.yes.Click();
            Assert.True(h.StepUntil(() => SceneController.Instance.isDone && h.Runtime.Scenes.ActiveSceneName == nameof(SceneName.MiniGame), 600), "the lobby");

            // The world: the other player sees the hat on the own avatar.
            SceneController.Instance.LoadScene(SceneName.CityCenter, true);
            // The condition has a side effect: it advances the bot by a sixtieth of a second at
            // each check, so the bot reads its messages in step with the window's frames.
            Assert.True(h.StepUntil(() =>
            {
                bot.Pump(1f / 60f);
                return bot.Heard.OfType<BCJoinRoom>().Any(j => j.userData?.accountId == me.accountId);
            }, 900), "the bot to see the player arrive");
            // The bot may have heard several arrivals, so the latest one for this account is
            // taken.
            var seen = bot.Heard.OfType<BCJoinRoom>().Last(j => j.userData?.accountId == me.accountId).userData!;
            Assert.Equal(hat.info.id, seen.character!.avatar!.hat);
            Assert.True(h.StepUntil(() => h.Runtime.FindObjectOfType<PlayerList>()?.myPlayer is not null, 600), "the own avatar");
            h.Step(20);
            SharedWindow.Save(h, "avatar-world-hat.png");

            // The hub's upgrade button: HP once, paid in gold.
            var hud = h.Runtime.FindObjectOfType<SceneUI>()!;
            hud.btnUpgrade.Click();
            var upgrade = hud.upgradePopup.PopupBase;
            Assert.True(h.StepUntil(() => upgrade.configs.Count > 0, 600), "the price table");
            upgrade.PressBtnStat(1);
            h.Step(20);
            SharedWindow.Check(SharedWindow.Save(h, "avatar-upgrade-popup.png"));
            // Remembered before the press, because one HP level is checked as a gain of 50 over
            // this value.
            var hpBefore = GameData.Instance.UserData!.character!.stats!.hp;
            upgrade.PressBtnUpgrade();
            Assert.True(h.StepUntil(() => GameData.Instance.UserData!.character!.stats!.hp == hpBefore + 50, 600), "the upgrade");
            // The new stats and the new balance are awaited separately, so the test does not
            // depend on both arriving in the same frame. The cost is that of HP from level 1 to
            // level 2.
            Assert.True(h.StepUntil(() => GameData.Instance.UserData!.currency!.qrx == 1000 - price - ShopCatalogueCost(upgrade, 1, 2), 600), "the upgrade's price");
            h.Step(30);
            SharedWindow.Save(h, "avatar-upgrade-done.png");
            upgrade.OnClose();

            // The lobby's way in: the upgrade as a scene of its own, closed back to the lobby.
            SceneController.Instance.LoadScene(SceneName.UpgradeCharacter, true);
            Assert.True(h.StepUntil(() => SceneController.Instance.isDone && h.Runtime.Scenes.ActiveSceneName == nameof(SceneName.UpgradeCharacter), 600), "the upgrade scene");
            var scene = h.Runtime.FindObjectOfType<UpgradeCharacterManager>()!;
            Assert.True(h.StepUntil(() => scene.configs.Count > 0, 600), "the scene's price table");
            // Damage is selected to show its panel in the picture; nothing is bought in this
            // scene.
            scene.PressBtnStat(4);
            h.Step(20);
            SharedWindow.Check(SharedWindow.Save(h, "avatar-upgrade-scene.png"));
            scene.closeAction!();
            Assert.True(h.StepUntil(() => SceneController.Instance.isDone && h.Runtime.Scenes.ActiveSceneName == nameof(SceneName.MiniGame), 600), "back in the lobby");
        }
        finally
        {
            // These objects outlive scene changes, so they are destroyed by hand before the window
            // goes on to another test. Those not yet created are null and skipped, since the test
            // may have failed early.
            foreach (var go in new GameObject?[] { NetMonobehavior.Instance?.GameObject, SceneController.Instance?.GameObject, GameData.Instance?.GameObject, TopUI.Instance?.GameObject })
                if (go is not null)
                    h.Runtime.DestroyImmediate(go);
            AvatarArt.Unload();
            SocketClient.Instance.ClearActiveSession();
            UDPNetworkManager.ResetInstance();
            Sync(bot.DisposeAsync().AsTask());
            window.Clear();
            // The server is disposed only after this block, so its files may still be open. A
            // folder that cannot be deleted is left behind instead of hiding the test's own
            // result.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The level is the one being bought, not the current one. Single throws if the table has no
    /// such row or has it twice.
    /// </summary>
    private static int ShopCatalogueCost(UpgradeCharacterManager upgrade, int type, int level) =>
        upgrade.configs.Single(c => c.type == type && c.level == level).price;

    /// <summary>
    /// Blocks the test thread until the task ends. GetResult rethrows the task's own exception
    /// instead of wrapping it in an AggregateException.
    /// </summary>
    private static T Sync<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void Sync(Task task) => task.GetAwaiter().GetResult();


}
