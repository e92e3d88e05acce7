using Parkside.Client.Account;
using Parkside.Client.Services;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Mortar;

/// <summary>
/// A practice duel for demos and pictures: with PARKSIDE_MORTAR_PRACTICE=1 the signed-in player
/// queues for MortarFun as soon as they reach the world, accepts what is found (the server's bot
/// after its wait) and goes straight into the match. Only real messages are used.
/// </summary>
public sealed class MortarPractice : Behaviour
{
    public const string EnvironmentVariable = "PARKSIDE_MORTAR_PRACTICE";

    private bool _queued;

    public static void StartIfAsked(Runtime runtime)
    {
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is not { Length: > 0 } v || v == "0")
            return;
        var go = new GameObject(nameof(MortarPractice), runtime);
        DontDestroyOnLoad(go);
        go.AddComponent<MortarPractice>();
    }

    protected override void Update()
    {
        if (_queued || GameData.Instance is not { HasCharacter: true })
            return;
        var scene = Runtime.Scenes.ActiveSceneName;
        if (scene != nameof(SceneName.CityCenter) && scene != nameof(SceneName.ParkScene) && scene != nameof(SceneName.MiniGame))
            return;
        _queued = true;
        var dispatcher = MessageDispatcher.Instance;
        dispatcher.AddListener(GameDispatcherKey.FIND_MATCH, m =>
        {
            if (m.Data is string id)
                ClientSend.Send(new CSMortarAcceptMatch(id));
        });
        dispatcher.AddListener(GameDispatcherKey.MATCH_READY, _ => SceneController.Instance?.LoadScene(SceneName.MortarFun, false));
        ClientSend.Send(new CSMortarFindMatch());
    }
}
