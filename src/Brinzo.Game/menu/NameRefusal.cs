using Brinzo.Engine;
using Brinzo.Protocol;

namespace Brinzo.Game.Menu;

/// <summary>The name dialogs' refusal line: a name the server would refuse is stopped here, with
/// the server's own reason, before anything is sent.</summary>
internal static class NameRefusal
{
    /// <summary>Shows why the name is refused and returns true, or hides the line and returns false.</summary>
    public static bool Show(Node? line, string name, string tooShort)
    {
        var problem = name.Length < 1 ? tooShort : DisplayNames.Problem(name) is { } p ? "The name " + p : null;
        if (line?.GetComponent<Text>() is { } text && problem != null)
        {
            text.Value = problem;
            text.BestFit = true;   // a reason longer than the line shrinks to it
        }
        line?.SetActive(problem != null);
        return problem != null;
    }
}
