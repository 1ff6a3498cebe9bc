/// <summary>World limits on x and z, shared by the bounded ship controller and the evasive flyer.</summary>
[Serializable]
public class Boundary
{
    public float xMin, xMax, zMin, zMax;
}
