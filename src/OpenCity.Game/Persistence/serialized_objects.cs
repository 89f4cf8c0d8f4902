using OpenCity.Engine;

namespace OpenCity.Game.Persistence;

/// <summary>
/// A weapon's record: price, reserve, magazine size, damage, range and whether it is owned. Kept in the
/// data folder as the weapon object's name + ".dat".
/// </summary>
[Serializable]
internal class serialized_objects
{
    public int gun_prize_data;
    public int total_bullets_data;
    public int clip_size_data;
    public int damage_data;
    public int gun_range_data;
    public bool equipped_or_not;

    /// <summary>The record's class name in the file.</summary>
    public const string ClassName = "serialized_objects";

    // The member names and kinds in field order (values unused).
    private static readonly RecordMember[] Layout =
    {
        new("gun_prize_data", RecordMemberType.Int32, 0),
        new("total_bullets_data", RecordMemberType.Int32, 0),
        new("clip_size_data", RecordMemberType.Int32, 0),
        new("damage_data", RecordMemberType.Int32, 0),
        new("gun_range_data", RecordMemberType.Int32, 0),
        new("equipped_or_not", RecordMemberType.Boolean, 0),
    };

    // One scratch row per thread (each game runs on its own main thread; tests run games side by side).
    private static readonly ThreadLocal<RecordMember[]> ScratchRow = new(() => new RecordMember[6]);
    private static RecordMember[] Scratch => ScratchRow.Value!;

    /// <summary>Writes the record (atomically, at the end of the frame), replacing any older one. False (logged) when the name is refused.</summary>
    public static bool Save(DataFolder folder, string name, serialized_objects data)
    {
        if (folder == null) return false;
        if (data == null)
        {
            folder.Log.Warn("Weapon record " + name + " not written: no values");
            return false;
        }
        return Save(folder, name, data.gun_prize_data, data.total_bullets_data, data.clip_size_data, data.damage_data,
            data.gun_range_data, data.equipped_or_not);
    }

    /// <summary>Writes the record from its six values; allocates nothing, and an unchanged record touches no disk.</summary>
    public static bool Save(DataFolder folder, string name, int price, int reserve, int clip_size, int damage, int range, bool owned)
    {
        if (folder == null) return false;
        var m = Scratch;
        m[0] = Layout[0] with { Value = price };
        m[1] = Layout[1] with { Value = reserve };
        m[2] = Layout[2] with { Value = clip_size };
        m[3] = Layout[3] with { Value = damage };
        m[4] = Layout[4] with { Value = range };
        m[5] = Layout[5] with { Value = owned ? 1 : 0 };
        return RecordFile.Write(folder, name, ClassName, m);
    }

    /// <summary>
    /// The record, or null when there is none. A damaged file is logged, kept aside as name.dat.bad and
    /// also gives null, so the caller writes a fresh one as on a first run; a file that cannot be read now
    /// gives null too and is left alone (the fresh one then lives in memory for this run).
    /// </summary>
    public static serialized_objects? Load(DataFolder folder, string name)
    {
        if (folder == null) return null;
        Span<int> v = stackalloc int[6];
        if (RecordFile.Read(folder, name, ClassName, v, Layout) != RecordReadResult.Ok) return null;
        return new serialized_objects
        {
            gun_prize_data = v[0],
            total_bullets_data = v[1],
            clip_size_data = v[2],
            damage_data = v[3],
            gun_range_data = v[4],
            equipped_or_not = v[5] != 0,
        };
    }
}
