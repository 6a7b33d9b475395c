using Brinzo.Engine;

namespace Brinzo.EndToEnd.Tests;

/// <summary>Paths into the friends window and what a player reads there.</summary>
internal static class FriendsWindow
{
    public const string Friends = "MenuScene/Friends/FriendsWindow/Panel/";
    public const string FirstEntry = Friends + "List/Content/Friend0/";

    public static string Label(OnlineDevice d, string path) => d.Device.Scenes.Find(path)!.GetComponent<Text>()!.Value;
    public static bool Shown(OnlineDevice d, string path) => d.Device.Scenes.Find(path)?.ActiveInHierarchy == true;
}
