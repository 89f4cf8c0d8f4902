using OpenCity.Engine;

namespace OpenCity.Game.Persistence;

/// <summary>A mission's record: whether it has been passed. Kept as the mission's name + ".dat".</summary>
[Serializable]
internal class serialized_data
{
    public bool mission_clear_data;

    /// <summary>The record's class name in the file.</summary>
    public const string ClassName = "serialized_data";

    private static readonly RecordMember[] Layout = { new("mission_clear_data", RecordMemberType.Boolean, 0) };

    // One scratch row per thread (each game runs on its own main thread; tests run games side by side).
    private static readonly ThreadLocal<RecordMember[]> ScratchRow = new(() => new RecordMember[1]);
    private static RecordMember[] Scratch => ScratchRow.Value!;

    /// <summary>Writes the record (atomically, at the end of the frame), replacing any older one. False (logged) when the name is refused.</summary>
    public static bool Save(DataFolder folder, string name, serialized_data data)
    {
        if (folder == null) return false;
        if (data == null)
        {
            folder.Log.Warn("Mission record " + name + " not written: no values");
            return false;
        }
        var members = Scratch;
        members[0] = Layout[0] with { Value = data.mission_clear_data ? 1 : 0 };
        return RecordFile.Write(folder, name, ClassName, members);
    }

    /// <summary>
    /// The record, or null when there is none. A damaged file is logged, kept aside as name.dat.bad and
    /// also gives null, so the caller writes a fresh one as on a first run; a file that cannot be read now
    /// gives null too and is left alone (the fresh one then lives in memory for this run).
    /// </summary>
    public static serialized_data? Load(DataFolder folder, string name)
    {
        if (folder == null) return null;
        Span<int> v = stackalloc int[1];
        if (RecordFile.Read(folder, name, ClassName, v, Layout) != RecordReadResult.Ok) return null;
        return new serialized_data { mission_clear_data = v[0] != 0 };
    }
}
