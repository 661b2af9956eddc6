using System.Data.Common;
using SprigoRecycle.Server.Accounts;

namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>A device identifier logs its player in, so it is kept like a ticket: only its SHA-256 (hex).</summary>
public sealed class M0006_HashedDeviceIds : Migration
{
    public override int Version => 6;

    public override IReadOnlyList<string> Statements(bool sqlite) => [];

    public override async Task AfterStatementsAsync(DbConnection c, DbTransaction tx)
    {
        var ids = await c.ListAsync(tx, "SELECT device_id FROM devices", r => r.GetString(0));
        foreach (var id in ids)
            await c.ExecAsync(tx, "UPDATE devices SET device_id = @h WHERE device_id = @d", ("@h", AccountStore.DeviceKey(id)), ("@d", id));
    }
}
