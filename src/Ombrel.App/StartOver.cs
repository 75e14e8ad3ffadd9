using Ombrel.Engine.Storage;

namespace Ombrel.App;

/// <summary>Starting over: the save's database and its side files deleted from the data folder, once the game has closed it.</summary>
public static class StartOver
{
    public static void DeleteSave(string dataFolder) => SqlitePreferenceStore.Delete(dataFolder);
}
