/*
 * Carries one banner through its states, from LoadAd to Disposed, which no method leaves again.
 * The kit's load callbacks act only while the state is still Loading, and a finished load puts the
 * banner on the kit's stage unless Hide was called first. Show, Hide and Destroy work on the same
 * state and hidden flag as those callbacks.
 */
namespace CorvaneStudio;

/// <summary>An AdMob banner view of a fixed size and position; it shows itself once loaded.</summary>
public sealed class AdmobBannerView(AdmobKit kit, string adUnitId, AdmobAdSize size, AdmobAdPosition position)
{
    /// <summary>
    /// The caller's last wish, kept apart from State so that a Hide during loading still holds when
    /// the load finishes.
    /// </summary>
    bool hidden;

    public string AdUnitId { get; } = adUnitId;

    public AdmobAdSize Size { get; } = size;

    public AdmobAdPosition Position { get; } = position;

    public AdUnitState State { get; private set; }

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        kit.CheckShow();
        if (State == AdUnitState.Disposed)
        {
            return;
        }
        State = AdUnitState.Loading;
        kit.StartLoad(AdUnitId, () =>
        {
            // Destroy during the load has already set Disposed, so the late result is dropped and
            // cannot put the banner up again.
            if (State != AdUnitState.Loading)
            {
                return;
            }
            State = AdUnitState.Ready;
            if (!hidden)
            {
                Put();
            }
            OnAdLoaded?.Invoke();
        }, error =>
        {
            if (State == AdUnitState.Loading)
            {
                State = AdUnitState.Failed;
                OnAdFailedToLoad?.Invoke(error);
            }
        });
    }

    public void Show()
    {
        kit.CheckShow();
        hidden = false;
        // While the state is Loading, clearing the flag is enough, because the load callback then
        // puts the banner up itself.
        if (State is AdUnitState.Ready or AdUnitState.Hidden or AdUnitState.Showing)
        {
            Put();
        }
    }

    public void Hide()
    {
        hidden = true;
        if (State == AdUnitState.Showing)
        {
            kit.Stage.HideBanner(kit);
            State = AdUnitState.Hidden;
        }
    }

    public void Destroy()
    {
        if (State == AdUnitState.Showing)
        {
            kit.Stage.HideBanner(kit);
        }
        State = AdUnitState.Disposed;
    }

    void Put()
    {
        State = AdUnitState.Showing;
        kit.Stage.ShowBanner(kit, kit.BannerRect(Size, Position));
    }

    internal void RaiseClosed() => OnAdClosed?.Invoke();
}
