using System.Diagnostics;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Storage;

namespace Ombrel.Engine.Tests.Storage;

/// <summary>
/// The data folder's lock, which decides between two games started on one save at the same moment. SQLite's own
/// lock turns the second one away nearly always, so a race between processes seldom shows a lock that holds nothing;
/// another taker of the folder's lock in this process does, every time (the kernel's lock belongs to an open file).
/// </summary>
public class FolderLockTests
{
    [Fact]
    public void An_open_store_holds_its_folder_against_every_other_taker_until_it_is_disposed()
    {
        using var folder = TempFolder.Create();
        var store = SqlitePreferenceStore.Open(folder.Path, new Log(), () => SaveFixtures.FixedNow);

        Assert.Throws<IOException>(() => FolderLock.Take(folder.Path));
        store.Dispose();
        FolderLock.Take(folder.Path).Dispose();
    }

    [Fact]
    public void A_program_started_by_the_holder_does_not_keep_the_folder_once_the_holder_lets_go()
    {
        using var folder = TempFolder.Create();
        Process child;
        using (FolderLock.Take(folder.Path))
        {
            child = Process.Start(new ProcessStartInfo("sleep", "30") { RedirectStandardInput = true })!;
        }
        try
        {
            FolderLock.Take(folder.Path).Dispose();
        }
        finally
        {
            child.Kill();
            child.Dispose();
        }
    }
}
