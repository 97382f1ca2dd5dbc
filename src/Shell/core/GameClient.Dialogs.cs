using Engine;
using Tarn.Lua;

/// <summary>The repair and quit dialogs of the game client, with the scripts' texts.</summary>
public sealed partial class GameClient
{
    /// <summary>The folder, under the writable data folder, that the repair deletes.</summary>
    public const string ServerFilesFolder = "/serverfiles";

    // Known to the scripts by this name.
    /// <summary>True while the quit dialog is shown.</summary>
    public static bool isShowing;

    /// <summary>
    /// Asks whether to repair; on OK deletes the downloaded server files, sets the repair flag (with the
    /// restart count at 0) and quits. Cancel changes nothing.
    /// </summary>
    public static void ShowFixClient()
    {
        Debugger.Log("ShowFixClient", true);
        NativeFunctions.ShowNativeDialog(
            Text("COMMON_TIP"),
            Text("SELFUPDATE_FIXCLIENT_TIP"),
            Text("COMMON_OK"),
            Text("COMMON_CANCEL"),
            ok =>
            {
                if (!ok)
                {
                    return;
                }

                try
                {
                    var folder = Application.PersistentDataPath + ServerFilesFolder;
                    if (Directory.Exists(folder))
                    {
                        Directory.Delete(folder, recursive: true);
                    }
                }
                catch (Exception e)
                {
                    Debugger.LogException(e);
                }

                StoredSettings.SetInt(GameLaunch.RestartTimesKey, 0);
                StoredSettings.SetInt(GameLaunch.FixGameClientKey, 1);
                StoredSettings.Save();
                NativeFunctions.QuiteGame();
            });
    }

    /// <summary>Asks whether to quit, one dialog at a time; OK quits.</summary>
    public static void ShowQuitGame()
    {
        if (isShowing)
        {
            return;
        }

        Debugger.Log("ShowQuitGame", true);
        isShowing = true;
        NativeFunctions.ShowNativeDialog(
            Text("COMMON_TIP"),
            Text("COMMON_QUIT_GAME"),
            Text("COMMON_OK"),
            Text("COMMON_CANCEL"),
            ok =>
            {
                isShowing = false;
                if (ok)
                {
                    NativeFunctions.QuiteGame();
                }
            });
    }

    private static string Text(string key) => HostCallLuaFunctions.CallGetLanguage(key);
}
