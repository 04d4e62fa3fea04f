/*
 * Keeps the Director's hand-written initialisation table in step with the classes its start-up
 * rule finds. Both are reduced to pairs of module and full name, then compared in each direction
 * and, for the game's own module, in order.
 */
using Quarn.Managers;
using Quarn.Toolkit;

namespace Game.Tests.Director;

[Collection(GameStatics.Name)]
public sealed class InitializationTableTests
{
    private static IReadOnlyList<(string module, string fullName)> Table => Quarn.Managers.Director.defaultInitializationTable;

    private static List<(string module, string fullName)> Selected() =>
        Quarn.Managers.Director.FindInitializationClasses().Select(record => (record.module!.name, record.fullName)).ToList();

    [Fact]
    public void TheTableHoldsEveryClassTheStartUpRuleSelects()
    {
        var selected = Selected();
        var forgotten = selected.Except(Table).ToArray();

        // An empty selection would leave nothing forgotten and pass, so both modules must have
        // contributed first.
        Assert.Contains(selected, entry => entry.module == "Core");
        Assert.Contains(selected, entry => entry.module == "GameMain");

        Assert.True(forgotten.Length == 0, "Managers missing from the Director's table: " + string.Join(", ", forgotten));
    }

    [Fact]
    public void EveryClassOfTheTableThatTheGameHoldsIsOneTheRuleSelects()
    {
        var selected = Selected();
        // Entries whose class is not in the type registry are skipped, so the table may name
        // classes this build does not hold.
        var held = Table.Where(entry => TypeRegistry.modules.Any(m => m.name == entry.module && m.types.Any(t => t.fullName == entry.fullName)));

        var unselected = held.Except(selected).ToArray();

        Assert.True(unselected.Length == 0, "Table entries the rule does not select: " + string.Join(", ", unselected));
        Assert.Equal(Table.Count, Table.Distinct().Count());
    }

    [Fact]
    public void TheRuleSelectsTheGamesManagersInTheTablesOrder()
    {
        // Declaration order fixes the order in which the flow machine binds state methods, so the game's managers must
        // be declared in the table's order.
        var selected = Selected().Where(entry => entry.module == "GameMain").Select(entry => entry.fullName).ToList();
        // Dropping the entries that were not selected leaves the comparison to order alone;
        // missing classes are reported by the first test.
        var table = Table.Where(entry => entry.module == "GameMain").Select(entry => entry.fullName).Where(selected.Contains).ToList();
        Assert.Equal(table, selected);
    }
}
