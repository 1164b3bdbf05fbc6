namespace Starlance.State;

/// <summary>What the level's manager asks of the ship: to fly off the top at a win, to come back at a revival.</summary>
public interface IManagedShip
{
    void FlyOff();

    void Revive();
}
