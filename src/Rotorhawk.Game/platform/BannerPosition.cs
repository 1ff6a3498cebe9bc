namespace Rotorhawk.Game.Platform;

/// <summary>Where the banner sits on the screen.</summary>
public enum BannerPosition { TopLeft, TopCenter, TopRight, BottomLeft, BottomCenter, BottomRight, Center }
