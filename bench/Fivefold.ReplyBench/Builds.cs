using System.Reflection;
using System.Runtime.Loader;

namespace Fivefold.ReplyBench;

/// <summary>One build of the model as the bench drives it: a position kept move by move and the strong level's reply to it.</summary>
internal interface IBuild
{
    string Name { get; }

    void NewGame(BoardPreset board);

    void Put(int cell, int side);

    /// <summary>The strong level's reply for the side to move, counted (no time guard), and the positions it visited.</summary>
    int Reply(int toMove, int seed, out long nodes);
}

/// <summary>The model this bench was built with.</summary>
internal sealed class ThisBuild : IBuild
{
    private readonly StrongPlayer strong = new() { TimeGuard = TimeSpan.MaxValue };
    private GamePosition position = null!;

    public string Name => "this build";

    public void NewGame(BoardPreset board) => position = new GamePosition(Boards.Of(board).Lines);

    public void Put(int cell, int side) => position.Put(cell, side);

    public int Reply(int toMove, int seed, out long nodes)
    {
        position.ToMove = toMove;
        var cell = strong.Choose(position, seed);
        nodes = strong.LastNodes;
        return cell;
    }
}

/// <summary>
/// Another build's model (the base commit's, built apart), loaded beside this one and driven through
/// the public members both builds have, so both answer the same positions in one process.
/// </summary>
internal sealed class OtherBuild : IBuild
{
    private readonly Type presetType;
    private readonly MethodInfo boardOf;
    private readonly PropertyInfo lines;
    private readonly Type positionType;
    private readonly ConstructorInfo newPosition;
    private readonly MethodInfo put;
    private readonly PropertyInfo toMoveProperty;
    private readonly MethodInfo choose;
    private readonly PropertyInfo lastNodes;
    private readonly object strong;
    private object position = null!;

    public OtherBuild(string path)
    {
        var context = new AssemblyLoadContext("other build");
        var model = context.LoadFromAssemblyPath(Path.GetFullPath(path));
        Type T(string name) => model.GetType("Fivefold.Model." + name, throwOnError: true)!;
        presetType = T("BoardPreset");
        boardOf = T("Boards").GetMethod("Of", [presetType])!;
        lines = T("IBoard").GetProperty("Lines")!;
        positionType = T("GamePosition");
        // The board's constructor; any later parameters (a rule) keep their defaults.
        newPosition = positionType.GetConstructors().Single(c => c.GetParameters() is [var p, ..] && p.ParameterType == T("BoardTopology"));
        put = positionType.GetMethod("Put", [typeof(int), typeof(int)])!;
        toMoveProperty = positionType.GetProperty("ToMove")!;
        var strongType = T("StrongPlayer");
        choose = strongType.GetMethod("Choose", [positionType, typeof(int)])!;
        lastNodes = strongType.GetProperty("LastNodes")!;
        strong = Activator.CreateInstance(strongType)!;
        strongType.GetProperty("TimeGuard")!.SetValue(strong, TimeSpan.MaxValue);
        Name = path;
    }

    public string Name { get; }

    public void NewGame(BoardPreset board)
    {
        var topology = lines.GetValue(boardOf.Invoke(null, [Enum.ToObject(presetType, (int)board)]));
        position = newPosition.Invoke([topology, .. newPosition.GetParameters().Skip(1).Select(p => p.DefaultValue)]);
    }

    public void Put(int cell, int side) => put.Invoke(position, [cell, side]);

    public int Reply(int toMove, int seed, out long nodes)
    {
        toMoveProperty.SetValue(position, toMove);
        var cell = (int)choose.Invoke(strong, [position, seed])!;
        nodes = (long)lastNodes.GetValue(strong)!;
        return cell;
    }
}
