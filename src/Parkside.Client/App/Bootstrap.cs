using Parkside.Client.Account;
using Parkside.Client.Social;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.Host;

namespace Parkside.Client.App;

/// <summary>
/// Puts the game into a window host: queues the start-up art, registers the scenes, then
/// makes the run-long objects and opens the login scene.
/// </summary>
public static class Bootstrap
{
    /// <summary>Hooks the game into <paramref name="host"/>'s start-up.</summary>
    public static void Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Avatar.AvatarArt.Install(host);
        host.Setup += Setup;
        host.Loaded += Loaded;
    }

    /// <summary>
    /// The device exists: queue the login screen's art (loaded before the first frame) and register
    /// the scenes.
    /// </summary>
    public static void Setup(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Art.Add(Theme.Recipes(host.Theme.Palette));
        // The rig's pictures load in the background from the login screen on.
        Avatar.AvatarArt.Install(host);
        RegisterScenes(host.Runtime);
    }

    /// <summary>The art is loaded and the theme applied: install the UI kit and start the game.</summary>
    public static void Loaded(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        UiKit.Install(host.Runtime, host.UI, new Theme(host.Theme, host.Art), host.Art);
        CreateRunLongObjects(host.Runtime);
        host.Runtime.Scenes.LoadScene(LoginScene.SceneKey);
        // The other scenes' art streams in while the login screen is up; a scene that needs a
        // drawing before then gets the rest at once.
        host.Art.Add(SceneRecipes);
    }

    /// <summary>Every scene's art beyond the login screen's.</summary>
    public static IEnumerable<ArtRecipe> SceneRecipes =>
        [.. EntryGame.Recipes, .. World.WorldGame.Recipes, .. Mortar.MortarScene.Recipes, .. Social.SocialArt.Recipes, .. Modes.Sapper.SapperGame.Recipes];

    public static void RegisterScenes(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        EntryGame.RegisterScenes(runtime);
        Avatar.AvatarScenes.RegisterScenes(runtime);
        Mortar.MortarScene.Register(runtime);
        Modes.Sapper.SapperGame.RegisterScenes(runtime);
    }

    /// <summary>The managers that live for the whole run; each keeps itself across scene loads.</summary>
    public static void CreateRunLongObjects(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        new GameObject(nameof(Notify), runtime).AddComponent<Notify>();
        EntryGame.EnsureRunLong(runtime);
    }
}
