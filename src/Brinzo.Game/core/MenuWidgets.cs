using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The menu widgets other menu parts reach, set by the main menu when it starts.</summary>
public sealed class MenuWidgets
{
    /// <summary>The current device's menu widgets.</summary>
    public static MenuWidgets Instance() => GameManager.Instance().Widgets;

    public Node? dialog;
    public Node? tablesCanvas;
    public Node? matchPlayerObject;
    public Node? backButtonMatchPlayers;
    public Node? MatchPlayersCanvas;
    public Node? reconnectingWindow;
    public Node? FacebookLinkButton;
    public Node? avatarMenu;
    public Node? nameMenu;
    public Node? coinsTextMenu;
    public Node? gemsTextMenu;
    public Node? coinsTextShop;
    public Node? friendButtonMenu;
    public Node? smallMenu;
}
