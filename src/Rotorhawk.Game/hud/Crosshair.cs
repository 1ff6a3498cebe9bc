using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// The crosshairs of the player's guns: each reticle sits where its gun's shots would strike, the point where
/// the muzzle's line meets the world (or its end at <see cref="range"/>) projected onto the screen, and turns
/// <see cref="targetColor"/> while that point is on a live target. Reticle i follows the i-th gun found on the
/// player's drone (its gun first, then a rocket pod); reticles without a gun hide. A hit on a target flashes
/// <see cref="hitMarker"/> by the first reticle and plays <see cref="hitSound"/>.
/// </summary>
public sealed class Crosshair : Behaviour
{
    public List<Image> reticles = new();
    public float range = 300f;
    /// <summary>What shots can strike: every layer but Ignore Raycast and the player's drone.</summary>
    public int layerMask = -261;
    public Color idleColor = new(1f, 1f, 1f, 0.85f);
    public Color targetColor = new(1f, 0.25f, 0.2f, 1f);
    public Image? hitMarker;
    public float hitMarkerTime = 0.2f;
    public AudioSource? hitSound;
    public string playerTag = "Player";

    // Room for the drone's gun and rocket pod and more, so finding them again in play does not grow the list.
    private readonly List<PooledGun> _guns = new(8);
    private SceneObject? _player;
    private float _nextLook;
    private int _hitsSeen;
    private bool _warm;

    protected override void OnStart()
    {
        _hitsSeen = HitFeedback.Hits;
        // Made now, so the first hit does not build the sound in play.
        if (hitSound != null) AudioSystem.Current?.GetClip(hitSound.Clip);
    }

    protected override void OnLateTick()
    {
        // The first frame is laid out with every piece shown, so showing one later makes no garbage.
        if (!_warm) { _warm = true; return; }
        if (_player == null || _player.IsDestroyed || !_player.ActiveInHierarchy) FindPlayer();
        var camera = Camera.Main;
        for (int i = 0; i < reticles.Count; i++)
        {
            var reticle = reticles[i];
            if (reticle == null) continue;
            bool shown = camera != null && i < _guns.Count && Place(camera, _guns[i], reticle);
            if (reticle.SceneObject.ActiveSelf != shown) reticle.SceneObject.SetActive(shown);
        }
        ShowHits();
    }

    private bool Place(Camera camera, PooledGun gun, Image reticle)
    {
        var muzzle = gun.shotSpawn;
        if (gun.IsDestroyed || !gun.SceneObject.ActiveInHierarchy || muzzle == null || muzzle.IsDestroyed) return false;
        var from = muzzle.Position;
        var dir = muzzle.Forward;
        bool onTarget = false;
        Vector3 end;
        if (Physics.Raycast(from, dir, out var hit, range, layerMask))
        {
            end = hit.Point;
            onTarget = TargetState.IsLive(TargetState.Tagged(hit.Collider.SceneObject, HitFeedback.TargetTag));
        }
        else end = from + dir * range;
        if (!HudScreen.Project(camera, end, out var at)) return false;
        var rect = reticle.SceneObject.GetComponent<RectTransform>();
        if (rect != null) rect.Offset = at;
        reticle.Color = onTarget ? targetColor : idleColor;
        return true;
    }

    private void ShowHits()
    {
        if (HitFeedback.Hits != _hitsSeen)
        {
            _hitsSeen = HitFeedback.Hits;
            hitSound?.Play();
        }
        if (hitMarker == null) return;
        bool show = HitFeedback.LastHitTime >= 0f && Time.Time - HitFeedback.LastHitTime < hitMarkerTime
            && reticles.Count > 0 && reticles[0] != null && reticles[0].SceneObject.ActiveSelf;
        if (show)
        {
            var rect = hitMarker.SceneObject.GetComponent<RectTransform>();
            var at = reticles[0].SceneObject.GetComponent<RectTransform>();
            if (rect != null && at != null) rect.Offset = at.Offset;
        }
        if (hitMarker.SceneObject.ActiveSelf != show) hitMarker.SceneObject.SetActive(show);
    }

    private void FindPlayer()
    {
        if (Time.UnscaledTime < _nextLook) return;
        _nextLook = Time.UnscaledTime + 0.5f;
        _guns.Clear();
        _player = World.FindWithTag(playerTag);
        _player?.GetComponentsInChildren(_guns);
    }
}
