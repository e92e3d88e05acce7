using System.Formats.Nrbf;
using System.Text;

namespace Parkside.Client.Settings;

/// <summary>
/// Reads and writes the settings file: one MS-NRBF object "SettingManager+Setting" with the
/// members sound, music (Single) and vibration, lockJoystick (Boolean). Written by hand so no
/// BinaryFormatter is needed; read back with System.Formats.Nrbf, which never runs code from the file.
/// </summary>
public static class SettingFileCodec
{
    public const string ClassName = "SettingManager+Setting";
    private const int RootId = 1;
    private const int LibraryId = 2;

    private const byte SerializedStreamHeader = 0x00;
    private const byte ClassWithMembersAndTypes = 0x05;
    private const byte MessageEnd = 0x0B;
    private const byte BinaryLibrary = 0x0C;
    private const byte BinaryTypePrimitive = 0x00;
    private const byte PrimitiveBoolean = 0x01;
    private const byte PrimitiveSingle = 0x0B;

    private static readonly string[] Members = ["sound", "music", "vibration", "lockJoystick"];

    /// <summary>The library the class is said to live in: this assembly, version 0.0.0.0, neutral, no key.</summary>
    public static string LibraryName { get; } =
        $"{typeof(SettingFileCodec).Assembly.GetName().Name}, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static byte[] Encode(SettingManager.Setting setting)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(ClassName);
            w.Write(Members.Length);
            foreach (var name in Members)
                w.Write(name);
            for (var i = 0; i < Members.Length; i++)
                w.Write(BinaryTypePrimitive);
            w.Write(PrimitiveSingle);
            w.Write(PrimitiveSingle);
            w.Write(PrimitiveBoolean);
            w.Write(PrimitiveBoolean);
            w.Write(LibraryId);

            w.Write(setting.sound);
            w.Write(setting.music);
            w.Write(setting.vibration);
            w.Write(setting.lockJoystick);

            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    /// <summary>The stored settings; null with a reason when the bytes are not a readable settings object.</summary>
    public static SettingManager.Setting? Decode(byte[] data, out string? error)
    {
        error = null;
        ClassRecord record;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            record = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage with several exception types; all mean the same here.
            error = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
        if (record.TypeName.FullName != ClassName)
        {
            error = "holds " + record.TypeName.FullName;
            return null;
        }
        try
        {
            return new SettingManager.Setting
            {
                sound = Setting.Volume(record.GetSingle("sound"), Setting.DefaultSound),
                music = Setting.Volume(record.GetSingle("music"), Setting.DefaultMusic),
                vibration = record.GetBoolean("vibration"),
                lockJoystick = record.GetBoolean("lockJoystick"),
            };
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException or InvalidCastException)
        {
            error = "members do not fit: " + e.Message;
            return null;
        }
    }
}
