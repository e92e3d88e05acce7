namespace Parkside.Client.Tests;

/// <summary>Tests that touch process-wide UI state (the popup sort counter, the run-long notice service) run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class UiStatics
{
    public const string Name = "ui-statics";
}
