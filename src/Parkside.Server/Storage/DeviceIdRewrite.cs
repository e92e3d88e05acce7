namespace Parkside.Server.Storage;

/// <summary>
/// Replaces device ids stored in clear by earlier versions with their keyed hash, once, at start-up.
/// The rows to rewrite are the ones the "device-id-hash" migration marked.
/// </summary>
internal static class DeviceIdRewrite
{
    public static int Run(Database db, Func<string, string> hash)
    {
        // Freed pages are zeroed, so the old ids do not linger in the file after the rewrite.
        if (db.Dialect.EraseFreedSpace is { } erase)
        {
            db.Read(c => c.Exec(null, erase));
        }
        return db.InTransaction((c, tx) =>
        {
            var clear = new List<string>();
            using (var cmd = c.Command("SELECT device_id FROM devices WHERE clear = 1", tx))
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                {
                    clear.Add(r.GetString(0));
                }
            }
            foreach (var id in clear)
            {
                c.Exec(tx, "UPDATE devices SET device_id = @h, clear = 0 WHERE device_id = @d", ("@h", hash(id)), ("@d", id));
            }
            return clear.Count;
        });
    }
}
