using Parkside.Engine.Art;
using Parkside.Engine.UI;

namespace Parkside.Client.Account;

/// <summary>The widget host the entry screens draw into; null in headless runs, where screens keep only their logic.</summary>
public static class EntryUi
{
    public static UIHost? Host { get; set; }

    public static UITheme? Theme { get; set; }

    /// <summary>The drawn art (scene backgrounds, the logo).</summary>
    public static ArtLibrary? Art { get; set; }

    public static bool HasWidgets => Host is not null && Theme is not null;
}
