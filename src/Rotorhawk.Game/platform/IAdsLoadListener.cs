/*
 * Load callbacks carry the placement id, so one listener can serve several.
 */
namespace Rotorhawk.Game.Platform;

public interface IAdsLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdLoadFailed(string placementId, AdsLoadError error, string message);
}
