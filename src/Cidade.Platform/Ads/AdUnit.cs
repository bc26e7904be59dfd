namespace Cidade.Platform.Ads;

/// <summary>
/// What every ad object shares: its unit id, its loads and the events they raise. Every event
/// is raised from the service's per-frame step on the main thread, never inside the call that
/// caused it, so a handler may load, show or destroy ads freely.
/// </summary>
public abstract class AdUnit
{
    private bool loaded;

    private protected AdUnit(AdService service, string unitId)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
        UnitId = unitId ?? "";
    }

    public AdService Service { get; }
    public string UnitId { get; }

    /// <summary>Set by <see cref="Destroy"/>; a destroyed ad neither loads nor shows nor reports.</summary>
    public bool IsDestroyed { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    /// <summary>An ad is ready: a load was filled and it has not been shown since.</summary>
    public bool IsLoaded() => loaded && !IsDestroyed;

    /// <summary>A load of this ad has been started and has not reported yet.</summary>
    public bool IsLoading => !IsDestroyed && Service.HasPendingLoad(this);

    /// <summary>
    /// Starts a load. Each call starts one more (an ad already loaded stays loaded meanwhile); it
    /// reports <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/> after the service's delay.
    /// </summary>
    public void Load(AdRequest? request)
    {
        if (IsDestroyed) return;
        Service.BeginLoad(this);
    }

    /// <summary>Stops every pending load and takes the ad off the screen for good.</summary>
    public virtual void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        loaded = false;
        Service.Forget(this);
    }

    internal void CompleteLoad(AdError? error)
    {
        if (IsDestroyed) return;
        if (error is null)
        {
            loaded = true;
            Loaded();
            OnAdLoaded?.Invoke();
        }
        else
        {
            OnAdFailedToLoad?.Invoke(error);
        }
    }

    /// <summary>Takes the loaded ad for showing; false when none is ready.</summary>
    internal bool TakeLoaded()
    {
        if (!IsLoaded()) return false;
        loaded = false;
        return true;
    }

    private protected virtual void Loaded() { }

    internal void RaiseOpening() { if (!IsDestroyed) OnAdOpening?.Invoke(); }
    internal void RaiseClosed() { if (!IsDestroyed) OnAdClosed?.Invoke(); }
}
