/*
 * Steps through the objects array, keeping the current index between calls; enabling only writes
 * the name and activates nothing.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Cameras;

/// <summary>Activates one camera object of several in turn and shows its name.</summary>
public class CameraSwitch : Behaviour
{
    public SceneObject[]? objects;
    public Text? text;
    internal int m_CurrentActiveObject;

    protected override void OnEnable() => text!.Value = objects![m_CurrentActiveObject].Name;

    public void NextCamera()
    {
        var all = objects!;
        // Wraps at the end: with three objects, index 2 goes to 0. The array must not be empty.
        int next = m_CurrentActiveObject + 1 < all.Length ? m_CurrentActiveObject + 1 : 0;
        for (int i = 0; i < all.Length; i++) all[i].SetActive(i == next);
        m_CurrentActiveObject = next;
        text!.Value = all[next].Name;
    }
}
