namespace Brinzo.Engine;

/// <summary>What the window (or its headless stand-in) does for the game.</summary>
public interface IHostServices
{
    string Clipboard { get; set; }
    void OpenUrl(string url);
    /// <summary>Opens a web page in the user's browser: null when one was started, else why not.</summary>
    string? OpenWebPage(Uri address) { OpenUrl(address.AbsoluteUri); return null; }
    /// <summary>Captures the next drawn frame to a PNG file.</summary>
    void CaptureScreen(string path);
    void Quit();
    /// <summary>The desktop has no motor: a short shake of the window's content stands in.</summary>
    void Vibrate();
    bool IsHeadless { get; }
    /// <summary>The program runs but its window is minimised or not in front.</summary>
    bool IsInBackground => false;
    /// <summary>Some network interface other than loopback is up.</summary>
    bool HasNetwork => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
}

/// <summary>Records what was asked, for headless runs and tests.</summary>
public sealed class HeadlessServices : IHostServices
{
    public string Clipboard { get; set; } = "";
    public List<string> OpenedUrls { get; } = new();
    public List<string> Captures { get; } = new();
    public int Vibrations { get; private set; }
    public bool QuitRequested { get; private set; }
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void CaptureScreen(string path) => Captures.Add(path);
    public void Quit() => QuitRequested = true;
    public void Vibrate() => Vibrations++;
    public bool IsHeadless => true;
    public bool InBackground { get; set; }
    public bool IsInBackground => InBackground;
}
