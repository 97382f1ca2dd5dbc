using Engine;

namespace Shell.Core;

/// <summary>
/// Ends repair mode once a repair start-up has handed over to the scripts. The self-update clears the flag
/// when it finishes; until it exists this stands in for it, so that a client that once asked for a repair
/// does not repair at every start from then on.
/// </summary>
public static class GameLaunchRepairFlag
{
    /// <summary>Whether the stored settings ask this start to repair the installation.</summary>
    public static bool IsSet => StoredSettings.GetInt(GameLaunch.FixGameClientKey, 0) != 0;

    /// <summary>Clears the repair flag and the launch count, as a finished update does, and saves.</summary>
    public static void ClearAfterRepairStart()
    {
        StoredSettings.SetInt(GameLaunch.RestartTimesKey, 0);
        StoredSettings.SetInt(GameLaunch.FixGameClientKey, 0);
        StoredSettings.Save();
        Debugger.Log("repair start-up done: the repair flag is cleared", true);
    }
}
