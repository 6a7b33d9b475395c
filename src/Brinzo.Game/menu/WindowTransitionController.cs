using Brinzo.Engine;

namespace Brinzo.Game.Menu;

/// <summary>
/// The animated show and hide of a window: it grows in and fades in when shown, shrinks and
/// fades out when hidden, and is switched off at the end of the hide when asked to.
/// </summary>
public sealed class WindowTransitionController : Component
{
    public const float ShowTime = 0.18f, HideTime = 0.14f, FadeTime = 0.25f;
    public Animator? animator;
    public bool disable;

    protected override bool WantsUpdate => false;

    protected override void Awake() => EnsureAnimator();

    private Animator EnsureAnimator()
    {
        if (animator != null) return animator;
        animator = Node.GetComponent<Animator>() ?? Node.AddComponent<Animator>();
        static AnimTrack Track(AnimProperty p, float from, float to, float t) => new(p, new Keyframe(0, from), new Keyframe(t, to));
        animator.Add(new AnimationClip("ShowScreen", ShowTime,
            Track(AnimProperty.ScaleX, 0.9f, 1f, ShowTime), Track(AnimProperty.ScaleY, 0.9f, 1f, ShowTime), Track(AnimProperty.Alpha, 0f, 1f, ShowTime)));
        animator.Add(new AnimationClip("ShowScreenStore", ShowTime,
            Track(AnimProperty.PositionY, 60f, 0f, ShowTime), Track(AnimProperty.Alpha, 0f, 1f, ShowTime)));
        animator.Add(new AnimationClip("RewardsHide", HideTime,
            Track(AnimProperty.ScaleX, 1f, 0.9f, HideTime), Track(AnimProperty.ScaleY, 1f, 0.9f, HideTime), Track(AnimProperty.Alpha, 1f, 0f, HideTime)));
        animator.Add(new AnimationClip("FadeIn", FadeTime, Track(AnimProperty.Alpha, 0f, 1f, FadeTime)));
        animator.Add(new AnimationClip("Fade", FadeTime, Track(AnimProperty.Alpha, 1f, 0f, FadeTime)));
        animator.ClipEnded += OnClipEnded;
        return animator;
    }

    private void OnClipEnded(string clip)
    {
        // The clips move the window relative to where it stands; put it back once they end.
        animator!.Stop();
        if (clip == "ShowScreen") Log.Info("Window shown: " + Node.Name);
        else if (clip == "RewardsHide") CheckToDisable();
        else if (clip == "Fade") Node.Alpha = 0f;
    }

    public void ShowScreen()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        EnsureAnimator().Play("ShowScreen");
    }

    public void ShowScreenStore()
    {
        Node.SetActive(true);
        EnsureAnimator().Play("ShowScreenStore");
    }

    public void HideScreen(bool disable)
    {
        this.disable = disable;
        EnsureAnimator().Play("RewardsHide");
    }

    public void FadeIn() { Node.Alpha = 1f; EnsureAnimator().Play("FadeIn"); }

    public void FadeOut() => EnsureAnimator().Play("Fade");

    public void DisableWindow() => Node.SetActive(false);

    public void CheckToDisable()
    {
        if (disable) Node.SetActive(false);
    }

    /// <summary>The window's controller, added on first use.</summary>
    public static WindowTransitionController Of(Node window) =>
        window.GetComponent<WindowTransitionController>() ?? window.AddComponent<WindowTransitionController>();
}
