namespace Moravel.Game.Backend.Accounts;

/// <summary>The account screens that want to hear of a successful e-mail login (the login chooser and the new-game screen close).</summary>
public interface IAccountScreens
{
    void OnEmailLoginSucceeded();
}
