using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.UI;

namespace Parkside.Client.UI;

/// <summary>
/// The UI services of one runtime: the Myra desktop, the theme and the art. The window host
/// installs it; a runtime without one (logic tests) builds no widgets, and the kit's components
/// keep working on their plain state alone.
/// </summary>
public sealed class UiKit : FrameSystem
{
    public UiKit(UIHost host, Theme theme, ArtLibrary art)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        Theme = theme ?? throw new ArgumentNullException(nameof(theme));
        Art = art ?? throw new ArgumentNullException(nameof(art));
    }

    public UIHost Host { get; }

    public Theme Theme { get; }

    public ArtLibrary Art { get; }

    /// <summary>The kit of <paramref name="runtime"/>, or null when it has no window.</summary>
    public static UiKit? For(Runtime runtime) => runtime?.GetSystem<UiKit>();

    public static UiKit Install(Runtime runtime, UIHost host, Theme theme, ArtLibrary art)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var existing = For(runtime);
        if (existing is not null) runtime.RemoveSystem(existing);
        var kit = new UiKit(host, theme, art);
        runtime.AddSystem(kit);
        return kit;
    }
}
