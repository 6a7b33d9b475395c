using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Game.Menu;

/// <summary>One prize sector of the wheel as the window shows it.</summary>
public sealed class FortuneWheelSector
{
    public Text? ValueTextObject;
    /// <summary>
    /// Label text only: the amount shown after a spin comes from the server's answer, so this text
    /// has to agree with the server's table.
    /// </summary>
    public string RewardValue = "100";
    public int Probability = 100;
    public bool Gems;
}

/// <summary>
/// The fortune wheel: a free spin once per waiting period and paid spins for gems. The server
/// draws the sector and applies the cost and the prize when the player spins; the wheel then turns
/// five times and eases onto the drawn sector, and the counter shows the change. Closing the
/// window or quitting during the turn loses nothing, since the prize is already the player's.
/// </summary>
public sealed class FortuneWheelManager : Component
{
    public const float SpinSeconds = 4f;
    public const float CounterSeconds = 0.5f;

    // ---- scene fields ----
    public Node? FreeTurnIndicator;
    public Node? TimeToFreeTurnIndicator;
    public Text? timeToFreeText;
    public Button? PaidTurnButton;
    public Button? FreeTurnButton;
    public Node? Circle;
    public Text? DeltaCoinsText;
    public Text? CurrentCoinsText;
    /// <summary>The icon beside the counter: the currency of the change it shows.</summary>
    public Image? CounterIcon;
    public Sprite? CoinIcon, GemIcon;
    public Node? NextTurnTimerWrapper;
    public Text? NextFreeTurnTimerText;
    public Text? Notice;
    public List<FortuneWheelSector> Sectors = new();
    /// <summary>
    /// Price of a paid turn in gems. The default holds until the wheel status arrives after the
    /// window is enabled.
    /// </summary>
    public int TurnCost = RewardTables.DefaultWheelTurnCost;
    public bool IsPaidTurnEnabled = true;
    public bool IsFreeTurnEnabled = true;

    private int _currentCoinsAmount = 1000;
    private int _previousCoinsAmount = 1000;
    private float _finalAngle, _startAngle, _currentLerpRotationTime;
    private bool _isStarted;
    private int _finalSector = -1;
    private SpinWheelResult? _pendingReward;
    /// <summary>The result whose balances the window shows once the wheel has stopped.</summary>
    private SpinWheelResult? _heldBalances;
    /// <summary>
    /// Covers the gap between the click and the server's answer, when the wheel is not turning yet
    /// but a second click must not ask again.
    /// </summary>
    private bool _requesting;
    private bool _isFreeTurnAvailable;
    private bool _readyLogged;
    private bool _waitLogged;
    /// <summary>
    /// Seconds since the counter began to roll; -1 means it is at rest and Update skips it.
    /// </summary>
    private float _counterTime = -1;

    public bool IsSpinning => _isStarted;
    /// <summary>The sector the last spin stopped on (0-based), -1 before any.</summary>
    public int FinalSector => _finalSector;
    public bool IsFreeTurnAvailable => _isFreeTurnAvailable;


    protected override void Awake()
    {
        Log.Info("Fortune wheel awake");
        var last = LocalPlayer.Instance().myPlayerData.data?.GetValueOrDefault(MyPlayerData.FortuneWheelLastFreeKey);
        if (last != null) Device.Prefs.SetString(Rewards.FortuneWheelLastFreeTicksPref, last);
        _previousCoinsAmount = _currentCoinsAmount;
        ShowCounter(_currentCoinsAmount);
        foreach (var s in Sectors) if (s.ValueTextObject != null) s.ValueTextObject.Value = s.RewardValue;
        if (!IsFreeTurnEnabled) NextTurnTimerWrapper?.SetActive(false);
        Log.Info("LastFreeTurnTimeTicks");
    }

    protected override void OnEnable()
    {
        if (Notice != null) Notice.Value = "";
        if (DeltaCoinsText != null) DeltaCoinsText.Node.SetActive(false);
        // The reminder's count is what the menu shows; the server confirms it and tells the cost.
        PlayFabManager.Instance?.Rewards.GetWheelStatus(r => { if (!Destroyed) TurnCost = r.TurnCost; });
    }

    /// <summary>Angle of sector i (1-based): the wheel turned by it shows that sector at the pointer.</summary>
    public int SectorAngle(int i) => 360 / Math.Max(1, Sectors.Count) * i;

    /// <summary>
    /// The buttons use the free-turn flag left by the previous frame, so a change in the timer
    /// reaches them one frame later. The counter comes after the spin, so a prize shown on stopping
    /// starts rolling in the same frame.
    /// </summary>
    protected override void Update()
    {
        UpdateButtons();
        if (IsFreeTurnEnabled) UpdateFreeTurnTimer();
        if (_isStarted) UpdateSpin();
        if (_counterTime >= 0) UpdateCounter();
    }

    private void UpdateButtons()
    {
        bool busy = _isStarted || _requesting;
        if (_isFreeTurnAvailable)
        {
            Show(FreeTurnButton, true, !busy);
            Show(PaidTurnButton, false, false);
        }
        else if (IsPaidTurnEnabled)
        {
            // Pressed without the gems, it says so and shows the way to the gem shop.
            Show(PaidTurnButton, true, !busy);
            Show(FreeTurnButton, false, false);
        }
        else Show(FreeTurnButton, true, false);
    }

    private static void Show(Button? b, bool visible, bool interactable)
    {
        if (b == null) return;
        b.Node.SetActive(visible);
        b.Interactable = interactable;
    }

    private void UpdateFreeTurnTimer()
    {
        // Null means the remaining time is not known; it counts as not ready, and dashes are shown
        // instead of a time.
        var left = RewardReminders.Current?.SecondsToFreeSpin;
        // The whole remaining time counts, days included.
        if (left is null || left > 0)
        {
            FreeTurnIndicator?.SetActive(false);
            TimeToFreeTurnIndicator?.SetActive(true);
            // Rounding up keeps the text from reading zero while a wait remains: 0.2 s shows
            // 00:00:01. Hours are not cut at a day, so 90061.5 s becomes 90062 s and shows
            // 25:01:02.
            var t = TimeSpan.FromSeconds(Math.Ceiling(left ?? 0));
            var text = left is null ? "--:--:--" : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds);
            if (timeToFreeText != null) timeToFreeText.Value = text;
            if (NextFreeTurnTimerText != null) NextFreeTurnTimerText.Value = text;
            _isFreeTurnAvailable = false;
            // Logs once per wait rather than every frame. While the time is unknown the flag stays
            // unset, so the line is written when the first real time arrives.
            if (_readyLogged || !_waitLogged) { _waitLogged = left is not null; if (left is not null) Log.Info("Next free spin in " + text); }
            _readyLogged = false;
        }
        else
        {
            FreeTurnIndicator?.SetActive(true);
            TimeToFreeTurnIndicator?.SetActive(false);
            if (NextFreeTurnTimerText != null) NextFreeTurnTimerText.Value = "Ready!";
            _isFreeTurnAvailable = true;
            if (!_readyLogged) { _readyLogged = true; Log.Info("Ended Timer"); }
        }
    }

    /// <summary>The spin button.</summary>
    public void TurnWheelButtonClick()
    {
        if (_isStarted || _requesting) return;
        if (_isFreeTurnAvailable) TurnWheel(true);
        else if (IsPaidTurnEnabled && NotEnoughGems.Check(TurnCost)) TurnWheel(false);
    }

    public void TurnWheelForFree() => TurnWheel(true);
    public void TurnWheelForCoins() => TurnWheel(false);

    public void TurnWheel(bool isFree)
    {
        if (PlayFabManager.Instance is not { } manager) { Say("Not connected to the game server"); return; }
        Log.Info("turn wheel");
        _requesting = true;
        manager.Rewards.SpinWheel(isFree, r =>
        {
            _requesting = false;
            if (Destroyed) return;
            Log.Info($"Wheel drew sector {r.Sector}: {r.Amount} {(r.RewardGems ? "gems" : "coins")}");
            _heldBalances = r;
            StartSpin(r, isFree);
        }, e =>
        {
            _requesting = false;
            Log.Warning("Spin refused: " + e.Error);
            if (Destroyed) return;
            if (e.Code == BackendErrorCode.NotEnoughGems) { NotEnoughGems.Show(TurnCost); manager.Rewards.GetWheelStatus(); return; }
            Say(e.Code switch
            {
                BackendErrorCode.FreeSpinNotReady => "The free spin is not ready yet",
                _ => e.NoAnswer ? "No connection to the game server" : e.ErrorMessage,
            });
            manager.Rewards.GetWheelStatus();
        }, holdBalances: true);
    }

    private void Say(string text) { if (Notice != null) Notice.Value = text; }

    private void StartSpin(SpinWheelResult r, bool isFree)
    {
        _currentLerpRotationTime = 0;
        _finalSector = r.Sector;
        _startAngle = Circle?.Rotation % 360 ?? 0;
        _finalAngle = SectorAngle(r.Sector + 1) + 1800;
        _isStarted = true;
        _pendingReward = r;
        _previousCoinsAmount = _currentCoinsAmount;
        if (!isFree)
        {
            _currentCoinsAmount -= TurnCost;
            ShowIcon(gems: true);
            ShowDelta("-" + TurnCost.ToString(CultureInfo.InvariantCulture));
            StartCounter();
        }
    }

    private void UpdateSpin()
    {
        _currentLerpRotationTime += Time.DeltaTime;
        float angle = Circle?.Rotation ?? 0;
        if (_currentLerpRotationTime > SpinSeconds || angle >= _finalAngle)
        {
            _currentLerpRotationTime = SpinSeconds;
            _isStarted = false;
            _startAngle = _finalAngle % 360;
            if (Circle != null) Circle.Rotation = _startAngle;
            ReleaseBalances();
            if (_pendingReward is { } r)
            {
                _pendingReward = null;
                if (r.RewardGems) RewardGems(r.Amount); else RewardCoins(r.Amount);
            }
            return;
        }
        float t = _currentLerpRotationTime / SpinSeconds;
        float eased = t * t * t * (t * (6f * t - 15f) + 10f);
        if (Circle != null) Circle.Rotation = _startAngle + (_finalAngle - _startAngle) * eased;
    }

    // The prize is already on the server and in the local record; these show it.
    public void RewardCoins(int n) => Reward(n, "coins");
    public void RewardGems(int n) => Reward(n, "gems");

    private void Reward(int n, string what)
    {
        Log.Info($"Wheel reward +{n} {what}");
        ShowIcon(gems: what == "gems");
        _previousCoinsAmount = _currentCoinsAmount;
        _currentCoinsAmount += n;
        ShowDelta("+" + n.ToString(CultureInfo.InvariantCulture));
        StartCounter();
    }

    private void ShowIcon(bool gems)
    {
        if (CounterIcon != null && (gems ? GemIcon : CoinIcon) is { } icon) CounterIcon.Sprite = icon;
    }

    /// <summary>The spin's cost and prize, already the server's, become the balances shown.</summary>
    private void ReleaseBalances()
    {
        if (_heldBalances is not { } r) return;
        _heldBalances = null;
        PlayFabManager.Instance?.Rewards.TakeSpinBalances(r);
    }

    // A window closed mid-spin shows the balances at once.
    protected override void OnDisable() => ReleaseBalances();
    protected override void OnDestroy() => ReleaseBalances();

    private void ShowDelta(string text)
    {
        if (DeltaCoinsText == null) return;
        DeltaCoinsText.Value = text;
        DeltaCoinsText.Node.SetActive(true);
        // Drops a hide still waiting from an earlier change, which would otherwise cut the new
        // text's second short.
        CancelInvoke("HideDelta");
        Invoke("HideDelta", 1f, () => DeltaCoinsText.Node.SetActive(false));
    }

    private void StartCounter() => _counterTime = 0;

    private void UpdateCounter()
    {
        _counterTime += Time.DeltaTime;
        if (_counterTime >= CounterSeconds)
        {
            _counterTime = -1;
            // The last step writes the exact target, so neither rounding nor a long frame leaves
            // the counter short.
            ShowCounter(_currentCoinsAmount);
            _previousCoinsAmount = _currentCoinsAmount;
            return;
        }
        // Linear roll, fraction cut off: from 1000 to 1200, after 0.25 of 0.5 s, it shows 1100.
        ShowCounter((int)(_previousCoinsAmount + (_currentCoinsAmount - _previousCoinsAmount) * (_counterTime / CounterSeconds)));
    }

    private void ShowCounter(int v) { if (CurrentCoinsText != null) CurrentCoinsText.Value = v.ToString(CultureInfo.InvariantCulture); }

    /// <summary>Forgets the stored last free spin on this device (the server keeps its own).</summary>
    public void ResetTimer() => Device.Prefs.DeleteKey(Rewards.FortuneWheelLastFreeTicksPref);

    public static void EnableButton(Button b) => b.Interactable = true;
    public static void DisableButton(Button b) => b.Interactable = false;
}
