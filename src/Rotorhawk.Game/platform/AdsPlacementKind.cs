/*
 * Separates banners from full-screen ads; Load and Show refuse Banner placements.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Platform;

public enum AdsPlacementKind { Banner, Interstitial, Rewarded }
