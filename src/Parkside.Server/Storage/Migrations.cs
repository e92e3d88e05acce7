namespace Parkside.Server.Storage;

/// <summary>
/// Schema changes after the first version, applied once each in this order and remembered by name.
/// Add a new entry at the end; never edit or reorder one that has shipped.
/// </summary>
internal static class Migrations
{
    public static readonly (string Name, string Sql)[] All =
    [
        // Device ids become keyed hashes; rows from before are marked and rewritten at start-up.
        ("device-id-hash", "ALTER TABLE devices ADD COLUMN clear INTEGER NOT NULL DEFAULT 0; UPDATE devices SET clear = 1;"),
    ];
}
