using Fivefold.Brain;

// A five-in-a-row engine for tournament managers: the protocol's commands on standard input,
// replies on standard output, one line each.
//   Fivefold.Brain [--nodes N]     N positions a reply instead of the manager's clock
long? nodes = null;
if (args.Length == 2 && args[0] == "--nodes" && long.TryParse(args[1], out var n) && n > 0)
{
    nodes = n;
}
else if (args.Length != 0)
{
    Console.Error.WriteLine("usage: Fivefold.Brain [--nodes N]");
    return 2;
}

var session = new BrainSession(nodes);
Console.Out.Flush();
var output = Console.Out;
while (session.Running)
{
    string? line;
    try
    {
        line = Console.ReadLine();
    }
    catch (IOException)
    {
        break;
    }

    if (line == null)
    {
        break;
    }

    foreach (var reply in session.Handle(line))
    {
        output.WriteLine(reply);
    }

    output.Flush();
}

return 0;
