using System.Data.Common;
using System.Reflection;

namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>
/// One schema change, in its own file <c>M{Version:0000}_{Name}.cs</c> in this folder. Add new
/// versions; never edit one that has shipped. The migrator applies every version a database has not
/// recorded yet, in order of version, each in its own transaction.
/// </summary>
public abstract class Migration
{
    public abstract int Version { get; }

    public abstract IReadOnlyList<string> Statements(bool sqlite);

    /// <summary>A step in code after the statements, in the same transaction (rewriting rows SQL alone cannot).</summary>
    public virtual Task AfterStatementsAsync(DbConnection c, DbTransaction tx) => Task.CompletedTask;

    /// <summary>Every migration of this assembly, by version; two with one version are a build mistake.</summary>
    public static IReadOnlyList<Migration> All { get; } = Discover();

    private static List<Migration> Discover()
    {
        var found = typeof(Migration).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Migration)) && !t.IsAbstract)
            .Select(t => (Migration)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Version)
            .ToList();
        for (int i = 1; i < found.Count; i++)
            if (found[i].Version == found[i - 1].Version)
                throw new InvalidOperationException($"Two migrations have version {found[i].Version}: {found[i - 1].GetType().Name} and {found[i].GetType().Name}");
        return found;
    }
}
