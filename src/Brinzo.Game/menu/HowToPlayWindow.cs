using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>The rules screen: one page per mode behind a row of tabs, opened on the mode the
/// player has chosen.</summary>
public sealed class HowToPlayWindow : Component
{
    /// <summary>The modes in tab order, with their pages and tabs.</summary>
    public MyGameMode[] modes = Array.Empty<MyGameMode>();
    public Node?[] pages = Array.Empty<Node?>();
    public Button?[] tabs = Array.Empty<Button?>();
    /// <summary>Marks a tab as the one shown.</summary>
    public Action<Button, bool>? markTab;

    public MyGameMode Showing { get; private set; }

    protected override bool WantsUpdate => false;

    public void Show(MyGameMode mode)
    {
        ShowPage(mode);
        WindowTransitionController.Of(Node).ShowScreen();
    }

    public void ShowPage(MyGameMode mode)
    {
        if (Array.IndexOf(modes, mode) < 0) mode = MyGameMode.Classic;
        Showing = mode;
        for (int i = 0; i < modes.Length; i++)
        {
            pages[i]?.SetActive(modes[i] == mode);
            if (tabs[i] is { } t) markTab?.Invoke(t, modes[i] == mode);
        }
        Log.Info("How to play: " + mode);
    }

    public void Close() => Node.SetActive(false);
}
