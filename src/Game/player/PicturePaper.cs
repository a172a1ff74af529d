using Velkoran.Engine;
using Velkoran.Engine.Ui;

/// <summary>A collectible picture: shown when taken, read at the examine point, and the effect it puts in force.</summary>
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

    public effectType m_pictureEffectType = effectType.Null;
    public Animation? m_paperAnimation;
    /// <summary>Render layer of the picture while it is examined, drawn on top by the player's camera.</summary>
    public int pictureLayer = Layers.Examine;
    public string m_showAnimationName = "Show";
    public string m_readAnimationName = "Read";
    public AudioClip? m_pickupSound;
    public AudioClip[] m_readSound = Array.Empty<AudioClip>();
    public Sprite? m_pictureIconUI;

    protected override void Awake() => m_paperAnimation = GetComponent<Animation>();

    /// <summary>Moves the picture's drawn parts (the children of its first child) to the examine layer and plays the show clip.</summary>
    public void ShowPaper()
    {
        if (Transform.ChildCount > 0)
            foreach (var part in Transform.GetChild(0).Children)
                part.GameObject.SetLayerRecursively(pictureLayer);
        m_paperAnimation?.Play(m_showAnimationName);
    }

    /// <summary>Plays the read clip and one of the read sounds; with no read sounds nothing is heard.</summary>
    public void ReadPaper()
    {
        m_paperAnimation?.Play(m_readAnimationName);
        if (m_readSound == null || m_readSound.Length == 0) return;
        var clip = m_readSound[World.Random.Range(0, m_readSound.Length)];
        if (clip != null) AudioSystem.PlayClipAtPoint(World, clip, Transform.Position);
    }
}
