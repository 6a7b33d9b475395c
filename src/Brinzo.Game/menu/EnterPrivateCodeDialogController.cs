using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Menu;

/// <summary>
/// Joins a private room by its eight-digit code. The join button waits for eight characters and
/// the notice says why; the room's own stake is checked against the coins once it is joined. The
/// dialog stays up until the room is joined: a code the server turns down is said here, so the
/// player can correct it.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Component
{
    public const string TooShortText = "A room code has 8 digits";
    public const string JoiningText = "Joining...";
    public Node? inputField;
    public Node? confirmationText;
    public Node? joinButton;
    public Button? join;
    public InputField? field;
    public Node? GameConfiguration;
    public Node? failedDialog;
    public Text? notice;
    /// <summary>A join is on its way; the dialog waits for its answer.</summary>
    public bool joining { get; private set; }

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        field ??= inputField?.GetComponent<InputField>();
        notice ??= confirmationText?.GetComponent<Text>();
        join ??= joinButton?.GetComponent<Button>();
        if (join != null) join.Interactable = false;
        field?.onValueChanged.AddListener(onValueChanged);
    }

    /// <summary>Shows the dialog with an empty code.</summary>
    public void Show()
    {
        if (field != null) field.text = "";
        joining = false;
        Say(TooShortText, false);
        if (join != null) join.Interactable = false;
        WindowTransitionController.Of(Node).ShowScreen();
        if (field != null) Device.Events.Focus(field);
    }

    public void onValueChanged(string text)
    {
        if (joining) return;
        bool full = text.Length >= 8;
        Say(TooShortText, !full);
        if (join != null) join.Interactable = full;
    }

    private void Say(string text, bool shown)
    {
        if (notice != null) notice.Value = text;
        confirmationText?.SetActive(shown);
    }

    public void JoinByRoomID()
    {
        var shared = SharedComponents.Instance();
        var choice = MatchChoice.Instance();
        var code = (field?.text ?? "").Trim();
        if (joining) return;
        if (code.Length < 8) { onValueChanged(code); return; }
        if (PlayFabManager.Instance is not { } pm || shared.initMenuScript is InitMenuScript menu && !menu.RequireOnline()) return;
        choice.type = MyGameType.Private;
        choice.JoinedByID = true;
        choice.payoutCoins = 0;
        if (shared.controlAvatars is ControlAvatars wr)
        {
            wr.reset();
            // The waiting room shows once the room is joined; until then the dialog answers.
            wr.matchPlayersCanvas?.SetActive(false);
            wr.codeDialog = this;
        }
        joining = true;
        if (join != null) join.Interactable = false;
        Say(JoiningText, true);
        pm.Matchmaking.JoinPrivateRoom(code);
    }

    /// <summary>The room was joined: on to the waiting room.</summary>
    public void Joined()
    {
        joining = false;
        Node.SetActive(false);
        GameConfiguration?.GetComponent<GameConfigrationController>()?.HideThisScreen();
    }

    /// <summary>The server turned the code down: the dialog says why and takes another.</summary>
    public void Refused(string reason)
    {
        joining = false;
        Say(reason, true);
        if (join != null) join.Interactable = (field?.text ?? "").Trim().Length >= 8;
        Log.Info("Room code refused: " + reason);
    }
}
