/*
 * Gives the rest of the game its fixed numbers, texts and price lists, and two groups of values
 * looked up at run time. Service settings and contest values both go through Device.CurrentOrNull
 * on each access: a current device supplies its own object, and with none a static default object
 * answers. The same property can therefore give another result once a device becomes current.
 * Several lists describe one item by a shared position, so they have to be edited together.
 */
using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>The constants that configure the game. The five contest values can be replaced from
/// title data; they are kept per device so two devices in one process never share them.</summary>
public static class StaticStrings
{
    // ---- service identifiers (deployment configuration, from the settings file) -----------

    private static readonly GameSettings DefaultSettings = new();

    public static GameSettings Settings
    {
        get
        {
            var d = Device.CurrentOrNull;
            // The loader is passed as a lambda, so the settings file is read only if Global runs
            // it, with problems reported to that device's log. Without a device no file is touched
            // and the built-in defaults answer.
            return d == null ? DefaultSettings : d.Global(() => GameSettings.Load(d.ConfigDir, d.Log.Warning));
        }
    }

    /// <summary>
    /// Forwarded at each call instead of being const, so a value copied into a static field before
    /// a device is current would keep the default.
    /// </summary>
    public static string PlayFabTitleID => Settings.PlayFabTitleID;
    public static string PhotonAppID => Settings.PhotonAppID;
    public static string PhotonChatID => Settings.PhotonChatID;
    public static string AndroidPackageName => Settings.AndroidPackageName;

    // ---- economy ------------------------------------------------------------------------------

    public const int initCoinsCountGuest = 5000;
    public const int initGemsCountGuest = 3;
    public const int initCoinsCountFacebook = 20000;
    public const int initGemsCountFacebook = 3;
    /// <summary>
    /// Matches the starting amounts above: a guest's 5000 plus 15000 equals the 20000 of
    /// initCoinsCountFacebook. Change the three together to keep that balance.
    /// </summary>
    public const int CoinsForLinkToFacebook = 15000;
    public const int GemsForLinkToFacebook = 2;
    public const int rewardForVideoAd = 250;
    public const int rewardCoinsForFriendInvite = 250;
    public const int rewardCoinsForShareViaFacebook = 50;

    // ---- switches -------------------------------------------------------------------------------

    public const bool isFourPlayerModeEnabled = true;
    /// <summary>
    /// As a const this is compiled into the code that reads it, so a new value takes effect only
    /// after the assemblies using it are rebuilt.
    /// </summary>
    public const bool hideCoinsTabInShop = false;
    public static string addCoinsHackString => Settings.addCoinsHackString;
    public static string RatePageUrl => Settings.RatePageUrl;
    public static string PrivacyPolicyUrl => Settings.PrivacyPolicyUrl;
    public static string DownloadPageUrl => Settings.DownloadPageUrl;

    // ---- seasonal contest (replaced from title data) -----------------------------------------

    public sealed class ContestValues
    {
        /// <summary>The contest's year; null is the current year.</summary>
        public int? EndYear;
        /// <summary>
        /// Month and day form one date and neither setter checks the other, so replace both
        /// together.
        /// </summary>
        public int EndMonth = 10;
        public int EndDate = 31;
        public int EntryFee = 10;
        public string PrizeCoins = "";
        public string PrizeGems = "";
    }

    private static readonly ContestValues DefaultContest = new();
    /// <summary>
    /// Without a device, reads and writes go to the one static default object. A value set at that
    /// stage is not carried over to a device that becomes current later.
    /// </summary>
    private static ContestValues Contest => Device.CurrentOrNull?.Global<ContestValues>() ?? DefaultContest;

    /// <summary>
    /// The setters change the object Contest returns, so a value lasts only as long as the device
    /// keeps handing back that same object.
    /// </summary>
    public static int? EndYear { get => Contest.EndYear; set => Contest.EndYear = value; }
    public static int EndMonth { get => Contest.EndMonth; set => Contest.EndMonth = value; }
    public static int EndDate { get => Contest.EndDate; set => Contest.EndDate = value; }
    public static int EntryFee { get => Contest.EntryFee; set => Contest.EntryFee = value; }
    public static string PrizeCoins { get => Contest.PrizeCoins; set => Contest.PrizeCoins = value; }
    public static string PrizeGems { get => Contest.PrizeGems; set => Contest.PrizeGems = value; }

    // ---- timing -------------------------------------------------------------------------------

    public const float WaitTimeUntilStartWithBots = 5.0f;
    public const float photonDisconnectTimeout = 300.0f;
    public const float photonDisconnectTimeoutLong = 300.0f;

    // ---- stakes -------------------------------------------------------------------------------

    public static readonly int[] bidValues = { 500, 1000, 2000, 5000, 10000, 50000, 250000, 1000000, 2000000, 5000000 };
    /// <summary>
    /// Labels for bidValues by position: index 6 is 250000 and reads "250k". Add, remove or reorder
    /// a stake in both arrays, or a player sees one stake and plays for another.
    /// </summary>
    public static readonly string[] bidValuesStrings = { "500", "1000", "2000", "5000", "10k", "50k", "250k", "1M", "2M", "5M" };

    // ---- texts --------------------------------------------------------------------------------

    public const string facebookShareLinkTitle = "I'm playing Ludo Brinzo!. Available on Android.";
    public const string SharePrivateLinkMessage = "Join me in Ludo Brinzo. My PRIVATE ROOM CODE is:";
    /// <summary>
    /// Stops at the colon because the address comes from the settings at run time and cannot be
    /// part of a const.
    /// </summary>
    public const string SharePrivateLinkMessage2 = "Download Ludo Brinzo from:";
    public const string ShareScreenShotText = "I finished game in Ludo Brinzo. It's my score :-) Join me and download Ludo Brinzo:";
    public const string facebookInviteMessage = "Come play this great game!";
    public const string waitingForOpponent = "Waiting for your opponent";

    // ---- preference-store switches (1 = off, missing = 0 = on) -----------------------------------

    public const string SoundsKey = "EnableSounds";
    /// <summary>
    /// GameDiceController.EnableShot vibrates only while this key reads 0, so storing 1 under the
    /// "Enable" name silences it.
    /// </summary>
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    /// <summary>
    /// Keep the spelling of the text: under a changed key the stored choice is no longer found,
    /// reads as 0 and counts as on.
    /// </summary>
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";
    /// <summary>1 = the seat colours that stay apart under colour-vision deficiencies (off unless set).</summary>
    public const string ColourBlindKey = "ColourBlindPalette";
    /// <summary>1 = no landing preview (on unless set, like the switches above).</summary>
    public const string LandingPreviewKey = "EnableLandingPreview";

    // ---- chat phrases -------------------------------------------------------------------------

    public static readonly string[] chatMessages =
    {
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    };

    public static readonly string[] chatNames = { "Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking" };
    public static readonly int[] chatPrices = Brinzo.Protocol.EconomyTables.ChatPrices;

    /// <summary>
    /// Row i holds the phrases of chatNames[i]: row 4, "Hahaha!!!" and the rest, belongs to
    /// "Laughing". A new category needs a name and a row at the same position, and its price has to
    /// be added in the protocol's table.
    /// </summary>
    public static readonly string[][] chatMessagesExtended =
    {
        new[] { "Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!" },
        new[] { ":)", ":(", ":o", ";D", ":P", ":|" },
        new[] { "Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing" },
        new[] { "OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO" },
        new[] { "Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!" },
        new[] { "Yes", "No", "I don't know", "Maybe", "Definitely", "Of course" },
    };

    // ---- shop packs ---------------------------------------------------------------------------

    public static readonly int[] emojisPrices = Brinzo.Protocol.EconomyTables.EmojiPrices;

    /// <summary>
    /// A name's position identifies its pack, from 0 "Default" to 11 "Spooky". Append new names at
    /// the end, since inserting one shifts the number of each pack after it.
    /// </summary>
    public static readonly string[] dicepackNames =
    {
        "Default", "Monsters", "Lime", "Fropal", "Freen", "Abstract", "Abstract 2", "Stars", "Rusted", "Blue", "Splash", "Spooky",
    };

    // The server judges purchases by the same tables.
    public static readonly int[] dicesPrices = Brinzo.Protocol.EconomyTables.DicePrices;

    /// <summary>Dice packs priced in gems; the others cost coins.</summary>
    public static readonly int[] dicesPricedInGems = Brinzo.Protocol.EconomyTables.DicePricedInGems;

    /// <summary>
    /// The table lists pack numbers, not one flag per pack, hence the search. IndexOf gives -1 when
    /// the pack is absent and 0 for a match in first place, so the test must include 0. A number
    /// that is no pack at all also gives false and reads as priced in coins.
    /// </summary>
    public static bool IsDicePricedInGems(int pack) => Array.IndexOf(dicesPricedInGems, pack) >= 0;
}
