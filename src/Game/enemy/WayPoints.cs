using Velkoran.Engine;

/// <summary>The patrol points of every monster of the scene: this object's children, in child order.</summary>
public class WayPoints : Component
{
    public float m_sphereDrawRadius = 0.5f;
    public Color m_color = new(1f, 0.2f, 0.2f, 1f);

    /// <summary>The children that still exist, in child order.</summary>
    public Transform[] Points()
    {
        var list = new List<Transform>(Transform.ChildCount);
        foreach (var c in Transform.Children)
            if (c.GameObject.IsAlive && !c.GameObject.IsPendingDestroy) list.Add(c);
        return list.ToArray();
    }
}
