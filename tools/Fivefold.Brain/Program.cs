using Fivefold.Brain;

// A five-in-a-row engine for tournament managers: the protocol's commands on standard input,
// replies on standard output, one line each.
var session = new BrainSession();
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
