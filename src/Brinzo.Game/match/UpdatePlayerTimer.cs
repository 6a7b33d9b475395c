using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>
/// The turn ring around a seat's avatar: it empties over the turn length, warns once per match
/// when a quarter is left, and, on the local player's own seat, ends his turn when it runs out.
/// </summary>
public sealed class UpdatePlayerTimer : Component
{
    public float playerTime = 20f;
    public Image? timer;
    public bool timeSoundsStarted;
    /// <summary>Entry 0 is the warning sound.</summary>
    public AudioSource?[] audioSources = Array.Empty<AudioSource?>();
    public Node? GUIController;
    public bool myTimer;
    public bool paused;
    /// <summary>The seconds left, shown in the last <see cref="CountdownSeconds"/>.</summary>
    public Text? secondsText;
    public Node? secondsObject;
    public const int CountdownSeconds = 5;
    private bool _expiredReported;

    protected override void Awake() => timer = Node.GetComponent<Image>();

    protected override void OnEnable() => timer = Node.GetComponent<Image>();

    protected override void OnDisable()
    {
        if (timer == null) return;
        timer.FillAmount = 1f;
        paused = false;
        _expiredReported = false;
        secondsObject?.SetActive(false);
        StopWarning();
    }

    protected override void Update()
    {
        if (!paused) updateClock();
    }

    public void Pause()
    {
        paused = true;
        StopWarning();
    }

    public void restartTimer()
    {
        paused = false;
        _expiredReported = false;
        if (timer != null) timer.FillAmount = 1f;
        secondsObject?.SetActive(false);
    }

    private void ShowSeconds(float left)
    {
        bool show = left > 0f && left <= CountdownSeconds;
        if (secondsObject != null && secondsObject.ActiveSelf != show) secondsObject.SetActive(show);
        if (show && secondsText != null) secondsText.Value = SecondsLabel(left);
    }

    private static readonly string[] Labels = { "0", "1", "2", "3", "4", "5" };
    /// <summary>Whole seconds, rounded up: "1" until the ring is empty.</summary>
    public static string SecondsLabel(float left) => Labels[Math.Clamp((int)MathF.Ceiling(left), 0, CountdownSeconds)];

    public void updateClock()
    {
        if (timer == null) return;
        playerTime = MatchInPlay.Instance().playerTime;
        float fill = timer.FillAmount - Time.DeltaTime / MathF.Max(playerTime, 0.001f);
        if (fill < 0f) fill = 0f;
        timer.FillAmount = fill;
        ShowSeconds(fill * playerTime);
        if (fill < 0.25f && !timeSoundsStarted)
        {
            if (audioSources.Length > 0) audioSources[0]?.Play();
            timeSoundsStarted = true;
        }
        if (fill == 0f)
        {
            // An empty ring stays empty; say so once rather than every frame.
            if (_expiredReported) return;
            _expiredReported = true;
            Log.Info("TIME 0");
            StopWarning();
            if (myTimer)
            {
                Log.Info("Timer call finish turn");
                GUIController?.GetComponent<GameGUIController>()?.SendFinishTurn();
            }
        }
    }

    private void StopWarning()
    {
        // Sounds are short one-shots here; nothing keeps playing that would need stopping.
    }
}
