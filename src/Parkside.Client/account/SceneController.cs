using System.Collections;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Account;

/// <summary>The one way scenes change: loads by name under the full-screen "Loading..." notice.</summary>
public sealed class SceneController : SingletonDontDestroy<SceneController>
{
    public const string LoadingText = "Loading...";


    /// <summary>False while a load runs, true when the last load finished.</summary>
    public bool isDone = true;


    /// <summary>Raised when a load has finished, with the new scene's name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Starts the loading routine and returns at once.</summary>
    public void LoadScene(SceneName sceneName, bool disableLoadingPopup)
    {
        if (!Runtime.Scenes.IsRegistered(sceneName.ToString()))
        {
            ClientLog.Warn("Scene " + sceneName + " is not registered");
            return;
        }
        StartRoutine(Loading(sceneName, disableLoadingPopup), nameof(Loading));
    }

    public string GetCurrentSceneName() => Runtime.Scenes.ActiveSceneName;

    public bool IsCurrentScene(SceneName sceneName) => GetCurrentSceneName() == sceneName.ToString();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate)
            return;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private IEnumerator Loading(SceneName sceneName, bool disableLoadingPopup)
    {
        Notices.Current.OnShowFullScreen(LoadingText, true);
        var operation = Runtime.Scenes.LoadSceneAsync(sceneName.ToString());
        isDone = false;
        while (!operation.IsDone)
            yield return null;
        isDone = true;
        SceneLoaded?.Invoke(sceneName.ToString());
        if (!disableLoadingPopup)
            yield break;
        yield return new WaitForSeconds(0.1f);
        Notices.Current.DisableFullScreen();
    }
}
