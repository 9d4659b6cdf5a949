using ZelmoBront.Simulation;

namespace ZelmoBront.TestSupport;

public static class SimulatedTableScenario
{
    extension(SimulatedTable table)
    {
        /// <summary>A script of steps and waits on the table's clock.</summary>
        public Scenario Scenario => new(table.Clock);
    }
}
