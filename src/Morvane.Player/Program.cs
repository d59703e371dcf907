using System.Text;
using Morvane.Player.Hosting;
using Morvane.Player.Settings;
using Velk.Logging;

namespace Morvane.Player;

/// <summary>The player's entry point.</summary>
public static class Program
{
    /// <summary>Reads the settings and runs the player on this thread.</summary>
    /// <param name="args">The command line (see --help).</param>
    /// <returns>0 after a normal end, 1 when the demo could not start, 2 for invalid settings.</returns>
    public static int Main(string[] args)
    {
        Console.OutputEncoding = new UTF8Encoding(false);
        var playerFolder = AppContext.BaseDirectory;
        PlayerOptions options;
        try
        {
            options = PlayerOptionsReader.Read(args, playerFolder);
        }
        catch (SettingsException ex)
        {
            foreach (var error in ex.Errors)
            {
                Console.Error.WriteLine("Morvane.Player: " + error);
            }

            Console.Error.WriteLine("Morvane.Player: see --help for the settings.");
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(PlayerOptionsReader.HelpText());
            return 0;
        }

        Log.AddSink(new ConsoleLogSink());
        return PlayerLaunch.Run(options, playerFolder, Console.Out.WriteLine);
    }
}
