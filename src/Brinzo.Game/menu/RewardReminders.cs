using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Art;
using Brinzo.Platform.Notifications;

namespace Brinzo.Game.Menu;

/// <summary>
/// Knows when the next free spin is (from the server) and reminds the player: the menu's badge
/// reads <see cref="FreeSpinReady"/>; when the spin becomes ready while the program runs in the
/// background or minimised, a desktop notification is shown if the settings allow it. Nothing is
/// left scheduled when the program ends. Lives beside the online services manager and goes with
/// it on a switch of user, taking its shown notifications along.
/// </summary>
public sealed class RewardReminders : Component
{
    public const int ReminderId = 1;
    public const string ReminderTitle = "Free Spin:";
    public const string ReminderMessage = "Get your FREE fortune spin!";
    public const float ToastSeconds = 6f;

    /// <summary>The desktop's notification service; without one the reminder is a toast in the window.</summary>
    public ISystemNotifier? Notifier;
    public Node? Toast;

    private PlayFabManager? _manager;
    private double? _readyAt;
    private bool _reminded;
    private bool _asked;
    private float _toastLeft;

    public bool FreeSpinReady { get; private set; }

    /// <summary>Seconds until the free spin, as the server's last answer counts down; null before it came.</summary>
    public double? SecondsToFreeSpin => _readyAt is { } t ? Math.Max(0, t - Time.UnscaledTime) : null;

    public static RewardReminders? Current => Device.CurrentOrNull is { } d && d.TryGlobal<Holder>(out var h) ? h!.Reminders : null;

    private sealed class Holder { public RewardReminders? Reminders; }

    /// <summary>Creates the reminders for the manager, on a node of their own kept across scenes.</summary>
    public static RewardReminders Attach(PlayFabManager manager)
    {
        var node = new Node("RewardReminders").Stretch();
        manager.Device.Scenes.DontDestroyOnLoad(node);
        var r = node.AddComponent<RewardReminders>();
        r.Bind(manager);
        return r;
    }

    protected override void Awake()
    {
        Device.Global<Holder>().Reminders = this;
        if (!Device.Host.IsHeadless) Notifier = FreedesktopNotifier.TryCreate("Ludo Brinzo");
        Toast = BuildToast(Node);
    }

    private void Bind(PlayFabManager manager)
    {
        _manager = manager;
        manager.Rewards.FreeSpinWaitKnown += OnWaitKnown;
        manager.Records.PlayerDataLoaded += Ask;
    }

    private void Ask()
    {
        _asked = true;
        _manager?.Rewards.GetWheelStatus();
    }

    private void OnWaitKnown(long seconds)
    {
        _readyAt = Time.UnscaledTime + seconds;
        _asked = false;
        if (seconds > 0) _reminded = false;
        Evaluate();
    }

    protected override void Update()
    {
        Evaluate();
        if (_toastLeft > 0 && (_toastLeft -= (float)Time.UnscaledDeltaTime) <= 0) Toast?.SetActive(false);
    }

    private void Evaluate()
    {
        bool ready = _readyAt is { } t && Time.UnscaledTime >= t;
        // The count ran out here: the server's clock has the last word.
        if (ready && !FreeSpinReady && !_asked && _manager != null) { Ask(); return; }
        if (ready != FreeSpinReady)
        {
            FreeSpinReady = ready;
            if (ready) Log.Info("Free spin ready");
        }
        if (ready && !_reminded && Device.Host.IsInBackground)
        {
            _reminded = true;
            if (NotificationsOn) Show();
        }
    }

    private bool NotificationsOn => Device.Prefs.GetInt(StaticStrings.NotificationsKey) != 1;

    private void Show()
    {
        Log.Info("Reminder shown: " + ReminderTitle + " " + ReminderMessage);
        if (Notifier?.Show(ReminderTitle, ReminderMessage) == true) return;
        Toast?.SetActive(true);
        _toastLeft = ToastSeconds;
    }

    /// <summary>Cancels the pending reminder with that id (the settings' notifications switch).</summary>
    public void CancelNotification(int id)
    {
        if (id != ReminderId) return;
        _reminded = true;
        ClearShown();
    }

    /// <summary>Removes every reminder shown, on the desktop and in the window.</summary>
    public void ClearShown()
    {
        Notifier?.ClearAll();
        Toast?.SetActive(false);
        _toastLeft = 0;
    }

    protected override void OnDestroy()
    {
        if (_manager != null)
        {
            _manager.Rewards.FreeSpinWaitKnown -= OnWaitKnown;
            _manager.Records.PlayerDataLoaded -= Ask;
        }
        ClearShown();
        if (Device.TryGlobal<Holder>(out var h) && h!.Reminders == this) h.Reminders = null;
    }

    private static Node BuildToast(Node parent)
    {
        var toast = parent.AddChild(new Node("Toast")).At(0.5f, 0f, 0, 70, 620, 110);
        toast.AddComponent(new Image { Color = new Color(20, 12, 48, 235), CornerRadius = 22 });
        toast.AddChild(new Node("Title")).At(0.5f, 0f, 0, 30, 580, 40)
            .AddComponent(new Text { Value = ReminderTitle, FontSize = 30, Color = Palette.Accent });
        toast.AddChild(new Node("Message")).At(0.5f, 0f, 0, 74, 580, 40)
            .AddComponent(new Text { Value = ReminderMessage, FontSize = 28, Color = Palette.TextLight });
        toast.SetActive(false);
        return toast;
    }
}
