/*
 * Reads keys each tick and writes straight to the scene's ObjectPoolManager, so a flipped flag
 * affects the next Acquire or Release of everything that shares that manager. OnStart has to fetch
 * the manager first, because OnTick and DrawPanel use it without a null check. The panel is drawn
 * last in the tick and so shows the flags as the keys just left them.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Pooling;

/// <summary>
/// Demo panel of the pool library: keys flip its flags, acquire a row of pooled "Asteroid 01" objects (Q) or make
/// a row of plain clones for comparison (E); the overlay only shows the flags.
/// </summary>
public class PoolExampleGUI : Behaviour
{
    private const string PoolName = "Asteroid 01";

    /// <summary>
    /// Template for E only; Q finds its objects by PoolName.
    /// </summary>
    public SceneObject? asteroid;

    private ObjectPoolManager? m_pool;
    private bool m_paused;
    private int m_posY;

    protected override void OnStart()
    {
        m_posY = 50;
        m_paused = false;
        // Throws when the scene has no manager.
        m_pool = ObjectPoolManager.Instance;
    }

    protected override void OnTick()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Time.Scale = m_paused ? 1f : 0f;
            m_paused = !m_paused;
        }
        if (Input.GetKeyDown(KeyCode.T)) m_pool!.EnforcePooling = !m_pool.EnforcePooling;
        if (Input.GetKeyDown(KeyCode.C)) m_pool!.UseDebug = !m_pool.UseDebug;
        if (Input.GetKeyDown(KeyCode.G)) m_pool!.AllowInstantiation = !m_pool.AllowInstantiation;
        if (Input.GetKeyDown(KeyCode.X)) m_pool!.Detatch = !m_pool.Detatch;
        // Seven objects, x = -6, -4 up to 6. Once the pool runs out, enforcing without
        // instantiation yields null and a shorter row; without enforcing, the manager clones the
        // pool's template.
        if (Input.GetKeyDown(KeyCode.Q))
            for (int x = -6; x <= 6; x += 2) m_pool!.Acquire(PoolName, new Vector3(x, 0f, 16f), Quaternion.Identity);
        if (Input.GetKeyDown(KeyCode.E))
            for (int x = -6; x <= 6; x += 2) Clone(asteroid!, new Vector3(x, 0f, 16f), Quaternion.Identity);
        DrawPanel();
    }

    private void DrawPanel()
    {
        var pool = m_pool!;
        // With m_posY at 50 the box spans y 60 to 230.
        int y = m_posY;
        Overlay.Box(new Rect(10, y + 10, 300, 170), "Object Pool Menu");
        Overlay.Label(new Rect(20, y + 30, 300, 90), "Press Escape to pause!");
        Overlay.Toggle(new Rect(20, y + 50, 300, 90), pool.UseDebug, " Use debug? C toggles.");
        Overlay.Toggle(new Rect(20, y + 70, 300, 90), pool.EnforcePooling, " Enforce pooling? T toggles.");
        Overlay.Toggle(new Rect(20, y + 90, 300, 90), pool.AllowInstantiation, " Allow instantiations? G toggles.");
        Overlay.Toggle(new Rect(20, y + 110, 300, 90), pool.Detatch, " Detatch Objects? X toggles.");
        Overlay.Label(new Rect(20, y + 130, 300, 90), "Press Q to acquire pooled objects!");
        Overlay.Label(new Rect(20, y + 150, 300, 90), "Press E to instantiate objects!");
    }
}
