/*
 * Uses temporary app-data folders to check that a device id is created once per installation, read
 * back unchanged afterwards, and replaced by a valid one when the stored file holds other text.
 */
using Parkside.Client.Platform;

namespace Parkside.Client.Tests;

public class DeviceIdTests
{
    [Fact]
    public void Device_id_is_stable_for_an_installation_and_differs_between_installations()
    {
        using var one = new TempAppData();
        using var two = new TempAppData();
        var first = DeviceId.GetOrCreate(one);
        Assert.Equal(first, DeviceId.GetOrCreate(one));
        Assert.NotEqual(first, DeviceId.GetOrCreate(two));
        // The N format of a Guid is 32 hex digits without hyphens.
        Assert.Equal(32, first.Length);
    }

    [Fact]
    public void Damaged_device_id_file_is_replaced()
    {
        using var app = new TempAppData();
        File.WriteAllText(app.PathOf(DeviceId.FileName), "garbage");
        var id = DeviceId.GetOrCreate(app);
        Assert.True(Guid.TryParseExact(id, "N", out _));
        Assert.Equal(id, DeviceId.GetOrCreate(app));
    }
}
