using Parkside.Engine;

namespace Parkside.Client.UI;

/// <summary>Hides its object on platforms it is not meant for; only the Android flag is read.</summary>
public sealed class ShowUI : Behaviour
{
    public bool showOnAndroid;
    public bool showOnIOS;
    public bool showOnWeb = true;

    /// <summary>True when the client runs on Android; tests may set it.</summary>
    public static bool RunningOnAndroid { get; set; } = OperatingSystem.IsAndroid();

    protected override void Start()
    {
        base.Start();
        if (RunningOnAndroid && !showOnAndroid) GameObject.SetActive(false);
    }
}
