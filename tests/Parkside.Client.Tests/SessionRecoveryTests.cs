/*
 * Checks which scene a player goes back to after the client has signed in again. Match scenes fall
 * back to the city centre, while login scenes and empty or unknown names give null, meaning no
 * return scene.
 */
using Parkside.Client.Net;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

public sealed class SessionRecoveryTests
{
    [Theory]
    [InlineData("CityCenter", SceneName.CityCenter)]
    [InlineData("MiniGame", SceneName.MiniGame)]
    [InlineData("ChangeAvatar", SceneName.ChangeAvatar)]
    [InlineData("Sapper", SceneName.CityCenter)] // the server no longer knows the match
    [InlineData("MortarFun", SceneName.CityCenter)]
    [InlineData("LoginScene", null)] // the login screen signs in itself
    [InlineData("FirstLogin", null)]
    [InlineData("", null)]
    [InlineData("NoSuchScene", null)]
    public void After_signing_in_again_the_player_returns_to_the_scene_they_were_in(string scene, SceneName? expected) =>
        Assert.Equal(expected, SessionRecovery.ReturnScene(scene));
}
