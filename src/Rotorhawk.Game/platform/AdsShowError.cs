/*
 * Reasons a show can fail, passed to IAdsShowListener.OnAdShowFailed with a message.
 */
namespace Rotorhawk.Game.Platform;

public enum AdsShowError { NotInitialized, InvalidArgument, NotReady, AlreadyShowing, Internal }
