using System.Globalization;

namespace Gravewick.Engine.Tests.Settings;

/// <summary>
/// The test assembly run as a program: one copy of the game's saving, as the shared-file test
/// starts it twice on one file. <c>dotnet Gravewick.Engine.Tests.dll PATH ID SAVES</c> plays a
/// survival run whose clock goes up by one second per save for writer 0, and for writer 1 starts
/// at 250 s and goes up by half a second (ahead of writer 0 at first, behind it later), keeping the record the way the game does (only when its own reading of
/// "BestTime" is lower), with the kill count at three times the time, progress at the clock, and
/// the volume at a value of its own each save. Prints nothing; exits 1 on a failed save.
/// </summary>
public static class SettingsWriter
{
    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            return 2;
        }

        string path = args[0];
        int id = int.Parse(args[1], CultureInfo.InvariantCulture);
        int saves = int.Parse(args[2], CultureInfo.InvariantCulture);
        var store = SettingsStore.Open(path, new Log());
        store.KeepHighest("BestTime", "MaxKills");
        store.KeepHighest("LevelsCompleted");
        for (int i = 1; i <= saves; i++)
        {
            int clock = id == 0 ? i : 250 + (i / 2);
            if (store.GetInt("BestTime") < clock)
            {
                store.SetInt("BestTime", clock);
                store.SetInt("MaxKills", clock * 3);
            }

            if (store.GetInt("LevelsCompleted") < clock)
            {
                store.SetInt("LevelsCompleted", clock);
            }

            store.SetFloat("Volume", id + (i / (float)saves));
            if (!store.Save())
            {
                return 1;
            }
        }

        return 0;
    }
}
