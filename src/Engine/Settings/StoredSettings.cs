using Engine.Settings;

namespace Engine;

/// <summary>
/// The application's stored settings: a <see cref="SettingsStore"/> on "settings.json" in
/// <see cref="Application.PersistentDataPath"/>, opened at first use. The loop saves it when it quits.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";
    private static readonly Lock s_gate = new();
    private static SettingsStore? s_store;

    /// <summary>The store in use; setting it replaces the default one (for example with a store elsewhere).</summary>
    public static SettingsStore Store
    {
        get
        {
            lock (s_gate)
            {
                return s_store ??= new SettingsStore(Path.Combine(Application.PersistentDataPath, FileName));
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_gate)
            {
                s_store = value;
            }
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static bool Save() => Store.Save();

    /// <summary>Saves when the store has been opened and has unsaved changes.</summary>
    public static void SaveIfOpen()
    {
        SettingsStore? store;
        lock (s_gate)
        {
            store = s_store;
        }

        if (store is { IsDirty: true })
        {
            store.Save();
        }
    }

    /// <summary>Forgets the open store without saving; the next use opens the file again.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_store = null;
        }
    }
}
