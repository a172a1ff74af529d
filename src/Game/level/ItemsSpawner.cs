using Velkoran.Engine;
using VelkoranMP;

/// <summary>A place the spawner may fill with a picture or an eye pill; with both flags it is a picture place only.</summary>
public class ItemSpawnPlace : Component
{
    public bool m_paperSpawnPoint;
    public bool m_eyePillsSpawnPoint;
}

/// <summary>
/// Places the level's pictures and eye pills when the level starts. Inside a room the draws are seeded from the
/// room's name, so every client of a match (and every solo game, whose room always has the same name) lays out
/// the same pictures at the same places; the match numbers the pickups from that layout.
/// </summary>
public class ItemsSpawner : Component
{
    public const int PictureSeedMask = 0x5F3A;
    public const int PillSeedMask = 0x2C11;

    public int m_maxPillsCount;
    public List<GameObject> m_picturesPrefabs = new();
    public GameObject? m_eyePillsPrefab;
    public List<ItemSpawnPlace> m_picturesSpawnPoints = new();
    public List<ItemSpawnPlace> m_eyePillsSpawnPoints = new();
    public int r_point;
    public int r_pictPref;

    private SeededRandom? _random;

    /// <summary>The generator of the draws; outside a room it continues unseeded from one level start to the next.</summary>
    private SeededRandom Random => _random ??= new SeededRandom(World.Random.Range(int.MinValue, int.MaxValue));

    protected override void Awake()
    {
        // The scene search walks objects in creation order, which is the same on every client building the scene.
        foreach (var place in World.FindObjectsOfType<ItemSpawnPlace>())
        {
            if (place.m_paperSpawnPoint) m_picturesSpawnPoints.Add(place);
            else if (place.m_eyePillsSpawnPoint) m_eyePillsSpawnPoints.Add(place);
        }
    }

    /// <summary>The room's name while the client is in a room, else null.</summary>
    private string? RoomName()
    {
        var client = World.GetService<RoomSession>()?.Client;
        return client is { InRoom: true } ? client.CurrentRoom?.Name : null;
    }

    private void SeedFromRoom(int mask)
    {
        var room = RoomName();
        if (room != null) Random.Seed(StableHash.Of(room) ^ mask);
    }

    public void SpawnPictures(int maxPictCount)
    {
        SeedFromRoom(PictureSeedMask);
        // A level that lays its pictures out by hand gives the spawner nothing to draw from.
        if (maxPictCount > 0 && m_picturesSpawnPoints.Count == 0 && m_picturesPrefabs.Count == 0)
        {
            Log.Info("The spawner has no picture places or templates; it places no pictures.");
            return;
        }
        for (var i = 0; i < maxPictCount; i++)
        {
            if (m_picturesSpawnPoints.Count == 0 || m_picturesPrefabs.Count == 0)
            {
                Log.Warning($"{maxPictCount} pictures asked for, only {i} placed: the level has no more " +
                          (m_picturesSpawnPoints.Count == 0 ? "picture places." : "picture templates."));
                return;
            }
            r_point = Random.Below(m_picturesSpawnPoints.Count);
            r_pictPref = Random.Below(m_picturesPrefabs.Count);
            var place = m_picturesSpawnPoints[r_point];
            var template = m_picturesPrefabs[r_pictPref];
            if (template != null && template.IsAlive && place != null && place.IsAlive)
                World.Instantiate(template, place.Transform.Position, place.Transform.Rotation, place.Transform);
            else
                Log.Warning("A picture draw found a missing template or place; that pass placed nothing.");
            m_picturesPrefabs.RemoveAt(r_pictPref);
            m_picturesSpawnPoints.RemoveAt(r_point);
        }
    }

    public void SpawnPills()
    {
        SeedFromRoom(PillSeedMask);
        if (m_maxPillsCount > 0 && m_eyePillsPrefab is not { IsAlive: true })
        {
            Log.Warning("Eye pills asked for, but the spawner has no pill template.");
            return;
        }
        for (var i = 0; i < m_maxPillsCount; i++)
        {
            if (m_eyePillsSpawnPoints.Count == 0) continue;
            r_point = Random.Below(m_eyePillsSpawnPoints.Count);
            var place = m_eyePillsSpawnPoints[r_point];
            if (place != null && place.IsAlive)
                World.Instantiate(m_eyePillsPrefab!, place.Transform.Position, place.Transform.Rotation, place.Transform);
            m_eyePillsSpawnPoints.RemoveAt(r_point);
        }
    }

    /// <summary>
    /// The check a level builder runs: every picture the level needs must find its own place and its own template.
    /// Logs an error and returns false when the level data falls short.
    /// </summary>
    public static bool CheckLevelData(Log log, string level, int needPictures, int picturePlaces, int pictureTemplates)
    {
        if (needPictures <= picturePlaces && needPictures <= pictureTemplates) return true;
        log.Error($"Level '{level}' needs {needPictures} pictures but has {picturePlaces} picture places and " +
                  $"{pictureTemplates} picture templates; it cannot be won.");
        return false;
    }
}
