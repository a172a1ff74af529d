using Velkoran.Engine;

/// <summary>One entry of the level's item list; an item id is the entry's position.</summary>
public class Database
{
    public string name = "";
    public string m_description = "";
    public int id;
    public object? m_itemIcon;
}

/// <summary>The level's item list, on the level controller's object.</summary>
public class ItemsDatabase : Component
{
    public List<Database> Items = new();

    public int GetItemInDatabaseByID(int id)
    {
        for (var i = 0; i < Items.Count; i++)
            if (Items[i].id == id) return i;
        return -1;
    }
}

/// <summary>A world pickup: the item id and how many it gives.</summary>
public class Item : Component
{
    public int itemID;
    public int itemCount = 1;
    public string itemName = "";
}

/// <summary>The player's items of this level. The slots and dragging come with the inventory work.</summary>
public class Inventory : Component
{
    public GameControll? m_gameControll;
    public ItemsDatabase? m_itemsDatabase;

    protected override void Awake()
    {
        m_gameControll = GetComponent<GameControll>();
        m_itemsDatabase = GetComponent<ItemsDatabase>();
    }

    /// <summary>The eye pill (id 0) goes to the level's pill count, one whatever the count.</summary>
    public void AddItem(int id, int cnt)
    {
        _ = cnt;
        if (id == 0) m_gameControll?.AddEyePills(1);
    }
}
