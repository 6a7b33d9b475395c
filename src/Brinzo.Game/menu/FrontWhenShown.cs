using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>
/// Puts a dialog over its siblings each time it shows, so that nothing built after it (the top
/// bar's store button, a window opened before it) lies over it or takes its clicks. The move waits
/// for the dialog's next frame: a node is not moved among its siblings while they are being shown.
/// </summary>
public sealed class FrontWhenShown : Component
{
    private bool _pending;

    protected override void OnEnable() => _pending = true;

    protected override void Update()
    {
        if (!_pending) return;
        _pending = false;
        Node.SetAsLastSibling();
    }
}
