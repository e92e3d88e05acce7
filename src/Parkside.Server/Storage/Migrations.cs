namespace Parkside.Server.Storage;

/// <summary>
/// Schema changes after the first version, applied once each in this order and remembered by name.
/// Add a new entry at the end; never edit or reorder one that has shipped.
/// </summary>
internal static class Migrations
{
    public static readonly (string Name, string Sql)[] All =
    [
    ];
}
