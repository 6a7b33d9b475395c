/*
 * Replays a finished match step by step from its record. ReplayRequest carries the record and the
 * return scene across the scene load, and Start turns the record into a MatchReplay. From then on
 * the replay's position is the one source of truth: Update, the turn buttons and the bar move it
 * with Seek, and Show redraws board, texts and bar from the engine state found there. When a
 * record yields no steps, Replay is set to null, and playback, seeking and drawing return early on
 * that.
 */
using System.Globalization;
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Ludo;
using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.Game.Match;

/// <summary>The match the replay scene plays, and the scene to go back to from it.</summary>
public sealed class ReplayRequest
{
    public MatchRecord? Record;
    public string ReturnScene = GameScenes.MenuScene;

    public static ReplayRequest Of(Device d) => d.Global<ReplayRequest>();

    /// <summary>Loads the replay scene with the record.</summary>
    public static void Open(Device d, MatchRecord record, string returnScene)
    {
        // The request is filled before the scene loads because the controller's Start reads the
        // record from it, and Close later reads the return scene.
        var r = Of(d);
        r.Record = record;
        r.ReturnScene = returnScene;
        d.LoadScene(GameScenes.ReplayScene);
    }
}

/// <summary>
/// Plays a finished match on the board from its record: each step is the record's own throw or
/// move, taken by the rules, so the captures and placings are the match's. Play and pause, a turn
/// back or forward, three speeds, and a bar to any point; the record can be saved as a file and
/// opened again.
/// </summary>
public sealed class ReplayController : Component
{
    /// <summary>Seconds a step takes at speed x1.</summary>
    public const float StepSeconds = 0.6f;
    public static readonly int[] Speeds = { 1, 2, 4 };
    public const string UnplayableLine = "This record cannot be played";
    /// <summary>A record a device kept of an online match holds its throws only; the server's holds the moves.</summary>
    public const string NoMovesLine = "This record holds no moves to play";

    /// <summary>
    /// Indexed by pawn id, whereas the arrays of four below are indexed by board seat, which is not
    /// the participant number the record uses.
    /// </summary>
    public Image?[] pawns = new Image?[16];
    public Text? title, status, turnText, savedText, speedLabel, playLabel;
    public Text?[] seatNames = new Text?[4];
    public Image?[] seatPictures = new Image?[4];
    public Slider? bar;
    public Sprite?[] pawnSprites = new Sprite?[4], jointSprites = new Sprite?[4];

    public MatchRecord? Record { get; private set; }
    public MatchReplay? Replay { get; private set; }
    public bool Playing { get; private set; }
    public int Speed { get; private set; } = 1;
    /// <summary>
    /// Playback time not yet spent on a step, already multiplied by the speed.
    /// </summary>
    private float _due;
    /// <summary>
    /// True while Show itself writes the bar, so the listener can tell that from the player
    /// dragging it.
    /// </summary>
    private bool _setting;

    protected override void Start()
    {
        Record = ReplayRequest.Of(Device).Record;
        Replay = Record != null ? MatchRecords.Replay(Record) : null;
        if (bar != null) bar.onValueChanged.AddListener(v => { if (!_setting) SeekTo((int)v); });
        if (Replay == null || Record == null || Replay.Count == 0)
        {
            if (status != null) status.Value = Replay is { Count: 0 } ? NoMovesLine : UnplayableLine;
            Log.Warning("Replay: " + (status?.Value ?? UnplayableLine));
            Replay = null;
            return;
        }
        if (!Replay.Whole) Log.Warning($"Replay: only {Replay.Count} of the record's {Record.Steps.Count} steps are playable");
        if (title != null) title.Value = $"{Record.Mode} · {Record.Participants} players · "
            + DateTimeOffset.FromUnixTimeMilliseconds(Record.FinishedUnixMs).ToLocalTime().ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);
        if (bar != null) { bar.MinValue = 0; bar.MaxValue = Math.Max(1, Replay.Count); bar.WholeNumbers = true; }
        // Seats nobody had stay empty.
        for (int s = 0; s < 4; s++) seatPictures[s]?.Node.Parent?.SetActive(false);
        for (int p = 0; p < 4; p++)
        {
            // Names and pictures belong to participants but are shown by seat, so the engine's
            // board translates; -1 marks a number beyond the record's participants.
            var seat = p < Record.Participants ? Replay.Engine.Board.Seat[p] : -1;
            if (seat >= 0) seatPictures[seat]?.Node.Parent?.SetActive(true);
            if (seat < 0) continue;
            var who = p < Record.Players.Count ? Record.Players[p] : null;
            if (seatNames[seat] != null) seatNames[seat]!.Value = who?.Name ?? "";
            if (seatPictures[seat] != null) seatPictures[seat]!.Sprite = MatchRecords.Picture(Record, p);
        }
        Replay.Seek(0);
        Playing = true;
        Log.Info($"Replay of {Record.MatchId}: {Replay.Count} steps");
        Show();
    }

    protected override void Update()
    {
        if (!Playing || Replay == null) return;
        _due += Device.Clock.DeltaTime * Speed;
        // A long frame takes several steps and keeps the remainder: 1.5 s due at x1 gives two
        // steps and leaves 0.3 s. At x4 a step falls due every 0.15 s.
        while (_due >= StepSeconds && Playing)
        {
            _due -= StepSeconds;
            // Reached when a seek put the position at the end during play: SeekTo leaves Playing
            // on, so the next due step turns it off.
            if (Replay.At >= Replay.Count) { Playing = false; break; }
            Replay.Seek(Replay.At + 1);
            if (Replay.At >= Replay.Count) Playing = false;
        }
        Show();
    }

    public void PlayPause()
    {
        if (Replay == null) return;
        // Pressing play at the end starts again from the first step.
        if (!Playing && Replay.At >= Replay.Count) Replay.Seek(0);
        Playing = !Playing;
        _due = 0;
        Show();
    }

    public void TurnBack() { if (Replay != null) SeekTo(Replay.PreviousTurn(Replay.At)); }

    public void TurnForward() { if (Replay != null) SeekTo(Replay.NextTurn(Replay.At)); }

    /// <summary>x1, x2, x4 in turn.</summary>
    public void NextSpeed()
    {
        // Wraps by the remainder: from x4, index 2, (2 + 1) % 3 gives 0, which is x1.
        Speed = Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length];
        Show();
    }

    public void SeekTo(int step)
    {
        if (Replay == null) return;
        // Playing is left as it was, so a running replay carries on from the new step after a full
        // step's wait.
        Replay.Seek(step);
        _due = 0;
        Show();
    }

    public void Save()
    {
        // Needs only the record, so one that cannot be played can still be saved.
        if (Record == null) return;
        var path = MatchRecords.SaveReplay(Device, Record);
        if (savedText != null) savedText.Value = path != null ? "Saved: " + path : "Not saved";
        Log.Info("Replay saved: " + (path ?? "(not written)"));
    }

    public void Close() => Device.LoadScene(ReplayRequest.Of(Device).ReturnScene);

    private void Show()
    {
        if (Replay == null || Record == null) return;
        var e = Replay.Engine;
        var b = e.Board;
        var stacked = new Dictionary<(int, int), int>();
        for (int id = 0; id < pawns.Length; id++)
        {
            var img = pawns[id];
            if (img == null) continue;
            if (id >= b.PawnCount) { img.Node.SetActive(false); continue; }
            int owner = LudoBoard.OwnerOf(id), seat = b.Seat[owner], pos = b.Position(id);
            bool joint = b.Partner(id) >= 0;
            // Two joined pawns are drawn as one picture: the main pawn takes the joint sprite and
            // its partner is hidden.
            if (joint && !b.IsMainInJoint(id)) { img.Node.SetActive(false); continue; }
            img.Node.SetActive(true);
            img.Sprite = joint ? jointSprites[seat] : pawnSprites[seat];
            Vector2 at;
            // A negative position means the pawn is in its yard, where its index within its
            // owner's pawns picks the slot.
            if (pos < 0) at = BoardGeometry.YardSlots(seat)[LudoBoard.IndexOf(id)];
            else
            {
                // Pawns sharing a square stand a little apart, so each shows.
                at = BoardGeometry.PathPosition(seat, pos);
                // Keyed by drawn place rather than path position, because path positions are
                // counted per seat and the same number can mean different squares. The third pawn
                // on a square has n = 2 and shifts by (16, -16).
                var key = ((int)at.X, (int)at.Y);
                int n = stacked.GetValueOrDefault(key);
                stacked[key] = n + 1;
                at += new Vector2(n * 8, -n * 8);
            }
            img.Node.Position = at;
            img.Node.SetAsLastSibling();
        }
        int turns = Replay.TurnAt(Replay.Count);
        if (turnText != null) turnText.Value = $"Turn {Replay.TurnAt(Replay.At)} of {turns} · step {Replay.At} of {Replay.Count}";
        if (status != null) status.Value = Replay.At >= Replay.Count ? PlacingsLine() : LastStepLine();
        // Without the flag, this write could come back through the listener as a SeekTo, clearing
        // the time left over in _due and drawing again.
        if (bar != null) { _setting = true; bar.value = Replay.At; _setting = false; }
        if (speedLabel != null) speedLabel.Value = "x" + Speed.ToString(CultureInfo.InvariantCulture);
        if (playLabel != null) playLabel.Value = Playing ? "Pause" : "Play";
    }

    /// <summary>
    /// Falls back to a number counted from 1 when the name is empty or the participant is not
    /// listed: participant 2 becomes "Player 3".
    /// </summary>
    private string Name(int p) => p >= 0 && p < Record!.Players.Count && Record.Players[p].Name.Length > 0 ? Record.Players[p].Name : "Player " + (p + 1);

    private string LastStepLine()
    {
        if (Replay!.At == 0) return "Ready";
        // At counts the steps already taken, so the latest one is at At - 1; at 0 there is none,
        // hence the check above.
        var step = Record!.Steps[Replay.At - 1];
        int who = Replay.MoverAt(Replay.At - 1);
        // The first character gives the kind of step and the text from index 2 its value. For 'b'
        // that value is a participant number, so 1 names the second player. A capture names only
        // the owner of the first captured pawn.
        return step[0] switch
        {
            't' => $"{Name(who)} threw {step[2..]}",
            'm' when Replay.LastMove is { Captured.Count: > 0 } m => $"{Name(who)} moved and captured {Name(LudoBoard.OwnerOf(m.Captured[0]))}",
            'm' => $"{Name(who)} moved",
            'b' => $"{Name(int.Parse(step.AsSpan(2), CultureInfo.InvariantCulture))}'s turn",
            _ => $"{Name(who)} left",
        };
    }

    /// <summary>"1st Ann · 2nd Bob · ..." from the record's placings.</summary>
    public string PlacingsLine() =>
        string.Join(" · ", Record!.Placings.Select((p, i) => $"{Ordinal(i + 1)} {Name(p)}"));

    public static string Ordinal(int n) => n switch { 1 => "1st", 2 => "2nd", 3 => "3rd", _ => n.ToString(CultureInfo.InvariantCulture) + "th" };
}
