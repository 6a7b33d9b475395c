/*
 * Ties each toggle to a stored preference. Start sets the toggles from the stored values without
 * notifying, and only then attaches the listeners, so opening the window writes nothing back. Each
 * change goes through Store; sound, music and notifications also act on the running program.
 */
using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>The settings window: switches over preferences, each change stored and applied at
/// once. Stored 1 means off for all but "Music" and "Colour-blind palette", where 1 means on.</summary>
public sealed class SettingsWindowController : Component
{
    public Toggle? Sounds, Music, Vibrations, Notifications, FriendsRequests, PrivateRoomRequests;
    public Toggle? ColourBlind, LandingPreview;
    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        var prefs = Device.Prefs;
        // Only an exact 1 switches one off; anything else keeps the scene's "on".
        foreach (var (t, key) in new[] { (Sounds, StaticStrings.SoundsKey), (Notifications, StaticStrings.NotificationsKey), (Vibrations, StaticStrings.VibrationsKey),
                     (FriendsRequests, StaticStrings.FriendsRequestesKey), (PrivateRoomRequests, StaticStrings.PrivateRoomKey), (LandingPreview, StaticStrings.LandingPreviewKey) })
            if (prefs.GetInt(key) == 1) t?.SetIsOnWithoutNotify(false);
        // Any value but 0 turns music on, while the palette below needs exactly 1: a stored 2
        // gives music on and palette off.
        Music?.SetIsOnWithoutNotify(prefs.GetInt(MusicManager.MusicKey) != 0);
        ColourBlind?.SetIsOnWithoutNotify(prefs.GetInt(StaticStrings.ColourBlindKey) == 1);

        // Cleared first, so a change runs just the handlers added below and is stored once.
        foreach (var t in new[] { Sounds, Music, Vibrations, Notifications, FriendsRequests, PrivateRoomRequests, ColourBlind, LandingPreview }) t?.onValueChanged.RemoveAllListeners();
        // A toggle missing from the scene is logged as "on", because only an isOn of false gives
        // "off".
        Log.Info("Settings: " + string.Join(", ", new[] { ("Sounds", Sounds), ("Music", Music), ("Vibrations", Vibrations), ("Notifications", Notifications),
            ("FriendsRequests", FriendsRequests), ("PrivateRoomRequests", PrivateRoomRequests), ("ColourBlind", ColourBlind), ("LandingPreview", LandingPreview) }.Select(x => x.Item1 + (x.Item2?.isOn == false ? " off" : " on"))));
        Sounds?.onValueChanged.AddListener(SoundsChanged);
        Music?.onValueChanged.AddListener(MusicChanged);
        Vibrations?.onValueChanged.AddListener(on => Store(StaticStrings.VibrationsKey, on ? 0 : 1));
        Notifications?.onValueChanged.AddListener(NotificationsChanged);
        FriendsRequests?.onValueChanged.AddListener(on => Store(StaticStrings.FriendsRequestesKey, on ? 0 : 1));
        PrivateRoomRequests?.onValueChanged.AddListener(on => Store(StaticStrings.PrivateRoomKey, on ? 0 : 1));
        // Both are read when a match's board is built, so the next match shows the change.
        ColourBlind?.onValueChanged.AddListener(on => Store(StaticStrings.ColourBlindKey, on ? 1 : 0));
        LandingPreview?.onValueChanged.AddListener(on => Store(StaticStrings.LandingPreviewKey, on ? 0 : 1));
    }

    protected override void OnDisable() => Log.Info("Settings closed");

    /// <summary>
    /// Takes the value as stored, so callers do the inversion: switching vibrations off passes 1,
    /// switching music off passes 0.
    /// </summary>
    private void Store(string key, int value)
    {
        Log.Info($"Setting {key}: {value}");
        Device.Prefs.SetInt(key, value);
        Device.Prefs.Save();
    }

    private void SoundsChanged(bool on)
    {
        Store(StaticStrings.SoundsKey, on ? 0 : 1);
        // The volume follows at once; the stored value alone would not silence what is playing.
        Device.Audio.MasterVolume = on ? 1 : 0;
    }

    private void MusicChanged(bool on)
    {
        Store(MusicManager.MusicKey, on ? 1 : 0);
        MusicManager.Instance?.CheckToPlay(on ? 1 : 0);
    }

    private void NotificationsChanged(bool on)
    {
        Store(StaticStrings.NotificationsKey, on ? 0 : 1);
        if (on) return;
        Log.Info("Clear notifications!");
        // Cancelling marks the reminder as already given and clears what is shown. Switching back
        // on does not undo that mark: RewardReminders resets it when the server next reports a
        // wait above zero.
        RewardReminders.Current?.CancelNotification(RewardReminders.ReminderId);
    }
}
