/*
 * Checks what the saved-state wrappers keep on disk, using a real temporary folder and a Host per
 * test. Save_Playerpref is static and forwards to whichever Preferences was last bound, so the
 * constructor and Dispose both unbind it and each test binds what it needs. The weapon and mission
 * records skip that binding and go straight to the host's DataFolder by name. Tests that look at
 * raw files call Flush first, and tests that imitate a later run build a second Preferences or
 * DataFolder over the same data.
 */
using OpenCity.Engine;
using OpenCity.Game.Persistence;

namespace OpenCity.Game.Tests.Saved;

public sealed class SavedStateTests : IDisposable
{
    private readonly Host _host;
    private readonly string _dir;

    public SavedStateTests()
    {
        // A fresh GUID per test keeps one test's files from being read by another.
        _dir = Path.Combine(Path.GetTempPath(), "opencity-saved-" + Guid.NewGuid().ToString("N"));
        _host = new Host(new HostOptions { DataDir = _dir, LogToConsole = false });
        _host.Log.Capture = true;
        Save_Playerpref.Bind(null);
    }

    public void Dispose()
    {
        // Unbinding comes before the assertion, so a failing test still leaves the static wrapper
        // unbound for the next one.
        Save_Playerpref.Bind(null);
        Assert.Equal(0, _host.Stats.Exceptions);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Fresh_install_reads_zero_and_empty_for_every_key()
    {
        Save_Playerpref.Bind(_host.Prefs);
        foreach (var key in new[] { Enum_save_var.score, "health", "stamina", "health_inc_price", "stamina_inc_price" })
            Assert.Equal(0, Save_Playerpref.Get_Save_int(key));
        foreach (var key in new[] { "Clothes_save", "Combo2", "Combo3", "dress_red" })
            Assert.Equal("", Save_Playerpref.Get_Save_string(key));
    }

    [Fact]
    public void Money_is_kept_under_the_one_fixed_key_across_runs()
    {
        Assert.Equal("score", Enum_save_var.score);
        Save_Playerpref.Bind(_host.Prefs);
        Save_Playerpref.Save_int(Enum_save_var.score, 1200);
        Save_Playerpref.Save_string("Combo2", "Combo2");

        // A second Preferences over the same DataFolder plays the next run: the values must arrive
        // through the folder, not from the first object's memory.
        Save_Playerpref.Bind(new Preferences(_host.Data, _host.Log));
        Assert.Equal(1200, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.Equal("Combo2", Save_Playerpref.Get_Save_string("Combo2"));

        Save_Playerpref.delete_playerpref("Combo2");
        Assert.Equal("", Save_Playerpref.Get_Save_string("Combo2"));
        Assert.Equal(1200, Save_Playerpref.Get_Save_int(Enum_save_var.score));
    }

    [Fact]
    public void Unbound_wrapper_reads_defaults_and_drops_writes()
    {
        Save_Playerpref.Save_int(Enum_save_var.score, 50);
        Save_Playerpref.Save_string("Clothes_save", "dress_red");
        Save_Playerpref.delete_playerpref("x");
        Assert.Equal(0, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.Equal("", Save_Playerpref.Get_Save_string("Clothes_save"));

        // Binding after the dropped writes shows they were not queued: the score is still 0, not
        // 50.
        Save_Playerpref.Bind(_host.Prefs);
        Assert.Equal(0, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Save_Playerpref.Save_string(null!, null!);
        Assert.Equal("", Save_Playerpref.Get_Save_string(null!));
    }

    [Fact]
    public void Weapon_record_round_trips_and_is_251_bytes()
    {
        Assert.Null(serialized_objects.Load(_host.Data, "Pistol"));
        var gun = new serialized_objects
        {
            gun_prize_data = 800, total_bullets_data = 64, clip_size_data = 12,
            damage_data = 25, gun_range_data = 80, equipped_or_not = true,
        };
        Assert.True(serialized_objects.Save(_host.Data, "Pistol", gun));
        // The length is read from the file itself, so the save has to reach the disk first.
        _host.Data.Flush();
        Assert.Equal(251, new FileInfo(Path.Combine(_host.Data.Path, "Pistol.dat")).Length);

        // No Flush follows this save, yet Load through the same DataFolder must already give 52
        // and not 64.
        gun.total_bullets_data = 52;
        Assert.True(serialized_objects.Save(_host.Data, "Pistol", gun));
        var back = serialized_objects.Load(_host.Data, "Pistol");
        Assert.NotNull(back);
        Assert.Equal((800, 52, 12, 25, 80, true),
            (back!.gun_prize_data, back.total_bullets_data, back.clip_size_data, back.damage_data, back.gun_range_data, back.equipped_or_not));
        // The first Load, of a record that did not exist, must also have logged nothing: a missing
        // record is no fault.
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void A_weapon_record_whose_owned_byte_is_neither_0_nor_1_is_damaged_not_owned()
    {
        Assert.True(serialized_objects.Save(_host.Data, "Rifle", new serialized_objects { gun_prize_data = 3000, equipped_or_not = false }));
        _host.Data.Flush();
        string path = Path.Combine(_host.Data.Path, "Rifle.dat");
        byte[] bytes = File.ReadAllBytes(path);
        // Offset 249 is the second to last of the 251 bytes and holds the owned flag; 0x10 is the
        // 16 named in the log line.
        bytes[249] = 0x10;
        File.WriteAllBytes(path, bytes);

        // A new DataFolder makes the load depend on the altered file, whatever the first one still
        // holds.
        Assert.Null(serialized_objects.Load(new DataFolder(_host.Data.Path, _host.Log), "Rifle"));
        string line = Assert.Single(_host.Log.Lines);
        Assert.Contains("equipped_or_not holds the byte 16", line);
        Assert.Contains("kept aside as Rifle.dat.bad", line);
        Assert.Equal(bytes, File.ReadAllBytes(path + ".bad"));
    }

    [Fact]
    public void Mission_record_round_trips_and_a_weapon_file_under_its_name_is_unreadable()
    {
        Assert.True(serialized_data.Save(_host.Data, "mission_1", new serialized_data { mission_clear_data = true }));
        _host.Data.Flush();
        byte[] bytes = File.ReadAllBytes(Path.Combine(_host.Data.Path, "mission_1.dat"));
        Assert.Equal(145, bytes.Length);
        // The flag again sits second to last, at offset 143 of 145, with 1 for true.
        Assert.Equal(0x01, bytes[143]);
        Assert.True(serialized_data.Load(_host.Data, "mission_1")!.mission_clear_data);

        // A weapon that shares the mission's name: the mission reads it as missing and keeps it aside.
        Assert.True(serialized_objects.Save(_host.Data, "mission_1", new serialized_objects()));
        _host.Data.Flush();
        Assert.Null(serialized_data.Load(_host.Data, "mission_1"));
        Assert.Single(_host.Log.Lines);
        Assert.True(File.Exists(Path.Combine(_host.Data.Path, "mission_1.dat.bad")));
    }

    [Fact]
    public void Unsafe_record_names_and_null_values_write_nothing()
    {
        Assert.False(serialized_objects.Save(_host.Data, "../Pistol", new serialized_objects()));
        Assert.False(serialized_data.Save(_host.Data, "a/b", new serialized_data()));
        Assert.False(serialized_data.Save(_host.Data, "m", null!));
        Assert.Null(serialized_objects.Load(_host.Data, ".."));
        // Three refused saves and one refused load make the four lines.
        Assert.Equal(4, _host.Log.Lines.Count);
        Assert.Empty(Directory.GetFiles(_host.Data.Path, "*.dat"));
    }
}
