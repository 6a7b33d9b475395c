/*
 * Builds three dialogs as separate root nodes kept across scene loads, each with a controller
 * component that receives the nodes it works on. Install is the way in: for each dialog it checks
 * a shared reference and calls the matching builder only while that is null. Each builder takes a
 * screen-sized parent from Root, lays an overlay and a panel on it and attaches the controller
 * last.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Menu;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>
/// The dialogs that outlive every scene: the message box, the reconnecting notice and the
/// connection-lost dialog (drawn in that order, so the connection-lost dialog is on top).
/// </summary>
public static class PersistentDialogsBuilder
{
    public static void Install(Device device)
    {
        // Root reads Device.Current, so all building happens inside this scope, which is disposed
        // when Install returns or throws.
        using var _ = device.Enter();
        var widgets = MenuWidgets.Instance();
        var shared = SharedComponents.Instance();
        if (DialogGUIController.instance == null) BuildMessageBox();
        if (widgets.reconnectingWindow == null) BuildReconnecting();
        if (shared.connectionLost == null) BuildConnectionLost();
    }

    private static Node Root(string name)
    {
        // With both anchors on one point the node does not stretch, so SizeDelta is its actual
        // size, read once from the screen here.
        var n = new Node(name) { AnchorMin = System.Numerics.Vector2.Zero, AnchorMax = System.Numerics.Vector2.Zero, Pivot = System.Numerics.Vector2.Zero };
        n.SizeDelta = Device.Current.ScreenSize;
        Device.Current.Scenes.DontDestroyOnLoad(n);
        return n;
    }

    private static void BuildMessageBox()
    {
        var root = Root("MessageDialog");
        var window = Overlay(root, "Window", 200);
        var panel = Box(window, "Panel", 0.5f, 0.5f, 0, 0, 600, 320);
        Img(panel, UiArt.Panel(Palette.Panel));
        var text = LabelIn(panel, "Text", "", 30, 0.5f, 0f, 0, 110, 540, 140);
        text.Wrap = true;
        var ok = ButtonIn(panel, "OK", "OK", Palette.ButtonGreen, 0.5f, 1f, 0, -60, 200, 76, 32);
        // The initializer fills the fields before AddComponent receives the controller, so it is
        // attached with its nodes in place.
        root.AddComponent(new DialogGUIController { window = window, message = text, okButton = ok });
    }

    private static void BuildReconnecting()
    {
        var root = Root("ReconnectingWindow");
        var window = Overlay(root, "Window", 200);
        var panel = Box(window, "Panel", 0.5f, 0.5f, 0, 0, 520, 240);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Text", ReconnectWindowController.Text, 40, 0.5f, 0.5f, 0, -30, 480, 80, Palette.Accent);
        // The seconds a dropped match's seat still waits; empty for any other retry.
        LabelIn(panel, "Seconds", "", 30, 0.5f, 0.5f, 0, 50, 480, 50);
        // The controller is handed the window alone; the two labels can be reached only through
        // the node tree, by name.
        root.AddComponent(new ReconnectWindowController { window = window });
    }

    private static void BuildConnectionLost()
    {
        var root = Root("ConnectionLost");
        var canvas = Overlay(root, "Canvas", 215);
        var panel = Box(canvas, "Panel", 0.5f, 0.5f, 0, 0, 640, 420);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Title", ConnectionLostController.Title, 46, 0.5f, 0f, 0, 70, 580, 70, Palette.Accent);
        var text = LabelIn(panel, "Text", ConnectionLostController.NoServerText, 30, 0.5f, 0f, 0, 175, 560, 110);
        text.Wrap = true;
        // The centres lie 290 apart and the buttons are 260 wide, which leaves a gap of 30.
        var offline = ButtonIn(panel, "PlayOffline", "Play offline", Palette.ButtonBlue, 0.5f, 1f, -145, -70, 260, 84, 32);
        var retry = ButtonIn(panel, "Retry", "Retry", Palette.ButtonGreen, 0.5f, 1f, 145, -70, 260, 84, 34);
        root.AddComponent(new ConnectionLostController { canvas = canvas, message = text, retryButton = retry, offlineButton = offline });
    }
}
