namespace TroopRun.Mission;

/// <summary>The tags the game compares, as exact case-sensitive strings.</summary>
public static class Tags
{
    public const string ArmyTruck = "ArmyTruck";
    public const string Stop = "Stop";
    public const string Destination = "Destination";
    public const string Troop4 = "Troop4";
    public const string WaterOn = "WaterOn";
    public const string WaterOff = "WaterOff";
}
