using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.Social;
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Protocol;

namespace Parkside.Client.Account;

/// <summary>
/// Wires the entry flow into a runtime: every scene name registered, and the run-long managers
/// (store, scene controller, network host, notices) made when the login scene first opens.
/// </summary>
public static class EntryGame
{
    /// <summary>The art of the scenes; queue it with the start-up art.</summary>
    public static IEnumerable<ArtRecipe> Recipes => SceneArt.Recipes;

    /// <summary>Registers the login scene and, for every other scene name, its background until the scene is filled.</summary>
    public static void RegisterScenes(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        World.WorldGame.RegisterScenes(runtime);
        foreach (var scene in Enum.GetValues<SceneName>())
        {
            var name = scene.ToString();
            if (scene == SceneName.LoginScene)
                runtime.Scenes.Register(name, LoginScene.Build);
            else if (!runtime.Scenes.IsRegistered(name))
                runtime.Scenes.Register(name, s => PlaceholderScene.Build(s, scene));
        }
    }

    /// <summary>Makes the run-long managers that do not exist yet; later copies would only remove themselves.</summary>
    public static void EnsureRunLong(Runtime runtime)
    {
        ClientHooks.Current ??= new ClientHookSet();
        // First: the wallet driver clears the dispatcher when it is made.
        RunLongServices.Ensure(runtime);
        if (Notify.Instance is null)
            new GameObject(nameof(Notify), runtime).AddComponent<Notify>();
        if (SettingManager.Instance is null)
            new GameObject(nameof(SettingManager), runtime).AddComponent<SettingManager>();
        if (AudioManager.Instance is null)
            new GameObject(nameof(AudioManager), runtime).AddComponent<AudioManager>();
        if (CustomInput.Instance is null)
            new GameObject(nameof(CustomInput), runtime).AddComponent<CustomInput>();
        if (GameData.Instance is null)
            new GameObject(nameof(GameData), runtime).AddComponent<GameData>();
        GameData.Instance!.Setting ??= Setting.Instance;
        if (SceneController.Instance is null)
            new GameObject(nameof(SceneController), runtime).AddComponent<SceneController>();
        if (NetMonobehavior.Instance is null)
        {
            var go = new GameObject(nameof(NetMonobehavior), runtime);
            go.SetActive(false);
            var host = go.AddComponent<NetMonobehavior>();
            host.Screens = EntryScreens.Instance;
            go.SetActive(true);
        }
    }
}
