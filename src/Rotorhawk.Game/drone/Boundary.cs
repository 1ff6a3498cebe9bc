/// <summary>World limits on x and z.</summary>
[Serializable]
public class Boundary
{
    public float xMin, xMax, zMin, zMax;
}
