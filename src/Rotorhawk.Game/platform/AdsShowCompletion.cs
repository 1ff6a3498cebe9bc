namespace Rotorhawk.Game.Platform;

/// <summary>How a shown ad ended: watched to its end, closed early, or not known.</summary>
public enum AdsShowCompletion { Skipped, Completed, Unknown }
