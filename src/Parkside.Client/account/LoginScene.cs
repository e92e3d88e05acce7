using System.Collections;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Account;

/// <summary>
/// The entry scene object: the opening music a second after the scene opens, and the exit
/// confirmation on the back key. The run-long managers are made here on the first load.
/// </summary>
public sealed class LoginScene : Behaviour
{
    public const string ConnectingText = "Connecting to server...";
    public const float MusicDelay = 1f;

    public static string SceneKey => nameof(SceneName.LoginScene);

    /// <summary>Builds the scene: backdrop, scene object, popups and (first time only) the run-long managers.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Backdrops.Place(scene, Backdrops.Plain);
        EntryGame.EnsureRunLong(scene.Runtime);
        var go = scene.CreateObject(nameof(LoginScene));
        go.AddComponent<PopupManager>();
        go.AddComponent<LoginScene>();
    }

    protected override void Awake()
    {
#if DEBUG
        LogUtil.Sink ??= line => Parkside.Engine.EngineLog.Info(line);
#else
        LogUtil.Sink = null;
#endif
    }

    protected override void Start() => StartRoutine(OpeningMusic(), nameof(OpeningMusic));

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(KeyCode.Escape))
            return;
        var popups = PopupManager.Instance;
        if (!popups.exitPopup.CheckActive())
            popups.ShowExit();
    }

    private static IEnumerator OpeningMusic()
    {
        yield return new WaitForSeconds(MusicDelay);
        while (AudioManager.Instance is null)
            yield return new WaitForSeconds(MusicDelay);
        AudioManager.Instance?.Play(AudioManager.SoundName.BG_Opening);
    }
}
