using System.Collections;
using Parkside.Client.Account.FirstCharacter;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Client.Wallet;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Services;

/// <summary>
/// Shows one screen of the entry flow over the login scene for a picture, e.g.
/// <c>PARKSIDE_PREVIEW=box ./play --screenshot box.png --after 3</c>. "box" plays the opening with
/// a sample character and holds mid-burst (nothing is sent or stored); "box-reveal" goes on to the new
/// character; others: name, settings, keys, wallet, rate, ticker.
/// </summary>
public sealed class ScreenPreview : Behaviour
{
    public const string EnvironmentVariable = "PARKSIDE_PREVIEW";

    /// <summary>Above every popup, below the notices.</summary>
    public const int Order = int.MaxValue - 20;

    /// <summary>The login scene has settled by then.</summary>
    public const float Delay = 0.8f;

    /// <summary>Where in the open animation the "box" picture holds.</summary>
    public const float HeldAt = 0.85f;

    public string screen = "";

    [NotCloned]
    private ScreenCanvas? _shown;

    /// <summary>Makes the preview when the environment asks for one.</summary>
    public static void StartIfAsked(Runtime runtime)
    {
        var screen = Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim().ToLowerInvariant();
        if (string.IsNullOrEmpty(screen)) return;
        var go = new GameObject(nameof(ScreenPreview), runtime);
        DontDestroyOnLoad(go);
        go.AddComponent<ScreenPreview>().screen = screen;
    }

    protected override void Start() => StartRoutine(Show());

    protected override void LateUpdate()
    {
        // The login flow keeps opening its own popups; the preview stays on top of them.
        if (_shown is not null) _shown.sortingOrder = Order;
    }

    private IEnumerator Show()
    {
        yield return new WaitForSeconds(Delay);
        switch (screen)
        {
            case "box":
                // The opening held still mid-burst, lid in the air: the picture of the box opening.
                var opening = OpenBox();
                opening.effectEvent = "";
                yield return new WaitForSeconds(0.6f);
                opening.OnBuyBox(new DispatcherMessage(this, DispatcherKey.BUY_BOX, new SCBuyBox { s = 1, c = SampleCharacter() }));
                while (opening.box!.State.GetCurrent(0) is { TrackTime: < HeldAt }) yield return null;
                opening.box.State.TimeScale = 0;
                break;
            case "box-reveal":
                var box = OpenBox();
                yield return new WaitForSeconds(0.6f);
                box.OnBuyBox(new DispatcherMessage(this, DispatcherKey.BUY_BOX, new SCBuyBox { s = 1, c = SampleCharacter() }));
                box.newCharacterPopup.PopupBase.cs!.sortingOrder = Order + 1;
                // The new character's popup is shown on top at the effect; keep it there too.
                while (!box.newCharacterPopup.CheckActive()) yield return null;
                _shown = box.newCharacterPopup.PopupBase.cs;
                break;
            case "name":
                _shown = Open<CreateName>();
                break;
            case "settings":
                _shown = Open<SettingPopup>();
                break;
            case "rate":
                _shown = Open<RatePopup>();
                break;
            case "wallet":
                _shown = Open<WalletSignInPopup>();
                break;
            case "ticker":
                if (Announcement.Instance is { } ticker)
                {
                    ticker.announcement = "Welcome to Parkside! Double gold in the park this weekend.";
                    ticker.TurnOn();
                }
                break;
            case "keys":
                var keys = SetupKeyboardPopup.Instance;
                keys.Show();
                _shown = keys.GetComponent<ScreenCanvas>();
                break;
        }
    }

    private BuyCharacterPopup OpenBox()
    {
        var box = Popup<BuyCharacterPopup>.Create();
        box.OnShow();
        _shown = box.cs;
        return box;
    }

    private static ScreenCanvas? Open<T>()
        where T : PopupBase, new()
    {
        var popup = Popup<T>.Create();
        popup.OnShow();
        return popup.cs;
    }

    private static Character SampleCharacter() => new()
    {
        classType = (int)CharacterClassType.Attacker,
        stats = new Stats { hp = 120, bombDamage = 30, speed = 1.25, critical = 0.159, bombNumb = 2, bombLength = 3 },
        avatar = Parkside.Client.Avatar.AvatarGallery.BaseLook(),
    };
}
