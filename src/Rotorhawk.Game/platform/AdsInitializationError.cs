namespace Rotorhawk.Game.Platform;

// What the advertising service answers with. Callbacks always arrive on the main thread, at the start of a frame.

public enum AdsInitializationError { InvalidArgument, Internal }
