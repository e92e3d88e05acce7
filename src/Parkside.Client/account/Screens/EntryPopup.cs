using Parkside.Client.UI;

namespace Parkside.Client.Account;

/// <summary>A dialog of the entry scene.</summary>
public abstract class EntryPopup : ScreenPopup
{
}
