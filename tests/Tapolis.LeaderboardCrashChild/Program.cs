using Tapolis.Game.Platform;
using Tapolis.Game.Services;

// Signs in as one account and reports an ever higher score, one file replacement per report, until the
// parent kills it. "ready" on standard output means the first replacement is done.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Tapolis.LeaderboardCrashChild DATA_DIR BOARD_ID");
    return 2;
}

var loop = new MainLoopQueue();
var log = new Log();
log.AddSink(Console.Error.WriteLine);
var client = new LocalGameServices(args[0], loop, log);
var board = args[1];

client.Authenticate(false, _ => { });
if (client.PendingSignIn?.Submit("Runner") != true) return 3;
loop.RunDue();

client.ShowLeaderboardScreen(board);
var score = ((LeaderboardScreen)client.OpenScreen!).PlayerRow?.Score ?? 0;
var announced = false;
while (true)
{
    score++;
    var ok = false;
    client.ReportScore(score, board, success => ok = success);
    loop.RunDue();
    if (!ok) return 4;
    if (!announced)
    {
        Console.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}
