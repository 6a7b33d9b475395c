using System.Collections;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Game.Social;
using Brinzo.Platform.Backend;
using Brinzo.Platform.Share;
using Brinzo.Protocol;

namespace Brinzo.Game.Match;

/// <summary>Sharing the match result from the finish window: a screenshot in the pictures folder
/// with the invite text on the clipboard, and for social players a post to their feed.</summary>
public sealed partial class GameGUIController
{
    public Text? shareNotice;
    public Node? copyPictureButton;
    public Node? socialShareButton;

    /// <summary>The last saved result picture, which "Copy picture" puts on the clipboard.</summary>
    public string? sharedPicture { get; private set; }

    private static string InviteText => StaticStrings.ShareScreenShotText + " " + StaticStrings.DownloadPageUrl;

    /// <summary>Shows the share buttons that can work for this player.</summary>
    public void ShowShareButtons()
    {
        socialShareButton?.SetActive(Device.Prefs.GetString(PlayFabManager.LoggedTypeKey, "") == "Facebook");
        copyPictureButton?.SetActive(false);
        ShareNotice("");
    }

    /// <summary>The share button: the screen as a PNG in the pictures folder, the invite text with
    /// the download link on the clipboard.</summary>
    public void ShareScreenShot()
    {
        var folder = Menu.InitMenuScript.PicturesFolder();
        var path = Path.Combine(folder, "LudoBrinzo-result-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ShareNotice("The screenshot could not be saved: " + e.Message); return; }
        Device.Host.Clipboard = InviteText;
        Device.Host.CaptureScreen(path);
        StartCoroutine(AfterCapture(path));
    }

    private IEnumerator AfterCapture(string path)
    {
        // The window writes the capture after the frame is drawn.
        int frames = 0;
        yield return new WaitUntil(() => File.Exists(path) || ++frames > 30);
        if (!File.Exists(path))
        {
            ShareNotice("The screenshot could not be saved. The invite text and link are on the clipboard.");
            yield break;
        }
        sharedPicture = path;
        Log.Info("Result screenshot saved to " + path);
        var clipboard = PictureClipboard;
        copyPictureButton?.SetActive(clipboard.Unavailable == null);
        ShareNotice($"Saved to {path}. The invite text and link are on the clipboard." + (clipboard.Unavailable is { } why ? " " + why : ""));
    }

    /// <summary>"Copy picture": the saved result picture onto the clipboard, in place of the text.</summary>
    public void CopyPicture()
    {
        if (sharedPicture == null) return;
        var failed = PictureClipboard.Copy(sharedPicture);
        ShareNotice(failed == null ? "Picture copied: paste it where you share it." : "The picture could not be copied: " + failed);
        if (failed == null) Log.Info("Result picture copied to the clipboard");
    }

    private IPictureClipboard PictureClipboard => Device.Global<IPictureClipboard>(() => new DesktopPictureClipboard());

    /// <summary>A post of the game's link to the social feed; only for a social login.</summary>
    public void FacebookShare()
    {
        if (Device.Prefs.GetString(PlayFabManager.LoggedTypeKey, "") != "Facebook") return;
        var token = Device.Secrets.GetString(FacebookManager.AccessTokenKey, "");
        if (token.Length == 0 || BackendServices.Current?.Social is not { } network) { ShareCallback(null, "not signed in to " + FacebookManager.NetworkName); return; }
        ShareNotice("Sharing...");
        network.Share(token, StaticStrings.DownloadPageUrl, StaticStrings.facebookShareLinkTitle, "", ShareCallback);
    }

    /// <summary>The post's result: a reward only when the server granted one for this post.</summary>
    public void ShareCallback(SocialPostResult? post, string? error)
    {
        if (Destroyed) return;
        if (post == null)
        {
            Log.Info("ShareLink Error: " + error);
            ShareNotice("Sharing failed: " + error);
            return;
        }
        Log.Info("Shared as post " + post.PostId);
        if (post.RewardCoins > 0 && PlayFabManager.Instance is { } pm)
        {
            pm.addCoinsRequest(post.RewardCoins);
            Log.Info("ShareLink success!");
            ShareNotice($"Shared on {FacebookManager.NetworkName}: +{post.RewardCoins.ToString(CultureInfo.InvariantCulture)} coins.");
        }
        else ShareNotice($"Shared on {FacebookManager.NetworkName}.");
    }

    private void ShareNotice(string text)
    {
        if (shareNotice != null) shareNotice.Value = text;
    }
}
