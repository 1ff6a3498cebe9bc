// What the advertising service answers with. Callbacks always arrive on the main thread, at the start of a frame.

public enum AdsInitializationError { InvalidArgument, Internal }

public enum AdsLoadError { NotInitialized, InvalidArgument, NoFill, Internal }

public enum AdsShowError { NotInitialized, InvalidArgument, NotReady, AlreadyShowing, Internal }

/// <summary>How a shown ad ended: watched to its end, closed early, or not known.</summary>
public enum AdsShowCompletion { Skipped, Completed, Unknown }

/// <summary>Where the banner sits on the screen.</summary>
public enum BannerPosition { TopLeft, TopCenter, TopRight, BottomLeft, BottomCenter, BottomRight, Center }

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdsInitializationError error, string message);
}

public interface IAdsLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdLoadFailed(string placementId, AdsLoadError error, string message);
}

public interface IAdsShowListener
{
    void OnAdShowFailed(string placementId, AdsShowError error, string message);
    void OnAdShowStart(string placementId);
    void OnAdShowClick(string placementId);
    void OnAdShowComplete(string placementId, AdsShowCompletion completion);
}
