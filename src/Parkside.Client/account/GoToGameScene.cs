using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Account;

/// <summary>A walking figure in a shared scene, as the gate sees it.</summary>
public interface IPlayerFigure
{
    /// <summary>True for the figure the player controls.</summary>
    bool IsMine { get; }
}

/// <summary>The walk-in gate of the shared scenes: the own figure entering it goes to the mini-game lobby.</summary>
public sealed class GoToGameScene : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<IPlayerFigure>() is not { IsMine: true })
            return;
        SceneController.Instance?.LoadScene(SceneName.MiniGame, true);
        Requests.TrySend(new CSLeftRoom(), important: true);
    }
}
