using Velkoran.Engine;

/// <summary>Hides its object's mesh when the scene starts: markers only the level designer should see.</summary>
public class DisableOnGame : Component
{
    public MeshRenderer? m_render;

    protected override void Awake()
    {
        m_render = GetComponent<MeshRenderer>();
        if (m_render != null) m_render.Enabled = false;
    }
}
