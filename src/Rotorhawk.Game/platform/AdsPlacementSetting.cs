using System.Text.Json;
using System.Text.Json.Serialization;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Platform;

/// <summary>One placement the advertising service knows.</summary>
public sealed class AdsPlacementSetting
{
    public string id { get; set; } = "";
    public AdsPlacementKind kind { get; set; }
    /// <summary>How long a shown interstitial or rewarded ad stays up, in unscaled game seconds.</summary>
    public float showSeconds { get; set; } = 5f;
    /// <summary>False makes every load of this placement come back with no fill.</summary>
    public bool fill { get; set; } = true;
}
