using System.Numerics;

namespace Brinzo.Window.Tests;

/// <summary>The in-match chat in a real window: the window opens from its button, a phrase and an
/// emoji show in the own bubble. The window and the bubble are kept under artifacts/.</summary>
public class ChatInWindowTests
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(8);
    // Design units: the chat button at the top right; the window's first phrase and first emoji.
    private static readonly Vector2 ChatButton = new(656, 44), FirstPhrase = new(205, 477), ThirdEmoji = new(295, 380);

    private static string Artifact(string name)
    {
        var dir = Directory.CreateDirectory(Environment.GetEnvironmentVariable("BRINZO_ARTIFACTS") ?? Path.Combine(WindowSession.RepoRoot, "artifacts")).FullName;
        return Path.Combine(dir, name);
    }

    [Fact]
    public void The_chat_window_sends_a_phrase_and_an_emoji_into_the_own_bubble()
    {
        using var w = new WindowSession();
        w.Start("--offline", "--seed", "11");
        w.WaitFor("MY DATA LOADED", TimeSpan.FromSeconds(30), "the first screen was built");
        w.ClickUntil(MenuPoints.PlayOffline, "^.*INFO start$", TimeSpan.FromSeconds(3), 3, "the offline tables opened");
        w.ClickUntil(MenuPoints.Table(0), "SET TURN CALLED", TimeSpan.FromSeconds(6), 5, "the match began after the table was clicked");

        w.ClickUntil(ChatButton, "Chat window shown", Answer, 4, "the chat button opened the window");
        w.ClickUntil(FirstPhrase, "Button Clicked Please don't kill", Answer, 4, "the first phrase was sent");
        // The bubble is whole from 0.3 s to 3.4 s after the click; the turn ring keeps the screen
        // moving, so no stillness check applies. Half a second lands inside that window.
        Thread.Sleep(500);
        w.Capture(Artifact("chat-bubble.png"));
        w.ClickUntil(ChatButton, "Chat window shown", Answer, 4, "the chat button opened the window again");
        Thread.Sleep(300); // a few frames after the change
        w.Capture(Artifact("chat-window.png"));
        w.ClickUntil(ThirdEmoji, "Button Clicked 2$", Answer, 4, "an emoji was sent");
    }
}
