/*
 * Callbacks for showing an ad, keyed by placement id; OnAdShowComplete can also carry Skipped or
 * Unknown, so check for Completed.
 */
namespace Rotorhawk.Game.Platform;

public interface IAdsShowListener
{
    void OnAdShowFailed(string placementId, AdsShowError error, string message);
    void OnAdShowStart(string placementId);
    void OnAdShowClick(string placementId);
    void OnAdShowComplete(string placementId, AdsShowCompletion completion);
}
