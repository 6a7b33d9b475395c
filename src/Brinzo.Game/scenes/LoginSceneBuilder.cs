/*
 * Builds the login scene's widgets in code and wires them to two controllers. Build first creates
 * the splash, the login screen and the three dialogs, all hidden, then stores the widgets in the
 * scene's StartScriptController and in the FacebookManager, and adds the listeners last.
 * Submitting a form, guest, social and offline play go to the StartScriptController, while opening
 * and closing dialogs goes to the FacebookManager. Both hold the same input fields and notices, so
 * a widget that is replaced here has to be replaced in both.
 */
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Art;
using Brinzo.Game.Menu;
using Brinzo.Game.Social;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>
/// The login splash scene: the splash screen shown while a login runs, the login screen (guest,
/// e-mail, registration) and its three dialogs.
/// </summary>
public static class LoginSceneBuilder
{
    /// <summary>
    /// Takes the login flow's own constant, so the notice in the dialog and the flow's text cannot
    /// drift apart.
    /// </summary>
    public const string EmailNoticeText = LoginFlow.WrongLoginText;

    public static void Build(Node root)
    {
        Img(Child(root, "Background").Stretch(), UiArt.Background);
        var title = LabelIn(root, "Title", "Ludo Brinzo", 96, 0.5f, 0f, 0, 250, 680, 140, Palette.Accent);
        title.Shadow = new Color(0, 0, 0, 160);
        var pawns = Box(root, "Pawns", 0.5f, 0f, 0, 400, 420, 110);
        var colours = new[] { Palette.Red, Palette.Green, Palette.Yellow, Palette.Blue };
        for (int i = 0; i < 4; i++) Img(Box(pawns, "Pawn" + i, 0.5f, 0.5f, -150 + i * 100, 0, 84, 100), PawnArt.Pawn(colours[i]));

        // Added before the widgets exist. Its fields are filled step by step down to the end of
        // the dialogs, so they must not be read before that.
        var start = root.AddComponent<StartScriptController>();

        // Splash: shown while a login by the stored kind runs.
        var splash = Child(root, "Splash").Stretch();
        start.splashStatus = LabelIn(splash, "Status", StartScriptController.LoggingInText, 38, 0.5f, 0f, 0, 700, 600, 60);
        start.splashHint = LabelIn(splash, "Hint", StartScriptController.LoggingInHint, 24, 0.5f, 0f, 0, 760, 600, 40, Palette.TextLight.WithA(170));
        // The splash and the login screen both start hidden, and Build shows neither; that is left
        // to the controllers that receive them.
        splash.SetActive(false);
        start.splashCanvas = splash;

        // Login screen.
        var login = Child(root, "LoginScreen").Stretch();
        // The first three keep their places; the social login comes last.
        var panel = Box(login, "Panel", 0.5f, 0f, 0, 850, 620, 640);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Caption", "How do you want to play?", 32, 0.5f, 0f, 0, 60, 560, 50);
        var guest = ButtonIn(panel, "Guest", "Play as guest", Palette.ButtonGreen, 0.5f, 0f, 0, 160, 520, 110, 40);
        // The inset of 190 keeps the caption clear of the coin badge, which reaches 175 in from
        // the button's right edge (centre at 95 plus half of 160). The social button needs the
        // same inset.
        guest.Node.Find("Label")!.Stretch(24, 4, 190, 4);
        start.guestCoinsText = BonusLabel(guest.Node);
        var email = ButtonIn(panel, "Email", "Log in with e-mail", Palette.ButtonBlue, 0.5f, 0f, 0, 290, 520, 96, 36);
        var register = ButtonIn(panel, "Register", "Create an account", Palette.ButtonBlue, 0.5f, 0f, 0, 400, 520, 86, 32);
        var social = ButtonIn(panel, "Social", "Log in with " + FacebookManager.NetworkName, new Color(60, 90, 170), 0.5f, 0f, 0, 505, 520, 86, 30);
        social.Node.Find("Label")!.Stretch(24, 4, 190, 4);
        start.facebookCoinsText = BonusLabel(social.Node);
        // Anchored to the panel's bottom edge, so it stays there if the panel's height changes. It
        // starts empty and wraps, as its text is set later through statusText.
        var status = LabelIn(panel, "Status", "", 24, 0.5f, 1f, 0, -42, 560, 64, Palette.Accent.Lighter());
        status.Wrap = true;
        start.statusText = status;
        var offline = ButtonIn(login, "PlayOffline", "Play offline", Palette.PanelDark, 0.5f, 0f, 0, 1210, 300, 70, 28);
        start.offlineButton = offline.Node;
        login.SetActive(false);
        start.loginScreen = login;

        // E-mail login dialog.
        var (emailDialog, ePanel) = DialogPanel(root, "EmailDialog", "Log in", 660);
        var eMail = Field(ePanel, "Email", "E-mail address", 150, ContentType.Email);
        var ePass = Field(ePanel, "Password", "Password", 250, ContentType.Password);
        // The wording is fixed, so the controllers get only the node to show or hide. It spans 288
        // to 348, between the password field, which ends at 288, and the buttons, which begin at
        // 358.
        var eNotice = LabelIn(ePanel, "Notice", EmailNoticeText, 24, 0.5f, 0f, 0, 318, 560, 60, Palette.ButtonRed.Lighter());
        eNotice.Wrap = true;
        eNotice.Node.SetActive(false);
        var eGo = ButtonIn(ePanel, "LogIn", "Log in", Palette.ButtonGreen, 0.5f, 0f, 120, 400, 220, 84, 34);
        var eBack = ButtonIn(ePanel, "Back", "Back", Palette.ButtonRed, 0.5f, 0f, -120, 400, 220, 84, 34);
        var eForgot = ButtonIn(ePanel, "Forgot", "Forgot password?", Palette.PanelDark, 0.5f, 1f, -140, -60, 260, 64, 24);
        var eRegister = ButtonIn(ePanel, "Register", "Create an account", Palette.PanelDark, 0.5f, 1f, 140, -60, 260, 64, 24);

        // Registration dialog.
        var (regDialog, rPanel) = DialogPanel(root, "RegisterDialog", "Create an account", 700);
        var rMail = Field(rPanel, "Email", "E-mail address", 150, ContentType.Email);
        var rPass = Field(rPanel, "Password", "Password (6 characters or more)", 250, ContentType.Password);
        var rNick = Field(rPanel, "Nickname", "Nickname", 350, ContentType.Standard);
        // Replaces the limit of 128 that Field gives each input.
        rNick.characterLimit = 20;
        // Unlike the login notice, this one starts without text, so the controllers get the Text
        // itself and can set the message as well as show it.
        var rNotice = LabelIn(rPanel, "Notice", "", 24, 0.5f, 0f, 0, 440, 560, 60, Palette.ButtonRed.Lighter());
        rNotice.Wrap = true;
        rNotice.Node.SetActive(false);
        var rGo = ButtonIn(rPanel, "Create", "Register", Palette.ButtonGreen, 0.5f, 1f, 120, -70, 220, 84, 34);
        var rBack = ButtonIn(rPanel, "Back", "Back", Palette.ButtonRed, 0.5f, 1f, -120, -70, 220, 84, 34);

        // Forgotten password dialog.
        var (resetDialog, pPanel) = DialogPanel(root, "ResetDialog", "Forgot password", 520);
        LabelIn(pPanel, "Caption", "We send a link to set a new password.", 24, 0.5f, 0f, 0, 120, 560, 36, Palette.TextLight.WithA(200));
        var pMail = Field(pPanel, "Email", "E-mail address", 200, ContentType.Email);
        var pInfo = LabelIn(pPanel, "Info", "", 24, 0.5f, 0f, 0, 290, 560, 60, Palette.Accent);
        pInfo.Wrap = true;
        pInfo.Node.SetActive(false);
        var pGo = ButtonIn(pPanel, "Send", "Send", Palette.ButtonGreen, 0.5f, 1f, 120, -60, 220, 84, 34);
        var pBack = ButtonIn(pPanel, "Back", "Back", Palette.ButtonRed, 0.5f, 1f, -120, -60, 220, 84, 34);

        // On this controller loginCanvas is the e-mail dialog, not the login screen, which is kept
        // in loginScreen.
        start.loginCanvas = emailDialog; start.loginEmail = eMail; start.loginPassword = ePass; start.loginInvalidEmailorPassword = eNotice.Node;
        start.registerCanvas = regDialog; start.regiterEmail = rMail; start.registerPassword = rPass; start.registerNickname = rNick; start.registerInvalidInput = rNotice;
        start.resetDialog = resetDialog; start.resetPasswordEmail = pMail; start.resetPasswordInformationText = pInfo;

        // The social controller switches the dialogs; it outlives the scene, so it takes this one's widgets.
        var fb = FacebookManager.Ensure(Device.Current);
        // Here loginCanvas is the whole login screen and the e-mail dialog goes into
        // idLoginDialog, so the field of the same name on the other controller holds a different
        // node. Each Build must set all of these again, or the manager would keep pointing at
        // widgets of an earlier scene.
        fb.splashCanvas = splash; fb.loginCanvas = login;
        fb.idLoginDialog = emailDialog; fb.idRegisterDialog = regDialog; fb.forgetPasswordDialog = resetDialog;
        fb.loginEmail = eMail; fb.loginPassword = ePass; fb.loginInvalidEmailorPassword = eNotice.Node;
        fb.regiterEmail = rMail; fb.registerPassword = rPass; fb.registerNickname = rNick; fb.registerInvalidInput = rNotice;
        fb.resetPasswordEmail = pMail; fb.resetPasswordInformationText = pInfo;
        fb.facebookLoginButton = social; fb.guestLoginButton = guest;

        social.onClick.AddListener(start.PlaySocial);
        guest.onClick.AddListener(start.PlayAsGuest);
        // These two only open dialogs, so they go to the manager; nothing is submitted until a
        // dialog's own button or field calls the start controller.
        email.onClick.AddListener(fb.IDLoginButtonPressed);
        register.onClick.AddListener(fb.showRegisterDialog);
        offline.onClick.AddListener(start.PlayOffline);
        eGo.onClick.AddListener(start.SubmitEmailLogin);
        // Enter in any field of a form submits it.
        eMail.onEndEdit.AddListener(_ => start.SubmitEmailLogin());
        // The text passed to the listener is ignored, because the controller already holds both
        // fields and a submit needs the two together.
        ePass.onEndEdit.AddListener(_ => start.SubmitEmailLogin());
        eBack.onClick.AddListener(fb.CloseLoginDialog);
        eForgot.onClick.AddListener(fb.showForgetPasswordDialog);
        // Calls the same method as the button on the login screen, but from inside the open e-mail
        // dialog.
        eRegister.onClick.AddListener(fb.showRegisterDialog);
        rGo.onClick.AddListener(start.SubmitRegistration);
        foreach (var f in new[] { rMail, rPass, rNick }) f.onEndEdit.AddListener(_ => start.SubmitRegistration());
        rBack.onClick.AddListener(fb.CloseRegisterDialog);
        pGo.onClick.AddListener(start.SubmitReset);
        pMail.onEndEdit.AddListener(_ => start.SubmitReset());
        pBack.onClick.AddListener(fb.CloseForgetPasswordDialog);
    }

    /// <summary>The starting coins a way of logging in brings, at the right end of its button.</summary>
    private static Text BonusLabel(Node button)
    {
        // Centred 95 in from the right edge and 160 wide, the badge leaves 15 free at the end.
        // Captions on buttons that use it must be inset to match.
        var bonus = Box(button, "Bonus", 1f, 0.5f, -95, 0, 160, 60);
        // A radius of 30 is half the height of 60, which makes the ends fully round.
        Rounded(bonus, new Color(0, 0, 0, 70), 30);
        Img(Box(bonus, "Coin", 0f, 0.5f, 30, 0, 40, 40), UiArt.Coin);
        // Returned empty for the caller to keep and fill. The coin ends at 50 and this label
        // begins there, running to 150 of the badge's 160.
        return LabelIn(bonus, "Coins", "", 28, 0f, 0.5f, 100, 0, 100, 44, Palette.Accent);
    }

    /// <summary>A dimmed layer with a titled panel in the middle, hidden until shown.</summary>
    public static (Node dialog, Node panel) DialogPanel(Node root, string name, string title, float height)
    {
        // The dialog node is the full layer to show or hide; the panel is where callers add their
        // content. Both are returned because the two uses need different nodes.
        var n = Overlay(root, name, 200);
        n.AddComponent<Menu.FrontWhenShown>();
        var panel = Box(n, "Panel", 0.5f, 0.5f, 0, 0, 640, height);
        Img(panel, UiArt.Panel(Palette.Panel));
        LabelIn(panel, "Title", title, 38, 0.5f, 0f, 0, 60, 560, 56, Palette.Accent);
        // Hidden before it is returned, so callers can fill the panel out of sight and a new
        // dialog never starts open.
        n.SetActive(false);
        return (n, panel);
    }

    /// <summary>
    /// y is the field's centre, measured from the panel's top. At a height of 76, fields placed 100
    /// apart leave a gap of 24. The limit of 128 is a default that a caller can lower on the
    /// returned field.
    /// </summary>
    public static InputField Field(Node panel, string name, string placeholder, float y, ContentType type) =>
        Box(panel, name, 0.5f, 0f, 0, y, 540, 76).AddComponent(new InputField { Placeholder = placeholder, contentType = type, FontSize = 30, characterLimit = 128 });
}
