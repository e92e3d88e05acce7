/*
 * Covers small UI parts on a bare Runtime with no window: platform-dependent visibility, clearing
 * a text on selection, button actions and nodes that follow their object. Most checks call the
 * component directly, and only the visibility test needs a runtime step.
 */
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Tests;

public sealed class UiComponentTests
{
    /// <summary>
    /// Rethrows whatever a component callback throws, so an error inside a callback does not pass
    /// unnoticed.
    /// </summary>
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void ShowUI_hides_its_object_on_Android_unless_asked_to_show(bool android, bool showOnAndroid, bool visible)
    {
        // The flag is static and outlives the test, so its old value is kept and put back in the
        // finally block even when the assertion fails.
        bool was = ShowUI.RunningOnAndroid;
        try
        {
            ShowUI.RunningOnAndroid = android;
            var go = new GameObject("button");
            var show = go.AddComponent<ShowUI>();
            show.showOnAndroid = showOnAndroid;
            // showOnAndroid was set after AddComponent, so ShowUI has to decide during this step.
            // Deciding when added would use the default of false and hide the third case.
            _runtime.Step(0.02f);
            Assert.Equal(visible, go.ActiveSelf);
        }
        finally
        {
            ShowUI.RunningOnAndroid = was;
        }
    }

    [Fact]
    public void ShowUI_defaults_show_only_on_web()
    {
        var show = new GameObject().AddComponent<ShowUI>();
        Assert.False(show.showOnAndroid);
        Assert.False(show.showOnIOS);
        Assert.True(show.showOnWeb);
    }

    [Fact]
    public void ClearTextOnFocus_empties_its_text_when_selected()
    {
        var clear = new GameObject("field").AddComponent<ClearTextOnFocus>();
        clear.text = new UiText(text: "old input");
        clear.OnSelect();
        Assert.Equal("", clear.text.Text);
    }

    [Fact]
    public void UiButton_runs_only_its_latest_action_and_nothing_while_hidden()
    {
        var log = new List<string>();
        var button = new UiButton();
        button.SetOnClick(() => log.Add("first"));
        // The second call replaces the first action instead of adding to it, and the click made
        // while hidden is dropped, not kept for later, so the log holds one entry.
        button.SetOnClick(() => log.Add("second"));
        button.Click();
        button.Visible = false;
        button.Click();
        Assert.Equal(["second"], log);
    }

    [Fact]
    public void UiNode_follows_its_object_active_state_without_a_widget()
    {
        var parent = new GameObject("overlay");
        var node = UiNode.Create("background", null, parent.Transform);
        Assert.Same(parent.Transform, node.Transform.Parent);
        parent.SetActive(false);
        // The node's own active flag was not touched. It is inactive in the hierarchy only because
        // its parent is.
        Assert.False(node.GameObject.ActiveInHierarchy);
        Assert.Null(node.Widget);
    }
}
