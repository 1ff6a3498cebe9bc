using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;

// Counter tokens: each makes one call on a counter when its start logic runs, so a token on a placed effect
// counts every time the effect is cloned or taken from the pool (twice at an instance's first acquisition,
// once from the pool and once from the engine).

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

public class Instance_UI_Score : Behaviour
{
    protected override void OnStart() => CounterToken.Live(this, Instance_UI_Canvas.instance)?.addScore();
}

public class Instance_UI_ScoreAudio : Behaviour
{
    public AudioSource? audioSource;

    protected override void OnStart()
    {
        var counter = CounterToken.Live(this, Instance_UI_Canvas.instance);
        if (counter == null) return;
        counter.addScore();
        SceneRef.Need(this, audioSource, nameof(audioSource)).Play();
    }
}

public class takeScore : Behaviour
{
    protected override void OnStart() => CounterToken.Live(this, Instance_UI_Canvas.instance)?.takeScore();
}

public class Instance_UI_Score_Down : Behaviour
{
    protected override void OnStart() => CounterToken.Live(this, Instance_UI_Canvas_Count_Up_Down.instance)?.findPage();
}

public class Instance_UI_Score_Up : Behaviour
{
    protected override void OnStart() => CounterToken.Live(this, Instance_UI_Canvas_Count_Up_Down.instance)?.findPage_Add();
}

public class Instance_UI_Score_Up1 : Behaviour
{
    protected override void OnStart() => CounterToken.Live(this, Instance_UI_Canvas_Count_Up_Down1.instance)?.findPage_Add();
}

public class D_ : Behaviour
{
    protected override void OnStart() => CounterToken.Live(this, DeadPlayerUi.instance)?.findPayer();
}
