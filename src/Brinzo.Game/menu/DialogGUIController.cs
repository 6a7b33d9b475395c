using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>
/// Keeps one copy of a dialog object for the whole run: the first one registers itself (one per
/// device), a later copy (a scene built again) destroys its own object; both survive scene loads.
/// As built here it is a message box: a text and an OK button.
/// </summary>
public sealed class DialogGUIController : Component
{
    public Node? window;
    public Text? message;
    public Button? okButton;
    protected override bool WantsUpdate => false;

    private sealed class Registered { public DialogGUIController? instance; }

    /// <summary>The registered instance of the current device.</summary>
    public static DialogGUIController? instance
    {
        get => Device.CurrentOrNull?.Global<Registered>().instance is { Destroyed: false } d ? d : null;
        private set => Device.Current.Global<Registered>().instance = value;
    }

    protected override void Awake()
    {
        Device.Scenes.DontDestroyOnLoad(Node);
        if (instance != null && instance != this) { Node.Destroy(); return; }
        instance = this;
        okButton?.onClick.AddListener(Hide);
        window?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Device.TryGlobal<Registered>(out var r) && r!.instance == this) r.instance = null;
    }

    public bool IsShown => window?.ActiveSelf == true;

    public void Show(string text)
    {
        if (message != null) message.Value = text;
        Node.SetAsLastSibling();
        window?.SetActive(true);
    }

    public void Hide() => window?.SetActive(false);
}
