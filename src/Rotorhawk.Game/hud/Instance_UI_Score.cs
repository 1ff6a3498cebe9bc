using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Game.Hud;

// Counter tokens: each makes one call on a counter when its start logic runs, so a token on a placed effect
// counts every time the effect is cloned or taken from the pool (twice at an instance's first acquisition,
// once from the pool and once from the engine).

public class Instance_UI_Score : Behaviour
{
    protected override void OnStart() => CounterToken.Live(this, Instance_UI_Canvas.instance)?.addScore();
}

/// <summary>Shared guard: a token with no live counter in the scene logs it and does nothing.</summary>
internal static class CounterToken
{
    public static T? Live<T>(Component token, T? counter) where T : Component
    {
        if (counter != null && !counter.IsDestroyed) return counter;
        Log.Error($"{token}: no {typeof(T).Name} in the scene to count on");
        return null;
    }
}
