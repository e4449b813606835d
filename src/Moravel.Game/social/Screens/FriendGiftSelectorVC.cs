namespace Moravel.Game.Social.Screens;

public sealed class FriendGiftSelectorVC : Core.Ui.Screens.ViewController
{
    public void OnPlayerGiftSend(bool success)
    {
    }
}
