using Parkside.Client.UI;

namespace Parkside.Client.Avatar;

/// <summary>Keeps the popups of these screens above the scene screens they open over.</summary>
internal static class ScreenOrder
{
    /// <summary>Scene screens use orders up to here (the hub and the dressing room use 10).</summary>
    public const int SceneScreens = 20;

    /// <summary>Call before showing a popup: the next popup order lands above every scene screen.</summary>
    public static void LiftPopups()
    {
        PopupBase.LiftSortOrder(SceneScreens);
    }
}
