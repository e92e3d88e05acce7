using Parkside.Client.Social;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Account;

/// <summary>The entry scene: the backdrop with the game's name, and the connecting notice until a session exists.</summary>
public sealed class LoginScene : ISceneFactory
{
    public const string ConnectingText = "Connecting to server...";

    public static string SceneKey => nameof(SceneName.LoginScene);

    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Backdrops.Place(scene, Backdrops.Login);
        // The network host takes this notice over once it exists.
        Notify.Instance?.OnShowFullScreen(ConnectingText, false);
    }
}
