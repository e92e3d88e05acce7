/*
 * Shows one row per region, a button and a time label, and leaves the measuring and choosing to
 * ChangeServerLogic. Showing the popup opens the logic and closing it stops it; a choice closes
 * the popup through the Chosen event. Each region's Changed event leads to Refresh, which copies
 * that region's state into its row.
 */
using Myra.Graphics2D.UI;
using Parkside.Client.Net;
using Parkside.Client.Settings;
using Parkside.Client.UI;

namespace Parkside.Client.Account;

/// <summary>The server picker: the response time of both regions, measured every second; a region that does not answer cannot be picked.</summary>
public sealed class ChangeServer : EntryPopup
{
    /// <summary>
    /// Row i belongs to Logic.Regions[i]; the entries stay null until BuildView has run.
    /// </summary>
    private readonly Label?[] _times = new Label?[2];
    private readonly Button?[] _buttons = new Button?[2];

    public ChangeServerLogic Logic { get; private set; } = null!;

    /// <summary>The echo facility; tests replace it before the first show.</summary>
    public static IEchoProbe Probe
    {
        get => ClientContext.Current.Probe;
        set => ClientContext.Current.Probe = value;
    }

    public override void OnShow()
    {
        base.OnShow();
        Logic.Open();
    }

    public override void OnClose()
    {
        Logic.Stop();
        base.OnClose();
    }

    protected override void CreateLogic()
    {
        Logic = new ChangeServerLogic(this, Probe) { Click = () => AudioManager.PlayIfAny(AudioManager.SoundName.Click) };
        Logic.Chosen += OnClose;
        foreach (var region in Logic.Regions)
            region.Changed += Refresh;
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeCard(520, out var body);
        body.Widgets.Add(theme.MakeHeader("Choose a server", out _));
        for (var i = 0; i < 2; i++)
        {
            // The click handler needs its own copy: the loop variable is shared by all its lambdas
            // and would be 2 by the time of a click.
            var index = i;
            var button = theme.MakeButton(i == 0 ? "United States" : "Asia", () => Logic.Choose(index));
            // A button starts disabled and is enabled only by Refresh, once its region reports
            // itself interactable.
            button.Enabled = false;
            var time = theme.Base.MakeLabel("...", theme.FontSize);
            time.VerticalAlignment = VerticalAlignment.Center;
            time.HorizontalAlignment = HorizontalAlignment.Center;
            button.Width = 280;
            time.Width = 140;
            var row = Widgets.Row(24);
            row.Widgets.Add(button);
            row.Widgets.Add(time);
            body.Widgets.Add(row);
            _buttons[i] = button;
            _times[i] = time;
        }
        Modal(root, card);
    }

    private void Refresh(ServerRegion region)
    {
        var i = Logic.Regions.ToList().IndexOf(region);
        // Leaves quietly when the region is unknown or its widgets are not built, so the logic can
        // report changes without a view.
        if (i < 0 || _times[i] is not { } time || _buttons[i] is not { } button)
            return;
        time.Text = region.Text;
        time.TextColor = region.Colour;
        button.Enabled = region.Interactable;
    }
}
