using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Menu;

/// <summary>
/// Joins a private room by its eight-digit code. The join button waits for eight characters and
/// the notice says why; the room's own stake is checked against the coins once it is joined.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Component
{
    public const string TooShortText = "A room code has 8 digits";
    public Node? inputField;
    public Node? confirmationText;
    public Node? joinButton;
    public Button? join;
    public InputField? field;
    public Node? GameConfiguration;
    public Node? failedDialog;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        field ??= inputField?.GetComponent<InputField>();
        join ??= joinButton?.GetComponent<Button>();
        if (join != null) join.Interactable = false;
        field?.onValueChanged.AddListener(onValueChanged);
    }

    /// <summary>Shows the dialog with an empty code.</summary>
    public void Show()
    {
        if (field != null) field.text = "";
        confirmationText?.SetActive(false);
        if (join != null) join.Interactable = false;
        WindowTransitionController.Of(Node).ShowScreen();
        if (field != null) Device.Events.Focus(field);
    }

    public void onValueChanged(string text)
    {
        bool full = text.Length >= 8;
        confirmationText?.SetActive(!full);
        if (join != null) join.Interactable = full;
    }

    public void JoinByRoomID()
    {
        var shared = SharedComponents.Instance();
        var choice = MatchChoice.Instance();
        var code = (field?.text ?? "").Trim();
        if (code.Length < 8) { onValueChanged(code); return; }
        if (PlayFabManager.Instance is not { } pm || shared.initMenuScript is InitMenuScript menu && !menu.RequireOnline()) return;
        Node.SetActive(false);
        GameConfiguration?.GetComponent<GameConfigrationController>()?.HideThisScreen();
        choice.type = MyGameType.Private;
        choice.JoinedByID = true;
        choice.payoutCoins = 0;
        (shared.controlAvatars as ControlAvatars)?.reset();
        pm.Matchmaking.JoinPrivateRoom(code);
    }
}
