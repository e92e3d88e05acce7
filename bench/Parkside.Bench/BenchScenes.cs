using Microsoft.Xna.Framework;
using Parkside.Client.Avatar;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine.Host;

namespace Parkside.Bench;

/// <summary>What the frame benchmarks share: their data folder, the city scene and the floor of every frame.</summary>
internal static class BenchScenes
{
    public static HostOptions Options() => new() { DataDirectory = Path.Combine(Path.GetTempPath(), "parkside-bench") };

    /// <summary>The city scene in a real window, with nothing sent anywhere; <paramref name="alsoLoaded"/> adds to it.</summary>
    public static HeadedHarness StartCity(Action<GameHost>? alsoLoaded = null) => HeadedHarness.Start(
        setup: host =>
        {
            host.Art.Add(Theme.Recipes(host.Theme.Palette));
            host.Art.Add(WorldGame.Recipes);
            AvatarArt.Install(host);
        },
        loaded: host =>
        {
            UiKit.Install(host.Runtime, host.UI, new Theme(host.Theme, host.Art), host.Art);
            ClientSend.Outbox = static (_, _) => { };
            WorldGame.RegisterScenes(host.Runtime);
            host.Runtime.Scenes.LoadScene("CityCenter");
            alsoLoaded?.Invoke(host);
        },
        options: Options());
}

/// <summary>The floor of every frame: a window of the virtual size that clears and presents.</summary>
internal sealed class ClearOnlyGame : Game
{
    public ClearOnlyGame()
    {
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
    }
}
