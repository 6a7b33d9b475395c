using System.Diagnostics;
using System.Numerics;

namespace Brinzo.Window.Tests;

/// <summary>Sharing the result from the finish window of a real window.</summary>
public class ShareInWindowTests
{
    // The finish window's share row after a two-player match: an 810 high panel in the middle, the row 160 above its bottom.
    private static readonly Vector2 Share = new(170, 885), CopyPicture = new(360, 885);

    [Fact]
    public void The_result_picture_is_saved_to_the_pictures_folder_and_copied_to_the_clipboard()
    {
        using var w = new WindowSession();
        // A person who never throws: the bot wins at a hundred times the speed and the window ends the match.
        w.Start("--offline", "--seed", "5", "--speed", "100");
        w.WaitFor("MY DATA LOADED", TimeSpan.FromSeconds(30), "the first screen was built");
        w.ClickUntil(MenuPoints.PlayOffline, "^.*INFO start$", TimeSpan.FromSeconds(3), 3, "the offline tables opened");
        w.ClickUntil(MenuPoints.Table(0), "SET TURN CALLED", TimeSpan.FromSeconds(6), 5, "the match began after the table was clicked");
        w.WaitFor("Finish window shown", TimeSpan.FromMinutes(6), "the match ended");

        var saved = w.ClickUntil(Share, "Result screenshot saved to (.+)$", TimeSpan.FromSeconds(5), 4, "the result picture was saved").Groups[1].Value;
        Assert.StartsWith(Path.Combine(w.Home, "Pictures"), saved);
        Assert.True(new FileInfo(saved).Length > 1000, "the saved picture holds the screen");
        w.Snapshot(w.ArtifactPath("share-result.png"));

        w.ClickUntil(CopyPicture, "Result picture copied to the clipboard", TimeSpan.FromSeconds(5), 4, "the picture was copied");
        var psi = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-display", w.Display, "-selection", "clipboard", "-t", "image/png", "-o" }) psi.ArgumentList.Add(a);
        using var xclip = Process.Start(psi)!;
        using var pasted = new MemoryStream();
        xclip.StandardOutput.BaseStream.CopyTo(pasted);
        Assert.True(xclip.WaitForExit(10_000));
        Assert.Equal(File.ReadAllBytes(saved), pasted.ToArray());
    }
}
