/*
 * Pins down the binary settings file: its exact bytes, its reading by the standard .NET decoder,
 * and what loading does when the file is missing or damaged. SettingFileCodec turns settings into
 * bytes and back, and SavingSettingSystem adds the file and the static
 * SettingManager.Setting.instance. Tests that depend on that instance set it themselves before
 * loading. Sample uses values that differ from the defaults in sound, music and vibration, so a
 * mix-up shows.
 */
using System.Formats.Nrbf;
using Parkside.Client.Settings;

namespace Parkside.Client.Tests;

[Collection(nameof(SettingFileTests))] // shares the static file holder
public class SettingFileTests
{
    private static SettingManager.Setting Sample() =>
        new() { sound = 0.25f, music = 0.75f, vibration = true, lockJoystick = false };

    [Fact]
    public void Encoded_file_starts_with_the_header_and_library_records()
    {
        var bytes = SettingFileCodec.Encode(Sample());
        byte[] header = [0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];
        Assert.Equal(header, bytes[..17]);
        // The header fills bytes 0 to 16, so the library record starts at 17, its id at 18, the
        // name's length at 22 and the name at 23.
        Assert.Equal(0x0C, bytes[17]); // library record
        Assert.Equal([2, 0, 0, 0], bytes[18..22]);
        var name = SettingFileCodec.LibraryName;
        Assert.Equal(name.Length, bytes[22]);
        Assert.Equal(name, System.Text.Encoding.UTF8.GetString(bytes, 23, name.Length));
        Assert.Equal("Parkside, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", name);

        // The library name is 63 characters long, so the class record starts at 23 + 63 = 86 and
        // its name at 92.
        var cls = 23 + name.Length;
        Assert.Equal(0x05, bytes[cls]);
        Assert.Equal([1, 0, 0, 0, 22], bytes[(cls + 1)..(cls + 6)]);
        Assert.Equal("SettingManager+Setting", System.Text.Encoding.UTF8.GetString(bytes, cls + 6, 22));

        // Binary types, primitive types and library id, then the values and the end record.
        byte[] tail =
        [
            0, 0, 0, 0, 0x0B, 0x0B, 0x01, 0x01, 2, 0, 0, 0,
            .. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(0.75f), 1, 0, 0x0B,
        ];
        // Compares the last 23 bytes, counted from the end so that the member names in between
        // need no offsets.
        Assert.Equal(tail, bytes[^tail.Length..]);
    }

    [Fact]
    public void The_standard_decoder_reads_the_members_and_their_types()
    {
        using var stream = new MemoryStream(SettingFileCodec.Encode(Sample()));
        // A decoder that shares no code with the codec catches a mistake that encoding and
        // decoding might both make.
        var record = NrbfDecoder.DecodeClassRecord(stream);

        Assert.Equal("SettingManager+Setting", record.TypeName.FullName);
        Assert.Equal(SettingFileCodec.LibraryName, record.TypeName.AssemblyName?.FullName);
        Assert.Equal(["sound", "music", "vibration", "lockJoystick"], record.MemberNames);
        Assert.Equal(0.25f, record.GetSingle("sound"));
        Assert.Equal(0.75f, record.GetSingle("music"));
        Assert.True(record.GetBoolean("vibration"));
        Assert.False(record.GetBoolean("lockJoystick"));
    }

    [Fact]
    public void Save_then_load_round_trips_through_the_file()
    {
        using var app = new TempAppData();
        SavingSettingSystem.SaveSettingData(app, Sample());
        Assert.True(File.Exists(app.PersistentDataPath + "/setting.bin"));

        var read = SavingSettingSystem.LoadSettingData(app);

        // Loading must leave its result in the static holder, so that other code sees the same
        // object.
        Assert.Same(SettingManager.Setting.instance, read);
        Assert.Equal((0.25f, 0.75f, true, false), (read.sound, read.music, read.vibration, read.lockJoystick));
    }

    [Fact]
    public void Missing_file_is_created_with_the_current_values()
    {
        using var app = new TempAppData();
        // A missing file is written from the current instance, so a fresh one is set here to get
        // the default of 0.5.
        SettingManager.Setting.instance = new SettingManager.Setting();

        var read = SavingSettingSystem.LoadSettingData(app);

        Assert.Equal(0.5f, read.sound);
        Assert.Equal(SettingFileCodec.Encode(read), File.ReadAllBytes(SavingSettingSystem.FilePath(app)));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = SettingFileCodec.Encode(Sample());
        // Encoded a second time because the array is changed in place, and the cut files below
        // need good intact.
        var otherClass = SettingFileCodec.Encode(Sample());
        // Starting at 40 the first capital S is at 92, the start of the class name, as the library
        // name has none. The record stays well formed but names XettingManager+Setting.
        var at = Array.IndexOf(otherClass, (byte)'S', 40);
        otherClass[at] = (byte)'X';
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "garbage", [0xDE, 0xAD, 0xBE, 0xEF, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17] },
            { "other class", otherClass },
            { "text", System.Text.Encoding.UTF8.GetBytes("sound=0.5\nmusic=0.5\n") },
        };
        // The cuts fall inside the header (1, 10), right after it (17), in the library name (40),
        // inside the sound value (8 bytes short) and just before the end record (1 short).
        foreach (var cut in new[] { 1, 10, 17, 40, good.Length - 8, good.Length - 1 })
            data.Add("cut at " + cut, good[..cut]);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_gives_the_defaults_and_is_rewritten(string what, byte[] content)
    {
        using var app = new TempAppData();
        File.WriteAllBytes(SavingSettingSystem.FilePath(app), content);
        // The instance holds other values than the defaults, so the check fails if a damaged file
        // merely leaves the current settings in place.
        SettingManager.Setting.instance = Sample();

        var read = SavingSettingSystem.LoadSettingData(app);

        Assert.True((read.sound, read.music, read.vibration, read.lockJoystick) == (0.5f, 0.5f, false, false), what);
        Assert.Equal(SettingFileCodec.Encode(read), File.ReadAllBytes(SavingSettingSystem.FilePath(app)));
    }

    [Fact]
    public void A_stored_boolean_byte_of_two_reads_as_true()
    {
        var bytes = SettingFileCodec.Encode(Sample());
        // The file ends with vibration, lockJoystick and the end record, one byte each, so
        // vibration is third from the end.
        bytes[^3] = 2; // vibration
        Assert.True(SettingFileCodec.Decode(bytes, out _)!.vibration);
    }
}
