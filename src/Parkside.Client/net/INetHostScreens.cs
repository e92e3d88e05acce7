namespace Parkside.Client.Net;

/// <summary>The screens the network host opens: the entry scene's popups and the world's top bar.</summary>
public interface INetHostScreens
{
    /// <summary>Shows the login screen (in the login scene, once it is loaded).</summary>
    void ShowLoginScreen();

    void ShowServerPicker();

    /// <summary>Hides the top bar's balances before a forced return to the login scene.</summary>
    void HideTopBalances();
}

/// <summary>No screens: headless runs and logic tests.</summary>
public sealed class NoNetHostScreens : INetHostScreens
{
    public static readonly NoNetHostScreens Instance = new();

    public void ShowLoginScreen()
    {
    }

    public void ShowServerPicker()
    {
    }

    public void HideTopBalances()
    {
    }
}
