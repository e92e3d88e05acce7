/*
 * Shows that an opponent is being sought, until the search is cancelled. BuildView makes the text,
 * spinner and button, OnCreate connects the button to Cancel, and FixedUpdate changes the dots as
 * time adds up in count.
 */
using Myra.Graphics2D.UI;
using Parkside.Client.Modes.Sapper;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Modes.Mortar;

/// <summary>The MortarFun finding indicator: running dots and a cancel that stops the search.</summary>
public sealed class FindMatchPopup : ScreenPopup
{
    public const float DotSeconds = 0.2f;

    public MiniGameName gameName = MiniGameName.MortarFun;

    [NotCloned]
    public UiButton btncancelFind = new();

    [NotCloned]
    public UiText txtContent = new();

    public readonly string[] dots = ["", ".", "..", "..."];

    private int index;

    /// <summary>0–3; any value of 4 or more becomes 0.</summary>
    public int Index
    {
        get => index;
        set => index = value >= 4 ? 0 : value;
    }

    public float count;

    public override void OnCreate()
    {
        base.OnCreate();
        // The handler goes to the button held at this moment, so BuildView must already have
        // replaced the empty one from the field initialiser.
        btncancelFind.SetOnClick(Cancel);
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        count += Time.FixedDeltaTime;
        if (count <= DotSeconds)
            return;
        txtContent.Text = FindOpponentPopup.FindingBase + dots[Index];
        // The setter turns 4 into 0, which keeps the dots lookup in range and makes the text
        // cycle.
        Index++;
        count = 0;
    }

    public void Cancel()
    {
        // Only MortarFun sends the cancel message; the sound and the closing happen for every
        // game.
        if (gameName == MiniGameName.MortarFun)
            ClientSend.Send(new CSMortarCandFindMatch());
        AudioManager.PlayIfAny(AudioManager.SoundName.NegativeClick);
        OnClose();
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeCard(420, out var body);
        var text = theme.MakeText(FindOpponentPopup.FindingBase, theme.FontSize + 2);
        txtContent = new UiText(text);
        body.Widgets.Add(theme.MakeSpinner());
        body.Widgets.Add(text);
        var cancel = theme.MakeButton("Cancel", null, "danger");
        cancel.HorizontalAlignment = HorizontalAlignment.Center;
        btncancelFind = new UiButton(cancel);
        body.Widgets.Add(cancel);
        Modal(root, card);
    }
}
