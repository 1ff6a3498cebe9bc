/*
 * Samples four separately seeded noise tracks each frame and sets the position afresh from the one
 * captured at start, so offsets never add up and z stays fixed.
 */
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>Wobbles the camera in world x and y around where it started, a slow wide layer plus a quick small one.</summary>
public class CameraShake : Behaviour
{
    public float bigRadius = 3f;
    public float bigSpeed = 0.5f;
    public float smallRadius = 0.5f;
    public float smallSpeed = 2f;
    private Transform? myTransform;
    private Vector3 initPos;
    /// <summary>
    /// Must not be readonly: Noise is a struct whose Update advances its own seed, and on a copy
    /// that step would be lost.
    /// </summary>
    private Noise noiseBigX, noiseBigY, noiseSmallX, noiseSmallY;

    internal Vector3 InitPos => initPos;

    protected override void OnStart()
    {
        myTransform = Transform;
        initPos = myTransform.Position;
        noiseBigX = new Noise(bigSpeed);
        noiseBigY = new Noise(bigSpeed);
        noiseSmallX = new Noise(smallSpeed);
        noiseSmallY = new Noise(smallSpeed);
    }

    protected override void OnTick()
    {
        float bigX = noiseBigX.Update();
        float smallX = noiseSmallX.Update();
        float bigY = noiseBigY.Update();
        float smallY = noiseSmallY.Update();
        // With noise in about -1 to 1, the default radii allow roughly 3 + 0.5 = 3.5 units either
        // way per axis.
        myTransform!.Position = initPos + new Vector3(bigX * bigRadius + smallX * smallRadius, bigY * bigRadius + smallY * smallRadius, 0f);
    }
}
