using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>The "Reconnecting..." notice, kept across scene loads and published as
/// <see cref="MenuWidgets.reconnectingWindow"/>; shown while a retry of the connection runs.</summary>
public sealed class ReconnectWindowController : Component
{
    public const string Text = "Reconnecting...";
    public Node? window;
    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        Device.Scenes.DontDestroyOnLoad(Node);
        MenuWidgets.Instance().reconnectingWindow = window;
        window?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Device.TryGlobal<GameManager>(out var gm) && gm!.Widgets.reconnectingWindow == window) gm.Widgets.reconnectingWindow = null;
    }

    public void destroy() => Node.Destroy();
}
