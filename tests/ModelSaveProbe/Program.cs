using System.Globalization;
using Zarvell.Core;
using Zarvell.Engine;

namespace Zarvell.ModelSaveProbe;

/// <summary>
/// A child process for the persistence tests: it opens the preference database given as its argument,
/// then saves both models over and over with a rising diamond count and launch count, printing
/// "saved N" after each save is on disk, until it is killed.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Zarvell.ModelSaveProbe <preferences.db>");
            return 2;
        }

        using var store = new SqlitePreferenceStore(args[0]);
        using var world = new World(new WorldOptions { preferences = store });
        var saver = new DataSaver(new PrefsPersistanceProvider("{}"));
        var local = saver.Load<LocalModel>();
        var player = saver.Load<PlayerModel>();
        for (int n = 1; ; n++)
        {
            player.diamondNumber.Value = n;
            player.CreateOrUpdateSongScore("song", n, n / 10f);
            local.startCnt = n;
            saver.Save(player);
            saver.Save(local);

            // The store writes in the background: a save is done once it is on disk.
            if (!store.Flush(TimeSpan.FromSeconds(60)))
            {
                Console.Error.WriteLine("the saves did not reach the disk");
                return 1;
            }

            Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
