/*
 * Tells a load listener why its request failed; AdsService queues it as an int.
 */
namespace Rotorhawk.Game.Platform;

public enum AdsLoadError { NotInitialized, InvalidArgument, NoFill, Internal }
