using Velkoran.Engine;

/// <summary>A place the spawner may fill with a picture or an eye pill.</summary>
public class ItemSpawnPlace : Component
{
    public bool m_paperSpawnPoint;
    public bool m_eyePillsSpawnPoint;
}

/// <summary>
/// Places the level's pictures and pills when the level starts. The draws come with the spawner work; without
/// places or templates there is nothing to place.
/// </summary>
public class ItemsSpawner : Component
{
    public int m_maxPillsCount;
    public List<GameObject> m_picturesPrefabs = new();
    public GameObject? m_eyePillsPrefab;
    public List<ItemSpawnPlace> m_picturesSpawnPoints = new();
    public List<ItemSpawnPlace> m_eyePillsSpawnPoints = new();

    public void SpawnPictures(int maxPictCount) => _ = maxPictCount;

    public void SpawnPills() { }
}
