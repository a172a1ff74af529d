using Velkoran.Engine;

/// <summary>A collectible picture and the effect it puts in force when read.</summary>
public class PicturePaper : Component
{
    public enum effectType
    {
        Null = 0,
        EnemyCall = 1,
        EnemyAlwaysSeePlayer = 2,
        UnlimitedStamina = 3,
        AddEyePills = 4,
        Random = 5,
        RandomBad = 6,
    }

    public effectType m_effectType = effectType.Null;
}

/// <summary>A security camera of the level's camera view.</summary>
public class Videcam : Component
{
    public GameObject? m_camera;
    public string m_cameraRoonName = "";
}

/// <summary>The crosshair interaction; the aiming and dispatch come with the interaction work.</summary>
public class InteractBase : Component
{
    public Transform? worldObject;

    public void PressInteract() { }
}
