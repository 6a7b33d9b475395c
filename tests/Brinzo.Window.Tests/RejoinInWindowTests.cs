using System.Globalization;
using System.Numerics;
using Brinzo.EndToEnd.Tests;

namespace Brinzo.Window.Tests;

/// <summary>Two windows in a private room; the joiner's connection runs through a proxy that cuts
/// it, then the joiner's program is killed mid-match and started again within the seat's hold.</summary>
public sealed class RejoinInWindowTests
{
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(5), Short = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_cut_window_reconnects_by_itself_and_a_killed_one_started_again_goes_back_through_Back_to_your_match()
    {
        using var creator = new WindowSession();
        using var joiner = new WindowSession(creator.Home);
        var shotWait = creator.ArtifactPath("rejoin-reconnecting.png");
        var shotBack = creator.ArtifactPath("rejoin-return.png");
        File.Delete(shotWait);
        File.Delete(shotBack);
        creator.Start("--profile", "rejoin-a", "--autoplay", "--create-private", "--mode", "Quick", "--speed", "2");
        var code = creator.WaitFor(@"^room (\d{8})$", TimeSpan.FromSeconds(90), "the private room's code was printed").Groups[1].Value;
        var shared = File.ReadAllText(Path.Combine(creator.Home, "data", "LudoBrinzo", Brinzo.Desktop.LocalServer.AddressFileName)).Trim();
        await using var proxy = new CuttingProxy(new Uri(shared));
        var via = proxy.Address.AbsoluteUri.TrimEnd('/');
        joiner.Start("--profile", "rejoin-b", "--server", via, "--autoplay", "--join", code, "--speed", "2");
        for (int i = 0; i < 3; i++) joiner.WaitFor(@"^move \d \d$", Long, "the match is under way on the joiner");

        // The network goes: the window counts the seat's seconds down while it tries again.
        proxy.Refusing = true;
        proxy.Cut();
        var held = int.Parse(joiner.WaitFor(@"^seat held (\d+)$", Short, "the joiner shows its seat held").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(held, 50, 60);
        joiner.SnapshotStill(shotWait);
        ScreenFile.AssertShowsSomething(shotWait);
        // The other window greys the dropped player's picture and counts his seat's seconds.
        var shotAway = creator.ArtifactPath("rejoin-away.png");
        creator.Snapshot(shotAway);
        ScreenFile.AssertShowsSomething(shotAway);
        proxy.Refusing = false;
        joiner.WaitFor("^back in match$", Short, "the joiner is back in its seat");
        joiner.WaitFor(@"^move \d \d$", Long, "the board plays again after the return");

        // The program dies mid-match and is started again on its profile, with nobody to play it.
        joiner.StopProgram();
        joiner.Start("--profile", "rejoin-b", "--server", via);
        var offer = joiner.WaitFor(@"Offering the way back to the match in room \S+ @(\d+),(\d+)", TimeSpan.FromSeconds(90), "the first screen offers the way back");
        var at = new Vector2(float.Parse(offer.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(offer.Groups[2].Value, CultureInfo.InvariantCulture));
        var back = joiner.ClickUntil(at, @"Took the room's position \d+: .*\(hash ([0-9a-f]{16})\)", TimeSpan.FromSeconds(15), 4, "Back to your match took the game to its board");
        joiner.WaitFor("Back in the match after", Short, "the reconnecting window closed");
        joiner.SnapshotStill(shotBack);
        ScreenFile.AssertShowsSomething(shotBack);
        // The match goes on for the other window: the returned seat's turns pass on the room's clock.
        _ = creator.Seen;
        creator.WaitFor(@"^move \d \d$", Long, "the creator plays on after the return");
        Assert.False(creator.Exited, "the creator's match went on");
    }
}
