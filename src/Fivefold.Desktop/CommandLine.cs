/*
 * Turns the program's arguments into one object that the host reads to decide how to start: which
 * settings to store, whether a match opens at once and over which connection, and which file to
 * write or open. Parse walks the list once, writes the properties through their private setters
 * and, after the loop, rejects combinations that do not go together. The first problem ends the
 * walk and is left in Error, while values read before it stay set, so Error has to be looked at
 * before anything else is used. StartsMatch and StartsNetwork are worked out from the stored
 * values and hold no state of their own.
 */
using System.Globalization;

namespace Fivefold.Desktop;

/// <summary>The host's command line. Parsing never throws: a bad argument gives <see cref="Error"/>.</summary>
public sealed class CommandLine
{
    public const string Usage =
        "usage: fivefold [--board plane|cylinder|cube] [--opponent computer|local] [--difficulty gentle|normal|strong|master] [--frames N] [--screenshot PATH] [--seed N] [--always-draw] [--host [PORT]] [--join ADDRESS[:PORT]] [--server URL] [--invite] [--join-code CODE] [--quick] [--fixture] [--review FILE] [--write-icon PATH] [--help]";

    /// <summary>
    /// The raw text opens with two line breaks: the first ends the usage line, the second leaves a
    /// blank line before the list. The port 40504 is written out here while Parse takes
    /// NetProtocol.DefaultPort, so a change to that constant does not reach this text.
    /// </summary>
    public const string HelpText = Usage + """


  --board plane|cylinder|cube   store that board preset and start a match at once
  --opponent computer|local     store the opponent (the computer, or two players at one computer) and start a match at once
  --difficulty gentle|normal|strong|master  store the computer's level (as the options do)
  --frames N                    quit after N frames
  --screenshot PATH             save the last frame as a PNG at PATH before quitting
  --seed N                      seed the random source, so a scripted run repeats
  --always-draw                 draw every frame, even when nothing on screen changes (for comparison)
  --host [PORT]                 host a match over the network at once, on PORT (default 40504); with --board, on that board
  --join ADDRESS[:PORT]         join the match hosted at ADDRESS (a name or an IP address, IPv6 in [ ]) at once
  --server URL                  the online server for this run (nats://HOST[:PORT] or tls://HOST[:PORT]; default: the option, else nats://127.0.0.1:4222)
  --invite                      invite a friend online at once (with --board, on that board); the code is printed on standard output
  --join-code CODE              join a friend's online invitation by its code at once
  --quick                       a quick online match at once, with the next player waiting on the board (--board, else the stored one)
  --fixture                     show the host's test scene (orientation, shapes, text) instead of the game
  --review FILE                 open the match in FILE (saved with "Save as text" in a review) for review
  --write-icon PATH             write the game's icon as a PNG at PATH and exit (needs no display)
  --help                        show this text

Without --board, --opponent, --host, --join, --invite, --join-code or --quick the game opens at the main menu.
Keys: Escape opens the exit prompt, F11 toggles full screen, F12 saves a screenshot into the state folder.
""";

    /// <summary>
    /// Null when no board was asked for. It may stand beside a networked start, so with "--host
    /// --board cube" both StartsMatch and StartsNetwork are true, and StartsMatch alone does not
    /// mean a match at this computer.
    /// </summary>
    public BoardPreset? Board { get; private set; }

    /// <summary>True: against the computer; false: two players at one computer.</summary>
    public bool? AgainstComputer { get; private set; }

    /// <summary>The computer's level to store: 0 gentle, 1 normal, 2 strong, 3 master.</summary>
    public int? Difficulty { get; private set; }

    /// <summary>
    /// At least 1 when set; null means no limit was given.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// A full path, resolved against the current directory during parsing, so a later change of
    /// directory does not move the file.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Any int, negative ones and 0 included; null, not 0, means that no seed was given.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// Does not stop the parsing: "--help --bogus" sets this and Error both.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Draw every frame instead of only those that differ from the last one drawn.</summary>
    public bool AlwaysDraw { get; private set; }

    /// <summary>Where to write the icon before exiting; null to run the game.</summary>
    public string? IconPath { get; private set; }

    /// <summary>Host a networked match at once: the port (the default when none was given).</summary>
    public int? HostPort { get; private set; }

    /// <summary>Join the networked match at this address ("host" or "host:port") at once.</summary>
    public string? JoinAddress { get; private set; }

    /// <summary>The online server for this run.</summary>
    public string? Server { get; private set; }

    /// <summary>Online at once: an invitation, a quick match, or joining <see cref="JoinCode"/>.</summary>
    public OnlineStart? Online { get; private set; }

    /// <summary>
    /// The code as InviteCode.Normalize returned it, not as typed. When Error is null, this is set
    /// exactly when Online is OnlineStart.JoinCode.
    /// </summary>
    public string? JoinCode { get; private set; }

    /// <summary>Start at the host's test scene instead of the game.</summary>
    public bool Fixture { get; private set; }

    /// <summary>A match's text file to open for review at once.</summary>
    public string? ReviewPath { get; private set; }

    /// <summary>One line describing the first bad argument; null when the line parsed.</summary>
    public string? Error { get; private set; }

    /// <summary>A match starts at once when the board or the opponent was given.</summary>
    public bool StartsMatch => Board != null || AgainstComputer != null;

    /// <summary>A networked match starts at once, through the lobby.</summary>
    public bool StartsNetwork => HostPort != null || JoinAddress != null || Online != null;

    /// <summary>
    /// Options may come in any order, as "--name value" or "--name=value". Repeating one that takes
    /// a value keeps the last, so "--seed 1 --seed 2" gives 2, except that a second online start is
    /// an error. A new option with a value needs its name in the list of accepted names and a case
    /// in the switch; with the name alone its value would be swallowed without effect.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count && c.Error == null; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' splits, so a path or URL may contain more of them. "--board=cube"
            // has it at index 7 and gives "--board" and "cube"; "--=x" has it at 2, stays whole
            // and ends as an unknown argument. "--board=" gives an empty value, not a missing one,
            // so the next argument is not taken in its place.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            if (arg is "--help" or "-h")
            {
                if (inline != null)
                {
                    c.Error = "--help takes no value";
                }

                // Set even after the error above; the loop condition then ends the walk, so the
                // error is still what the caller finds.
                c.Help = true;
                continue;
            }

            if (arg == "--fixture")
            {
                if (inline != null)
                {
                    c.Error = "--fixture takes no value";
                }

                c.Fixture = true;
                continue;
            }

            if (arg is "--invite" or "--quick")
            {
                if (inline != null)
                {
                    c.Error = $"{arg} takes no value";
                }

                // Keeps an error already set for an inline value. The test is whether any online
                // start came before, so "--quick --quick" is refused as well.
                c.Error ??= c.Online != null ? "--invite, --join-code and --quick go one at a time" : null;
                c.Online = arg == "--invite" ? OnlineStart.Invite : OnlineStart.Quick;
                continue;
            }

            if (arg == "--always-draw")
            {
                if (inline != null)
                {
                    c.Error = "--always-draw takes no value";
                }

                c.AlwaysDraw = true;
                continue;
            }

            if (arg == "--host")
            {
                // The port is optional, so the next argument is taken only when it does not start
                // with '-': "--host 5000" uses both, "--host --board cube" leaves "--board" for
                // the next round. Any other word is taken as the port, so "--host cube" is an
                // error rather than a host on the default port.
                var portText = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith('-') ? args[++i] : null);
                if (portText == null)
                {
                    c.HostPort = NetProtocol.DefaultPort;
                }
                else if (int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535)
                {
                    c.HostPort = port;
                }
                else
                {
                    c.Error = $"--host takes a port from 1 to 65535, not '{portText}'";
                }

                continue;
            }

            if (arg is not ("--board" or "--opponent" or "--difficulty" or "--frames" or "--screenshot" or "--seed" or "--write-icon" or "--join" or "--server" or "--join-code" or "--review"))
            {
                // Reports args[i] because arg may have lost its "=value" part by now; i has not
                // moved yet, so this is the argument as typed.
                c.Error = $"unknown argument '{args[i]}'";
                break;
            }

            string value;
            if (inline != null)
            {
                value = inline;
            }
            else if (i + 1 < args.Count)
            {
                // Taken even when it starts with '-', which lets "--seed -5" work. The price is
                // that "--board --quick" reads "--quick" as the board's name and reports that.
                value = args[++i];
            }
            else
            {
                c.Error = $"{arg} needs a value";
                break;
            }

            switch (arg)
            {
                case "--board":
                    c.Board = value.ToLowerInvariant() switch
                    {
                        "plane" => BoardPreset.Plane,
                        "cylinder" => BoardPreset.Cylinder,
                        "cube" => BoardPreset.Cube,
                        _ => null,
                    };
                    if (c.Board == null)
                    {
                        c.Error = $"--board must be plane, cylinder or cube, not '{value}'";
                    }

                    break;
                case "--opponent":
                    c.AgainstComputer = value.ToLowerInvariant() switch
                    {
                        "computer" => true,
                        "local" => false,
                        _ => null,
                    };
                    if (c.AgainstComputer == null)
                    {
                        c.Error = $"--opponent must be computer or local, not '{value}'";
                    }

                    break;
                case "--difficulty":
                    // An unknown name gives null here, which the check below reports. Storing a
                    // level does not count as starting a match.
                    c.Difficulty = ComputerLevels.Named(value.ToLowerInvariant())?.Id;
                    if (c.Difficulty == null)
                    {
                        c.Error = $"--difficulty must be gentle, normal, strong or master, not '{value}'";
                    }

                    break;
                case "--frames":
                    // NumberStyles.None admits digits alone, so "+5", " 5" and "-1" fail, as does
                    // a number too large for an int; 0 parses and is turned down by the second
                    // test.
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0)
                    {
                        c.Frames = frames;
                    }
                    else
                    {
                        c.Error = $"--frames needs a whole number of at least 1, not '{value}'";
                    }

                    break;
                case "--review":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        c.Error = "--review needs a file path";
                    }
                    else
                    {
                        // Kept as typed, unlike the screenshot and icon paths: a relative path is
                        // resolved only when the file is opened.
                        c.ReviewPath = value;
                    }

                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        c.Error = "--screenshot needs a file path";
                    }
                    else
                    {
                        try
                        {
                            c.ScreenshotPath = Path.GetFullPath(value);
                        }
                        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                        {
                            c.Error = $"--screenshot path '{value}' is not usable: {e.Message}";
                        }
                    }

                    break;
                case "--write-icon":
                    // On a bad path this stays null, which also means "run the game"; Error tells
                    // the two apart.
                    c.IconPath = UsablePath(value, arg, c);
                    break;
                case "--join":
                    // Only checks the form; the host and port it finds are dropped and the trimmed
                    // text is stored, so whoever connects has to parse it again.
                    if (NetProtocol.TryParseAddress(value, NetProtocol.DefaultPort, out _, out _))
                    {
                        c.JoinAddress = value.Trim();
                    }
                    else
                    {
                        c.Error = $"--join needs an address such as 192.168.1.20 or host:40504, not '{value}'";
                    }

                    break;
                case "--server":
                    if (Fivefold.Online.OnlineClient.IsServerAddress(value, out var url))
                    {
                        // Stores the address that the check handed back instead of the raw value.
                        c.Server = url;
                    }
                    else
                    {
                        c.Error = $"--server needs a nats:// or tls:// address such as nats://127.0.0.1:4222, not '{value}'";
                    }

                    break;
                case "--join-code":
                    if (Fivefold.Online.InviteCode.Normalize(value) is { } code)
                    {
                        // With an earlier online start the error is set, yet Online and JoinCode
                        // are still overwritten below; they mean nothing once Error is set.
                        c.Error ??= c.Online != null ? "--invite, --join-code and --quick go one at a time" : null;
                        c.Online = OnlineStart.JoinCode;
                        c.JoinCode = code;
                    }
                    else
                    {
                        c.Error = $"--join-code needs the six characters of an invitation, not '{value}'";
                    }

                    break;
                case "--seed":
                    // A leading sign is allowed here, unlike for frames and ports, so "-5" is a
                    // valid seed; spaces and values outside the int range are not.
                    if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        c.Seed = seed;
                    }
                    else
                    {
                        c.Error = $"--seed needs a whole number, not '{value}'";
                    }

                    break;
            }
        }

        // Counts the ways to connect that were given; more than one is an error. It waits until
        // the loop is done so that the order of options does not matter, and an earlier error is
        // not replaced. "--host --join x" counts 2 with Online null and gets the first message;
        // "--host --quick" gets the second.
        if (c.Error == null && (c.HostPort != null ? 1 : 0) + (c.JoinAddress != null ? 1 : 0) + (c.Online != null ? 1 : 0) > 1)
        {
            c.Error = c.Online == null ? "--host and --join cannot be given together" : "an online start does not go with --host or --join";
        }
        else if (c.Error == null && c.StartsNetwork && c.AgainstComputer != null)
        {
            // Either value of --opponent clashes with a networked start, "local" too, because
            // AgainstComputer is tested for null and not for true. --board is left out of the test
            // and may be combined.
            c.Error = c.Online != null ? "--opponent does not go with an online start" : "--opponent does not go with --host or --join";
        }

        return c;
    }

    /// <summary>
    /// Returns the full path, or null after writing the reason into c.Error, so the caller can
    /// assign the result without a check. Path.GetFullPath only works on the text: the file need
    /// not exist, and whether it can be written is not tested.
    /// </summary>
    private static string? UsablePath(string value, string arg, CommandLine c)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            c.Error = $"{arg} needs a file path";
            return null;
        }

        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            c.Error = $"{arg} path '{value}' is not usable: {e.Message}";
            return null;
        }
    }
}
