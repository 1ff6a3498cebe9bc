/*
 * Callbacks for ads start-up: success carries nothing, failure an error and message.
 */
namespace Rotorhawk.Game.Platform;

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdsInitializationError error, string message);
}
