using System.Globalization;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

/// <summary>One entry of the level's item list; an item id is the entry's position.</summary>
public class Database
{
    public string name = "";
    public string m_description = "";
    public int id;
    public Sprite? m_itemIcon;
}

/// <summary>The level's item list, on the level controller's object.</summary>
public class ItemsDatabase : Component
{
    public List<Database> Items = new();

    /// <summary>Position of the first entry with this id, -1 when none.</summary>
    public int GetItemInDatabaseByID(int id)
    {
        for (var i = 0; i < Items.Count; i++)
            if (Items[i] != null && Items[i].id == id) return i;
        return -1;
    }
}

/// <summary>A world pickup: the item id and how many it gives.</summary>
public class Item : Component
{
    /// <summary>0 for an eye pill.</summary>
    public int itemID;
    public int itemCount = 1;
    public string itemName = "";
    public AudioClip? pickupSound;
}

/// <summary>One slot view of the HUD row: an item id with its count, its icon and count text.</summary>
public class Slot : Component
{
    public Inventory? m_inventory;
    public Image? m_icon;
    public Text? m_countText;
    public int m_itemID = -1;
    public int m_itemCount;

    protected override void Awake() => m_inventory = World.FindObjectOfType<Inventory>();
}

/// <summary>
/// The player's keys and items of this level, one slot view per kind of item in the order they were first taken;
/// the eye pill goes to the level's pill count instead.
/// </summary>
public class Inventory : Component
{
    public GameControll? m_gameControll;
    public ItemsDatabase? m_itemsDatabase;
    /// <summary>Parent of the slot views: the HUD row.</summary>
    public Transform? m_slotsContent;
    /// <summary>Template of one slot view.</summary>
    public GameObject? m_slotPrefab;
    public List<Slot> m_slots = new();
    public Sprite? m_emptySprite;

    protected override void Awake()
    {
        m_gameControll = GetComponent<GameControll>();
        m_itemsDatabase = GetComponent<ItemsDatabase>();
    }

    /// <summary>
    /// Adds <paramref name="cnt"/> of an item: to its slot, or to a new slot at the end of the row. An eye pill adds
    /// one pill whatever the count. Ids outside the item list and counts below 1 are ignored: they can come from
    /// other players.
    /// </summary>
    public void AddItem(int id, int cnt)
    {
        var count = m_itemsDatabase?.Items.Count ?? 0;
        if (id < 0 || id >= count || cnt <= 0)
        {
            Log.Warning($"Inventory: ignored {cnt} of item {id}; the item list has {count} entries.");
            return;
        }
        if (id == 0)
        {
            m_gameControll?.AddEyePills(1);
            return;
        }
        var index = GetSlotWithSameItem(id);
        if (index >= 0)
        {
            var slot = m_slots[index];
            slot.m_itemCount = (int)Math.Min((long)slot.m_itemCount + cnt, int.MaxValue);
            PrepareSlot(slot);
            return;
        }
        var made = MakeSlot();
        if (made == null) return;
        made.m_itemID = id;
        made.m_itemCount = cnt;
        m_slots.Add(made);
        PrepareSlot(made);
    }

    /// <summary>Takes <paramref name="removeCount"/> of an item out with the "Used a " hint; the slot goes at 0.</summary>
    public void RemoveItem(int itemID, int removeCount)
    {
        var index = GetSlotWithSameItem(itemID);
        if (index < 0) return;
        var slot = m_slots[index];
        slot.m_itemCount -= removeCount;
        m_gameControll?.ShowTip(itemID, 4);
        if (slot.m_itemCount > 0)
        {
            PrepareSlot(slot);
            return;
        }
        Destroy(slot.GameObject);
        m_slots.RemoveAt(index);
    }

    /// <summary>Position in <see cref="m_slots"/> of the first slot holding the item, -1 when none.</summary>
    public int GetSlotWithSameItem(int id)
    {
        for (var i = 0; i < m_slots.Count; i++)
            if (m_slots[i] != null && m_slots[i].m_itemID == id) return i;
        return -1;
    }

    /// <summary>Shows a slot's icon and count; an id missing from the item list leaves the view as it is.</summary>
    public void PrepareSlot(Slot slot)
    {
        if (slot == null) return;
        if (slot.m_itemID == -1)
        {
            slot.m_itemCount = 0;
            if (slot.m_countText != null) slot.m_countText.Value = "";
            if (slot.m_icon != null) slot.m_icon.Sprite = m_emptySprite;
            return;
        }
        var entry = m_itemsDatabase?.GetItemInDatabaseByID(slot.m_itemID) ?? -1;
        if (entry < 0) return;
        if (slot.m_icon != null) slot.m_icon.Sprite = m_itemsDatabase!.Items[entry].m_itemIcon;
        if (slot.m_countText != null) slot.m_countText.Value = slot.m_itemCount.ToString(CultureInfo.InvariantCulture);
    }

    private Slot? MakeSlot()
    {
        if (m_slotPrefab == null || !m_slotPrefab.IsAlive || m_slotsContent == null)
        {
            Log.Error("Inventory: no slot template or slot row; the item has no slot.");
            return null;
        }
        var go = Instantiate(m_slotPrefab, m_slotsContent);
        go.Name = m_slotPrefab.Name;
        go.SetActive(true);
        var slot = go.GetComponent<Slot>();
        if (slot == null)
        {
            Log.Error("Inventory: the slot template carries no Slot.");
            Destroy(go);
        }
        return slot;
    }
}
