/*
 * Creates the admin_audit table with one index by time and one by target and time, so a single
 * target's calls can be read in order without scanning the whole trail.
 */
namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>The audit trail of admin calls: every call, allowed or not, with its time, target, amount, outcome and caller.</summary>
public sealed class M0007_AdminAudit : Migration
{
    public override int Version => 7;

    public override IReadOnlyList<string> Statements(bool sqlite)
    {
        // Both forms let the database number the rows, so inserts leave id out. AUTOINCREMENT also
        // keeps SQLite from reusing a deleted row's number.
        string id = sqlite ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
        return new[]
        {
            $"""
            CREATE TABLE admin_audit (
                id {id},
                at BIGINT NOT NULL,
                action TEXT NOT NULL,
                target TEXT NULL,
                amount BIGINT NULL,
                detail TEXT NULL,
                outcome TEXT NOT NULL,
                status BIGINT NOT NULL,
                error TEXT NULL,
                caller TEXT NOT NULL)
            """,
            "CREATE INDEX admin_audit_at ON admin_audit(at)",
            "CREATE INDEX admin_audit_target ON admin_audit(target, at)",
        };
    }
}
