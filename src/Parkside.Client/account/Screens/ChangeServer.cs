using Myra.Graphics2D.UI;
using Parkside.Client.Net;
using Parkside.Client.Settings;
using Parkside.Engine.UI;

namespace Parkside.Client.Account;

/// <summary>The server picker: the response time of both regions, measured every second; a region that does not answer cannot be picked.</summary>
public sealed class ChangeServer : EntryPopup
{
    private readonly Label?[] _times = new Label?[2];
    private readonly Button?[] _buttons = new Button?[2];

    public ChangeServerLogic Logic { get; private set; } = null!;

    /// <summary>The echo facility; tests replace it before the first show.</summary>
    public static IEchoProbe Probe { get; set; } = PingEchoProbe.Instance;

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

    protected override void OnCreate()
    {
        Logic = new ChangeServerLogic(this, Probe) { Click = () => AudioManager.PlayIfAny(AudioManager.SoundName.Click) };
        Logic.Chosen += OnClose;
        foreach (var region in Logic.Regions)
            region.Changed += Refresh;
    }

    protected override void BuildView(UICanvas canvas, UITheme theme)
    {
        var panel = theme.MakePanel(520);
        var col = Widgets.Column(16);
        col.Widgets.Add(Widgets.Title(theme, "Choose a server"));
        for (var i = 0; i < 2; i++)
        {
            var index = i;
            var row = Widgets.Row(20);
            var button = theme.MakeButton(i == 0 ? "United States" : "Asia", () => Logic.Choose(index));
            button.Width = 260;
            var time = theme.MakeLabel("...", theme.ButtonFontSize);
            time.VerticalAlignment = VerticalAlignment.Center;
            time.Width = 120;
            row.Widgets.Add(button);
            row.Widgets.Add(time);
            col.Widgets.Add(row);
            _buttons[i] = button;
            _times[i] = time;
        }
        panel.Widgets.Add(col);
        Modal(canvas, panel);
    }

    private void Refresh(ServerRegion region)
    {
        var i = Logic.Regions.ToList().IndexOf(region);
        if (i < 0 || _times[i] is not { } time || _buttons[i] is not { } button)
            return;
        time.Text = region.Text;
        time.TextColor = region.Colour;
        button.Enabled = region.Interactable;
    }
}
