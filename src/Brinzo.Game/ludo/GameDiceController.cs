using Brinzo.Engine;
using Brinzo.Protocol;
using Brinzo.Game.Art;

namespace Brinzo.Game.Ludo;

/// <summary>
/// The die of one seat. The local player's die draws the throw and announces it; the other dice
/// replay throws (a remote player's event, a bot's script). The throw is handed on only when the
/// rolling animation of the die's skin ends.
/// </summary>
public sealed class GameDiceController : Component
{
    public Sprite[] diceValueCustomized = Array.Empty<Sprite>();
    public Sprite[] opponentsDiceValues = Array.Empty<Sprite>();
    public Node? arrowObject;
    public Node? diceValueObject;
    public Node? diceAnim;
    public bool isMyDice;
    public Node? LudoController;
    public LudoGameController? controller;
    public Button? button;
    public Node? notInteractable;
    public AudioSource? rollSound;
    public int EquippedDice;
    public int OpponentEquippedDice;
    public int index;
    public int steps;

    private bool _started;

    protected override bool WantsUpdate => false;

    /// <summary>The rolling animation state of a skin.</summary>
    public static string RollStateName(int skin) => skin <= 0 ? "RollDiceAnimation" : "RollSkin_" + skin;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button != null)
        {
            button.Interactable = false;
            button.onClick.AddListener(RollDice);
        }
    }

    protected override void Start() => FirstRun();

    internal void FirstRun()
    {
        if (_started) return;
        _started = true;
        controller ??= LudoController?.GetComponent<LudoGameController>();
        if (button != null) button.Interactable = false;
        var localPlayer = LocalPlayer.Instance();
        var assembling = RoomAssembly.Instance();
        try { EquippedDice = localPlayer.myPlayerData.GetEquippedDice(); }
        catch (FormatException) { EquippedDice = 0; }
        OpponentEquippedDice = index >= 0 && index < assembling.opponentsDices.Count ? assembling.opponentsDices[index] : 0;
        Log.Info("Opponent dice: " + OpponentEquippedDice);
        if (isMyDice) Log.Info("My dice: " + EquippedDice);
        EquippedDice = ClampSkin(EquippedDice);
        OpponentEquippedDice = ClampSkin(OpponentEquippedDice);
        diceValueCustomized = Faces(EquippedDice);
        opponentsDiceValues = Faces(OpponentEquippedDice);
        // The seat's own skin from the start, not only after its first throw.
        if (diceValueObject?.GetComponent<Image>() is { } face) face.Sprite = (isMyDice ? diceValueCustomized : opponentsDiceValues)[0];
        if (diceAnim != null)
        {
            var animator = diceAnim.GetComponent<Animator>() ?? diceAnim.AddComponent<Animator>();
            for (int s = 0; s < DiceArt.SkinCount; s++)
                if (!animator.HasState(RollStateName(s))) animator.Add(RollClip(s));
            var finisher = diceAnim.GetComponent<DiceController2>() ?? diceAnim.AddComponent<DiceController2>();
            finisher.mainDice = this;
        }
    }

    /// <summary>Wears the skin of the opponent seated at this die (the seats follow the id order,
    /// not the room's slots).</summary>
    public void SetOpponentSkin(int skin)
    {
        FirstRun();
        OpponentEquippedDice = ClampSkin(skin);
        opponentsDiceValues = Faces(OpponentEquippedDice);
        if (!isMyDice && diceValueObject?.GetComponent<Image>() is { } face) face.Sprite = opponentsDiceValues[0];
    }

    private static int ClampSkin(int s) => s >= 0 && s < DiceArt.SkinCount ? s : 0;

    private static Sprite[] Faces(int skin)
    {
        var f = new Sprite[6];
        for (int v = 1; v <= 6; v++) f[v - 1] = DiceArt.Face(skin, v);
        return f;
    }

    /// <summary>A skin's rolling clip under its state name: the art's clip, tumbling through the
    /// skin's blurred frames when the art gives no motion of its own.</summary>
    private static AnimationClip RollClip(int skin)
    {
        var art = DiceArt.RollClip(skin);
        float len = art.Length > 0 ? art.Length : DiceArt.RollDuration;
        var tracks = art.Tracks.Count > 0
            ? art.Tracks.ToArray()
            : new[]
            {
                new AnimTrack(AnimProperty.Rotation, new Keyframe(0, 0), new Keyframe(len * 0.5f, 200), new Keyframe(len, 360)),
                new AnimTrack(AnimProperty.ScaleX, new Keyframe(0, 1), new Keyframe(len * 0.4f, 1.18f), new Keyframe(len, 1)),
                new AnimTrack(AnimProperty.ScaleY, new Keyframe(0, 1), new Keyframe(len * 0.4f, 1.18f), new Keyframe(len, 1)),
            };
        var sample = art.OnSample ?? ((node, t) =>
        {
            if (node.GetComponent<Image>() is not { } img) return;
            int frame = (int)(t / len * DiceArt.RollFrameCount * 2) % DiceArt.RollFrameCount;
            img.Sprite = DiceArt.RollFrame(skin, frame);
        });
        return new AnimationClip(RollStateName(skin), len, tracks) { OnSample = sample };
    }

    // ---- readiness ----------------------------------------------------------------------------------

    public void EnableShot()
    {
        FirstRun();
        var match = MatchInPlay.Instance();
        if (match.currentPlayer?.isBot == true)
        {
            controller?.BotTurn(false);
            DisableDiceShadow();
            return;
        }
        if (Device.Prefs.GetInt(StaticStrings.VibrationsKey, 0) == 0)
        {
            Log.Info("Vibrate");
            Device.Host.Vibrate();
        }
        else Log.Info("Vibrations OFF");
        controller?.gUIController?.PlayMyTurnSound();
        DisableDiceShadow();
        if (button != null) button.Interactable = true;
        arrowObject?.SetActive(true);
    }

    public void DisableShot()
    {
        EnableDiceShadow();
        if (button != null) button.Interactable = false;
        arrowObject?.SetActive(false);
    }

    public void EnableDiceShadow() => notInteractable?.SetActive(true);

    public void DisableDiceShadow() => notInteractable?.SetActive(false);

    // ---- throws -------------------------------------------------------------------------------------------

    /// <summary>The local player's tap: a fair throw from the device's random source.</summary>
    public void RollDice()
    {
        if (!isMyDice) return;
        FirstRun();
        if (controller?.Session is { IsOver: true }) return;
        if (controller != null) controller.nextShotPossible = false;
        var host = controller?.gUIController;
        host?.PauseTimers();
        if (button != null) button.Interactable = false;
        Log.Info("Roll Dice");
        arrowObject?.SetActive(false);
        if (host is Match.GameGUIController { ThrowsFromRoom: true } gui)
        {
            // The room draws the value: the die rolls from the press and lands when it comes.
            _awaiting = true;
            StartRolling();
            gui.RaiseEvent(new ThrowRequest(gui.GetCurrentPlayerIndex()));
            return;
        }
        int value = Device.Random.Range(1, 7);
        controller?.NoteThrow(value);
        RollDiceStart(value);
        host?.RaiseEvent(new DiceRolled(value, host.GetCurrentPlayerIndex()));
        Log.Info("Value: " + value);
    }

    public void RollDiceBot(int value)
    {
        FirstRun();
        if (controller != null) controller.nextShotPossible = false;
        controller?.gUIController?.PauseTimers();
        Log.Info("Roll Dice bot");
        steps = value;
        controller?.NoteThrow(value);
        RollDiceStart(value);
    }

    public void RollDiceStart(int steps)
    {
        FirstRun();
        this.steps = steps;
        StartRolling();
    }

    private bool _awaiting;

    /// <summary>Rolling with no value yet: the local throw the room has still to send.</summary>
    public bool Awaiting => _awaiting;

    private void StartRolling()
    {
        FirstRun();
        rollSound?.Play();
        if (rollSound == null) Device.Audio.Play(Sounds.DiceRoll);
        diceValueObject?.SetActive(false);
        var animator = diceAnim?.GetComponent<Animator>();
        if (diceAnim == null || animator == null) { if (!_awaiting) SetDiceValue(); return; }
        diceAnim.SetActive(true);
        animator.Play(RollStateName(isMyDice ? EquippedDice : OpponentEquippedDice));
    }

    /// <summary>The room's value for the throw this die asked for: the roll lands on it (at the end
    /// of the clip playing, or at once when there is none). False when no throw was asked for.</summary>
    public bool Land(int value)
    {
        if (!_awaiting) return false;
        _awaiting = false;
        steps = value;
        Log.Info("Value: " + value);
        controller?.NoteThrow(value);
        if (diceAnim is not { ActiveSelf: true } || diceAnim.GetComponent<Animator>() == null) SetDiceValue();
        return true;
    }

    /// <summary>A clip ended: the die lands, or rolls on while its value is still on the way.</summary>
    internal void ClipEnded()
    {
        if (_awaiting && diceAnim?.GetComponent<Animator>() is { } animator)
        {
            animator.Play(RollStateName(isMyDice ? EquippedDice : OpponentEquippedDice));
            return;
        }
        SetDiceValue();
    }

    /// <summary>Shows a face at rest (0: the last one), with no roll and nothing after it.</summary>
    public void ShowFace(int value)
    {
        FirstRun();
        // The room's board stands without the throw asked for (a set-back, a rejoin).
        _awaiting = false;
        diceAnim?.SetActive(false);
        if (value < 1) return;
        steps = value;
        var faces = isMyDice ? diceValueCustomized : opponentsDiceValues;
        if (diceValueObject?.GetComponent<Image>() is { } img && value <= faces.Length) img.Sprite = faces[value - 1];
        diceValueObject?.SetActive(true);
    }

    /// <summary>The end of the roll: the face shows and the throw goes to the turn controller.</summary>
    public void SetDiceValue()
    {
        Log.Info("Set dice value called");
        var faces = isMyDice ? diceValueCustomized : opponentsDiceValues;
        if (diceValueObject?.GetComponent<Image>() is { } img && steps >= 1 && steps <= faces.Length) img.Sprite = faces[steps - 1];
        diceValueObject?.SetActive(true);
        diceAnim?.SetActive(false);
        var lc = controller;
        lc?.gUIController?.restartTimer();
        if (lc == null) return;
        if (isMyDice || MatchInPlay.Instance().currentPlayer?.isBot == true) lc.HighlightPawnsToMove(0, steps);
        else lc.ApplyPendingLift(); // a remote player's throw: his move, if any, follows as an event
    }
}

/// <summary>On the animated die: the end of every rolling clip shows the face of its die.</summary>
public sealed class DiceController2 : Component
{
    public GameDiceController? mainDice;
    private Animator? _animator;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator != null) _animator.ClipEnded += OnClipEnded;
    }

    protected override void OnDestroy()
    {
        if (_animator != null) _animator.ClipEnded -= OnClipEnded;
    }

    private void OnClipEnded(string state) => FinishAnim();

    public void FinishAnim() => mainDice?.ClipEnded();
}
