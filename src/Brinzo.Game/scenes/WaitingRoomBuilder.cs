/*
 * Builds the waiting room's node tree in code and wires it to a ControlAvatars component, which
 * receives the nodes, texts and buttons it later has to change. Build does the main work and calls
 * ShareSheet and Notice for the overlays that lie over the room; these and the room itself are
 * handed over hidden. Dialog stands apart: it builds an invitation prompt under whatever root it
 * is given and returns the parts without touching ControlAvatars.
 */
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Art;
using Brinzo.Game.Menu;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>
/// The waiting room over the menu, and the dialog of an invitation.
/// </summary>
public static class WaitingRoomBuilder
{
    /// <summary>
    /// Horizontal offset of each opponent's slot from the centre. The index is the same one used
    /// for the arrays in ControlAvatars, so reordering these moves the seats on screen.
    /// </summary>
    private static readonly float[] SlotX = { 0, -200, 200 };

    /// <summary>
    /// The returned component's canvas is inactive, so nothing is visible until a caller activates
    /// it.
    /// </summary>
    public static ControlAvatars Build(Node root)
    {
        var localPlayer = LocalPlayer.Instance();
        // Opaque: the first screen must not show through the waiting room.
        var canvas = Overlay(root, "MatchPlayers", 255);
        canvas.GetComponent<Image>()!.Color = Palette.Background;
        var wr = canvas.AddComponent<ControlAvatars>();
        wr.matchPlayersCanvas = canvas;
        LabelIn(canvas, "Title", "Waiting for players", 50, 0.5f, 0f, 0, 150, 660, 80, Palette.Accent);

        var me = Box(canvas, "Me", 0.5f, 0f, 0, 820, 170, 170);
        // Half of the 170 side, which turns the square into a disc; change both numbers together.
        Rounded(me, Palette.PanelDark, 85);
        // Picture and name are read once, here. A later change in LocalPlayer has to be written to
        // these two widgets as well.
        wr.MyAvatarImage = Img(Box(me, "Avatar", 0.5f, 0.5f, 0, 0, 150, 150), localPlayer.avatarMy ?? AvatarArt.Avatar(0));
        wr.MyNameText = LabelIn(canvas, "MyName", localPlayer.nameMy ?? "", 28, 0.5f, 0f, 0, 930, 400, 40);

        for (int i = 0; i < 3; i++)
        {
            var slot = Box(canvas, "Slot" + i, 0.5f, 0f, SlotX[i], i == 0 ? 330 : 560, 170, 170);
            Rounded(slot, Palette.PanelDark, 85);
            var searching = Box(slot, "Searching", 0.5f, 0.5f, 0, 0, 160, 80);
            Label(searching, ControlAvatars.SearchingText, 24, Palette.TextLight.WithA(200)).Wrap = true;
            wr.OppoProgressBar[i] = searching;
            // Lies over the same centre as the searching text, so a slot shows one or the other;
            // it starts hidden because no opponent is known yet.
            var frame = Box(slot, "Frame", 0.5f, 0.5f, 0, 0, 150, 150);
            wr.OppoAvatar[i] = frame;
            wr.OppoAvatarImage[i] = Img(frame, null);
            frame.SetActive(false);
            // The room's creator invites friends into the free seats from here.
            var invite = ButtonIn(canvas, "Invite" + i, "Invite", Palette.ButtonGreen, 0.5f, 0f, SlotX[i], (i == 0 ? 330 : 560) + 118, 150, 56, 26);
            // Centred 118 below the slot's centre: for seat 0 the slot ends at 330 + 85 = 415 and
            // the button starts at 448 - 28 = 420.
            invite.Node.SetActive(false);
            wr.InviteToJoinButtons[i] = invite.Node;
        }

        var code = Box(canvas, "RoomCode", 0.5f, 0f, 0, 1030, 660, 80);
        Rounded(code, Palette.Panel, 20);
        LabelIn(code, "Caption", "Room code", 22, 0f, 0.5f, 90, 0, 160, 40, Palette.TextLight.WithA(200));
        wr.RoomIDText = LabelIn(code, "Code", "Fetching...", 36, 0.5f, 0.5f, -40, 0, 240, 60, Palette.Accent);
        // Copy and Share are placed from the bar's right edge: in its 660 width they cover 398 to
        // 522 and 530 to 654.
        wr.ClipboardButton = ButtonIn(code, "Copy", ControlAvatars.CopyText, Palette.ButtonBlue, 1f, 0.5f, -200, 0, 124, 60, 26);
        wr.ClipboardButton.onClick.AddListener(wr.CopyToClipboard);
        wr.ShareButton = ButtonIn(code, "Share", "Share", Palette.ButtonGreen, 1f, 0.5f, -68, 0, 124, 60, 26);
        wr.ShareButton.onClick.AddListener(wr.ShareCode);
        // Hiding this one node removes caption, code and both buttons together. The bots notice is
        // a child of the canvas instead, so it stays visible at the same height.
        wr.RoomIDObject = code;
        // Random rooms show no code, so the notice of bots takes its place.
        wr.botsNotice = LabelIn(canvas, "BotsNotice", "", 30, 0.5f, 0f, 0, 1030, 600, 50, Palette.Accent);

        var cancel = ButtonIn(canvas, "Cancel", "Cancel", Palette.ButtonRed, 0.5f, 1f, -150, -80, 260, 84, 34);
        cancel.onClick.AddListener(() => { wr.CancelWaitingForPlayer(); canvas.SetActive(false); });
        wr.CancelButton = cancel.Node;
        // Occupies the same place as Cancel, so only one of the two should be active at a time.
        // Unlike Cancel, its listener does not hide the canvas itself.
        var cancelSearch = ButtonIn(canvas, "CancelSearch", "Cancel", Palette.ButtonRed, 0.5f, 1f, -150, -80, 260, 84, 34);
        cancelSearch.onClick.AddListener(wr.cancelMatching);
        wr.cancelGameButton = cancelSearch.Node;
        var start = ButtonIn(canvas, "Start", "Start", Palette.ButtonGreen, 0.5f, 1f, 150, -80, 260, 84, 34);
        start.onClick.AddListener(wr.StartGamePrivate);
        wr.startButtonPrivate = start;

        wr.FailedToJoinRoomWindow = Notice(canvas, "FailedToJoin", ControlAvatars.JoinFailedText);
        // The path must match the node names given in Notice; renaming either one there compiles
        // but fails here while the room is being built.
        wr.FailedToJoinText = wr.FailedToJoinRoomWindow.Find("Panel/Text")!.GetComponent<Text>();
        ShareSheet(canvas, wr);
        wr.NotEnoughCoinsWindow = Notice(canvas, "NotEnoughCoins", "Not enough coins for this room's stake.");
        canvas.SetActive(false);
        return wr;
    }

    /// <summary>The desktop form of the share sheet: the invitation as it went on the clipboard,
    /// a mail of it, and back to the waiting room.</summary>
    private static void ShareSheet(Node canvas, ControlAvatars wr)
    {
        var n = Overlay(canvas, "ShareSheet", 200);
        var panel = Box(n, "Panel", 0.5f, 0.5f, 0, 0, 620, 520);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Title", ControlAvatars.ShareSheetTitle, 38, 0.5f, 0f, 0, 60, 560, 56, Palette.Accent);
        var box = Box(panel, "Invitation", 0.5f, 0f, 0, 200, 540, 170);
        Rounded(box, Palette.PanelDark, 16);
        var text = LabelIn(box, "Text", "", 24, 0.5f, 0.5f, 0, 0, 500, 150);
        text.Wrap = true;
        LabelIn(panel, "Note", ControlAvatars.ShareNoteText, 22, 0.5f, 0f, 0, 325, 560, 60, Palette.TextLight.WithA(210)).Wrap = true;
        var mail = ButtonIn(panel, "Mail", "E-mail", Palette.ButtonGreen, 0.5f, 1f, 130, -60, 220, 80, 32);
        var close = ButtonIn(panel, "Close", "Close", Palette.ButtonBlue, 0.5f, 1f, -130, -60, 220, 80, 32);
        mail.onClick.AddListener(wr.ShareByMail);
        // Hides the sheet alone, so the waiting room behind it stays open.
        close.onClick.AddListener(() => n.SetActive(false));
        n.SetActive(false);
        // The text is still empty, so it has to be filled through shareSheetText before the sheet
        // is shown.
        wr.shareSheet = n;
        wr.shareSheetText = text;
    }

    private static Node Notice(Node canvas, string name, string text)
    {
        var n = Overlay(canvas, name, 200);
        var panel = Box(n, "Panel", 0.5f, 0.5f, 0, 0, 600, 300);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Text", text, 30, 0.5f, 0f, 0, 100, 540, 120).Wrap = true;
        var ok = ButtonIn(panel, "OK", "OK", Palette.ButtonGreen, 0.5f, 1f, 0, -60, 200, 76, 32);
        // OK leaves the waiting room too. The notice is hidden as well as its parent, otherwise it
        // would still be up when the canvas is next activated.
        ok.onClick.AddListener(() => { n.SetActive(false); canvas.SetActive(false); });
        n.SetActive(false);
        return n;
    }

    /// <summary>A dialog with a message and accept / reject buttons.</summary>
    public static (Node dialog, Text text, Button accept, Button reject) Dialog(Node root, string name)
    {
        var n = Overlay(root, name, 200);
        var panel = Box(n, "Panel", 0.5f, 0.5f, 0, 0, 620, 320);
        Img(panel, UiArt.Panel(Palette.Panel));
        var text = LabelIn(panel, "Text", "", 30, 0.5f, 0f, 0, 100, 560, 120);
        text.Wrap = true;
        // Neither button has a listener yet: the caller adds them and sets the message.
        var accept = ButtonIn(panel, "Accept", "Accept", Palette.ButtonGreen, 0.5f, 1f, 130, -60, 220, 76, 32);
        var reject = ButtonIn(panel, "Reject", "Reject", Palette.ButtonRed, 0.5f, 1f, -130, -60, 220, 76, 32);
        // Left active: its component's first run hides it (a hidden node's components do not start).
        return (n, text, accept, reject);
    }
}
