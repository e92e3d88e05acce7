/*
 * Plays one short match in the real window by building server messages and calling their handlers
 * directly, with no network between. The order follows a match: start, wind, turn, aiming, skill,
 * shot, hits and end, with a picture saved and checked at three points. Outgoing messages are
 * caught by a static outbox, and a game data object supplies the local player. The window is
 * shared with other tests, so the statics, objects and art used here are released whether or not
 * the match succeeds.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Mortar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using SkiaSharp;

namespace Parkside.Client.Tests;

/// <summary>The MortarFun scene in the real window, fed the server's messages; pictures go to bin/…/screenshots.</summary>
[Collection(SingletonCollection.Name)]
public sealed class MortarScreenTests
{
    private const long Me = 5, Bot = -9;

    [Fact]
    public void A_turn_with_the_sight_a_shot_in_flight_and_the_result_draw_as_a_finished_game()
    {
        var window = SharedWindow.Instance;
        var h = window.Harness;
        var sent = new List<CSMessage>();
        // Kept so that the hooks in force before this test can be put back afterwards.
        var hooks = ClientHooks.Current;
        ClientSend.Outbox = (m, _) => sent.Add(m);
        ClientHooks.Current = new ClientHookSet();
        GameData? store = null;
        try
        {
            h.Host.Art.Add(MortarScene.Recipes);
            // Drawing before the art has loaded would give incomplete pictures, so the scene waits
            // for it.
            Assert.True(h.StepUntil(() => !h.Host.Art.IsLoading, 20000), "the art");
            AvatarArt.Install(h.Host);
            // The local player's record is in place before the scene loads; its account id is the
            // one used for the turn and the shot below.
            store = new GameObject("store", h.Runtime).AddComponent<GameData>();
            var look = AvatarGallery.BaseLook();
            store.userData = new UserData { accountId = Me, displayName = "Robin", character = new Character { avatar = look } };
            MortarScene.Register(h.Runtime);
            h.Runtime.Scenes.LoadScene(MortarScene.SceneKey);
            Assert.True(h.StepUntil(() => MortarFun.Instance is not null, 120), "the scene");
            // Differs from the base look in hair, hair colour, shirt and trousers, so the two
            // players can be told apart in the picture.
            var rival = new Protocol.Avatar(look.sex, look.face, look.skin, look.hair + 3, look.hairColor + 2, look.eye, look.eyeColor, look.shirt + 5, look.pant + 1,
                look.dress, look.hat, look.glass, look.beard, look.earring, look.back, look.shoes);
            new SCStartMatch
            {
                matchId = "m-7",
                forceMax = 30,
                players =
                [
                    store.userData,
                    new UserData { accountId = Bot, displayName = "Pebbles", character = new Character { avatar = rival } },
                ],
            }.OnData();
            new SCSetWindForce { x = -2.4, y = 0.3 }.OnData();
            new SCSetTurn { accountId = Me, timeWait = 20 }.OnData();
            h.Step(90);
            var match = MortarFun.Instance!;
            var sight = match.sightController!;
            // Aims at the same offset from the sight's origin for 40 frames, about two thirds of a
            // second, so the sight has time to settle before the picture.
            for (int i = 0; i < 40; i++)
            {
                sight.Aim(sight.origin + new Vector2(2, 2.3f), 1 / 60f);
                h.Step();
            }
            // The minimum number of colours makes an empty or nearly plain picture fail.
            SharedWindow.Check(SharedWindow.Save(h, "mortar-turn.png"), minColours: 200);

            // The skill is announced before the shot, and 40 steps later the shot should still be
            // in flight.
            new SCSetSkill { accountId = Me, indexSkill = 2 }.OnData();
            new SCOnFire { accountId = Me, x = 0.62, y = 0.78, force = 70 }.OnData();
            h.Step(40);
            SharedWindow.Check(SharedWindow.Save(h, "mortar-shot.png"), minColours: 200);

            // Both players take a hit, so each health display has a changed value to show: 20 and
            // 65 out of 100.
            new SCOnHit { accountIdGetHit = Bot, hpCurrent = 20, hp = 100 }.OnData();
            new SCOnHit { accountIdGetHit = Me, hpCurrent = 65, hp = 100 }.OnData();
            new SCEndGame { winner = Me }.OnData();
            // The result does not appear at once, so the test steps until it does, up to a limit
            // of 300.
            Assert.True(h.StepUntil(() => match.ui!.ResultShown, 300), "the result");
            h.Step(10);
            SharedWindow.Check(SharedWindow.Save(h, "mortar-result.png"), minColours: 200);
        }
        finally
        {
            ClientSend.Outbox = null;
            ClientHooks.Current = hooks;
            // The store is still null if the test failed before creating it.
            if (store is not null)
                h.Runtime.DestroyImmediate(store.GameObject);
            AvatarArt.Unload();
            window.Clear();
        }
    }


}
