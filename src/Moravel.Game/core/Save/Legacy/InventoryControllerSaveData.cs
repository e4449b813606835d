namespace Moravel.Game.Core.Save.Legacy;

/// <summary>The inventory of older versions; read from old documents, never written.</summary>
public class InventoryControllerSaveData
{
    public long nextUniqueItemId;
    public int additionalInventoryCapacity;
    public int rewardedInventoryCapacity;

    [OmitWhenEmpty]
    public List<ItemSaveData>? items;
}

/// <summary>One item of the old inventory (the stored member names are spelled so).</summary>
public class ItemSaveData
{
    public int id;
    public long uniqueId;
    public bool equiped;
    public bool equipedOffhanded;
    public bool crafted;
    public int amount;
    public int rarity;
    public bool fav;

    [OmitWhenEmpty]
    public List<ItemPerkSaveData>? perks;

    public int color0;
    public int color1;
    public int color2;
    public int decalId;
}

/// <summary>One perk of an old item.</summary>
public class ItemPerkSaveData
{
    public int id;
    public int type;
    public float delta;
}
