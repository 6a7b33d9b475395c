/*
 * Builds the test checkout as an overlay under the given parent and returns the component that
 * runs it. Build lays out the fixed texts, then hands the overlay, the title, the notice and both
 * buttons to SandboxCheckoutDialog. That component has to fill the two empty texts and answer the
 * buttons, since no click listener is added here.
 */
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Store;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>The test checkout, over every screen: marked as a test purchase that charges nothing.</summary>
public static class CheckoutDialogBuilder
{
    public static SandboxCheckoutDialog Build(Node parent)
    {
        var root = Overlay(parent, "Checkout", 190);
        var panel = Box(root, "Panel", 0.5f, 0.5f, 0, 0, 600, 600);
        Img(panel, UiArt.Panel(Palette.Panel));
        var band = Box(panel, "TestBand", 0.5f, 0f, 0, 70, 520, 70);
        Rounded(band, new Color(232, 120, 30), 18);
        LabelIn(band, "Text", "TEST PURCHASE", 40, 0.5f, 0.5f, 0, 0, 500, 60, Color.White);
        LabelIn(panel, "You get", "You get", 28, 0.5f, 0f, 0, 160, 500, 40, Palette.TextLight.WithA(210));
        var title = LabelIn(panel, "Title", "", 52, 0.5f, 0f, 0, 222, 520, 70, Palette.Accent);
        var notice = LabelIn(panel, "Notice", "", 30, 0.5f, 0f, 0, 310, 520, 90);
        notice.Wrap = true;
        LabelIn(panel, "Sandbox", "Sandbox checkout of the game server", 22, 0.5f, 0f, 0, 372, 520, 34, Palette.TextLight.WithA(160));
        var pay = ButtonIn(panel, "Confirm", "Confirm (no charge)", Palette.ButtonGreen, 0.5f, 1f, 0, -150, 440, 84, 32);
        var cancel = ButtonIn(panel, "Cancel", "Cancel", Palette.ButtonRed, 0.5f, 1f, 0, -56, 300, 70, 30);
        var dialog = new SandboxCheckoutDialog { window = root, title = title, notice = notice, payButton = pay, cancelButton = cancel };
        root.AddComponent(dialog);
        // Hidden after the component is attached, so the caller gets a closed dialog and has to
        // activate its window to show it.
        root.SetActive(false);
        return dialog;
    }
}
