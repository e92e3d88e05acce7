using Microsoft.Xna.Framework;

namespace Parkside.Client.Net;

/// <summary>One choice of the server picker as it is shown: its address, its last reading and whether it can be picked.</summary>
public sealed class ServerRegion
{
    public ServerRegion(string name, Func<string> address)
    {
        Name = name;
        Address = address;
    }

    public string Name { get; }

    public Func<string> Address { get; }

    public string Text { get; private set; } = "...";

    public Color Colour { get; private set; } = PingScale.colors[1];

    /// <summary>The choice button is interactive (and shows the can-connect image).</summary>
    public bool Interactable { get; private set; }

    public long LastMs { get; private set; } = -1;

    public event Action<ServerRegion>? Changed;

    public void Show(long ms)
    {
        (Text, Colour, Interactable) = PingScale.PickerReading(ms);
        LastMs = ms;
        Changed?.Invoke(this);
    }
}
